using System.Numerics;
using Vorn.Engine;

public sealed partial class GoUtil
{
    // Shorter than this, a direction is no direction: the forward setter then keeps the rotation.
    private const float MinDirection = 1e-5f;

    public static void SetTransformPosition3(Transform transform, float x, float y, float z) =>
        transform.Position = new Vector3(x, y, z);

    /// <summary>Turns the transform to look along (x, y, z), normalised; a vector of length 1e-5 or less leaves it as it is.</summary>
    public static void SetTransformFrowardNotNormalize(Transform transform, float x, float y, float z) =>
        transform.Forward = Direction(new Vector3(x, y, z));

    public static void SetTransformEulerAngles(Transform transform, float x, float y, float z) =>
        transform.EulerAngles = new Vector3(x, y, z);

    public static void SetTransformLocalEulerAngles(Transform transform, float x, float y, float z) =>
        transform.LocalEulerAngles = new Vector3(x, y, z);

    public static void SetTransformLocalPosition3(Transform transform, float x, float y, float z) =>
        transform.LocalPosition = new Vector3(x, y, z);

    public static void SetTransformLocalRotation(Transform transform, float x, float y, float z, float w) =>
        transform.LocalRotation = new Quaternion(x, y, z, w);

    public static void SetTransformLocalScale(Transform transform, float x, float y, float z) =>
        transform.LocalScale = new Vector3(x, y, z);

    public static void SetTransformLocalPosScale(Transform transform, float px, float py, float pz, float sx, float sy, float sz)
    {
        transform.LocalPosition = new Vector3(px, py, pz);
        transform.LocalScale = new Vector3(sx, sy, sz);
    }

    /// <summary>
    /// The transform in the dungeon grid's terms: the world position with y and z swapped, the
    /// forward's ground components, and the local scale as (z, x, y).
    /// </summary>
    public static void GetSpaceCellParam(Transform transform, out float px, out float py, out float pz, out float fx, out float fz, out float sx, out float sy, out float sz)
    {
        var p = transform.Position;
        var f = transform.Forward;
        var s = transform.LocalScale;
        (px, py, pz) = (p.X, p.Z, p.Y);
        (fx, fz) = (f.X, f.Z);
        (sx, sy, sz) = (s.Z, s.X, s.Y);
    }

    /// <summary>
    /// Turns the forward towards the ground direction (x, 0, z) by at most <paramref name="step"/>
    /// radians; <paramref name="y"/> is not used.
    /// </summary>
    public static void ControlVecStep(Transform transform, float x, float y, float z, float step) =>
        transform.Forward = Direction(RotateTowards(transform.Forward, new Vector3(x, 0, z), step));

    /// <summary>Faces the transform against the attacker's forward, level with the ground.</summary>
    public static void ForwardAttacker(Transform attacker, Transform own)
    {
        var a = attacker.Forward;
        own.Forward = Direction(new Vector3(-a.X, 0, -a.Z));
    }

    /// <summary>Faces the transform towards the aim on the ground plane; an aim straight above or below changes nothing.</summary>
    public static void AimAt(Transform own, Transform aim)
    {
        var from = own.Position;
        var to = aim.Position;
        own.Forward = Direction(new Vector3(to.X - from.X, 0, to.Z - from.Z));
    }

    /// <summary>
    /// Places a flying object at the owner: facing the owner's way, then either a child of the owner at
    /// the local offset (ox, oy, oz) turned by (ex, ey, 0), or at that offset from the owner in world
    /// space with its local angles turned further by (ex, ey, 0).
    /// </summary>
    public static void SetFlyTransform(Transform owner, Transform obj, bool is_follow, float ox, float oy, float oz, float ex, float ey)
    {
        obj.Forward = owner.Forward;
        if (is_follow)
        {
            obj.SetParent(owner);
            obj.LocalPosition = new Vector3(ox, oy, oz);
            obj.LocalEulerAngles = new Vector3(ex, ey, 0);
        }
        else
        {
            obj.Position = owner.TransformPoint(new Vector3(ox, oy, oz));
            obj.LocalEulerAngles += new Vector3(ex, ey, 0);
        }
    }

    /// <summary>Whether the two forwards point against each other in x and y.</summary>
    public static bool IsFaceTo(Transform own, Transform other)
    {
        var a = own.Forward;
        var b = other.Forward;
        return a.X * b.X + a.Y * b.Y < 0;
    }

    /// <summary>The vector normalised, or the zero vector when it is too short to have a direction.</summary>
    private static Vector3 Direction(Vector3 v)
    {
        var length = v.Length();
        return length > MinDirection ? v / length : Vector3.Zero;
    }

    /// <summary>
    /// <paramref name="current"/> turned towards <paramref name="target"/>'s direction by at most
    /// <paramref name="maxRadians"/>, its length kept. Opposite vectors turn about the world up axis
    /// (or the x axis when they lie along it); a zero vector on either side stays as it is.
    /// </summary>
    private static Vector3 RotateTowards(Vector3 current, Vector3 target, float maxRadians)
    {
        var length = current.Length();
        var targetLength = target.Length();
        if (length <= MinDirection || targetLength <= MinDirection)
            return current;
        var from = current / length;
        var to = target / targetLength;
        var angle = MathF.Acos(Math.Clamp(Vector3.Dot(from, to), -1, 1));
        if (angle <= maxRadians)
            return to * length;
        var axis = Vector3.Cross(from, to);
        if (axis.LengthSquared() < 1e-12f)
            axis = MathF.Abs(from.Y) < 0.999f ? Vector3.UnitY : Vector3.UnitX;
        return Vector3.Transform(from, Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), maxRadians)) * length;
    }
}
