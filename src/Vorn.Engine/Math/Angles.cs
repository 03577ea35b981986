using System.Numerics;

namespace Vorn.Engine;

/// <summary>
/// Conventions: x right, y up, z forward (left-handed); angles in degrees. Euler angles apply z first,
/// then x, then y (roll, pitch, yaw), so a yaw turns the already pitched and rolled object.
/// Vectors are rows: a point p maps to p * M, and translation sits in M41..M43.
/// </summary>
public static class Angles
{
    public const float Deg2Rad = MathF.PI / 180f;
    public const float Rad2Deg = 180f / MathF.PI;

    public static Quaternion Euler(float x, float y, float z) =>
        Quaternion.CreateFromYawPitchRoll(y * Deg2Rad, x * Deg2Rad, z * Deg2Rad);

    public static Quaternion Euler(Vector3 degrees) => Euler(degrees.X, degrees.Y, degrees.Z);

    public static Quaternion AngleAxis(float degrees, Vector3 axis) =>
        Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), degrees * Deg2Rad);

    /// <summary>Euler angles of a rotation, each in [0, 360).</summary>
    public static Vector3 ToEuler(Quaternion q)
    {
        q = Quaternion.Normalize(q);
        var sinPitch = 2f * (q.W * q.X - q.Y * q.Z);
        float pitch, yaw, roll;
        if (MathF.Abs(sinPitch) >= 0.99999f)
        {
            // Gimbal lock: fold the roll into the yaw.
            pitch = MathF.CopySign(MathF.PI / 2, sinPitch);
            yaw = 2f * MathF.Atan2(q.Y, q.W);
            roll = 0;
        }
        else
        {
            pitch = MathF.Asin(sinPitch);
            yaw = MathF.Atan2(2f * (q.W * q.Y + q.X * q.Z), 1f - 2f * (q.X * q.X + q.Y * q.Y));
            roll = MathF.Atan2(2f * (q.W * q.Z + q.X * q.Y), 1f - 2f * (q.X * q.X + q.Z * q.Z));
        }
        return new Vector3(Wrap(pitch * Rad2Deg), Wrap(yaw * Rad2Deg), Wrap(roll * Rad2Deg));
    }

    /// <summary>
    /// The rotation whose forward (z) axis is <paramref name="forward"/> and whose up axis is as near
    /// <paramref name="up"/> as can be; when the two are parallel, up is taken from the x axis instead.
    /// None for a forward of length 1e-6 or less, or one that is not finite.
    /// </summary>
    public static Quaternion? LookRotation(Vector3 forward, Vector3 up)
    {
        if (!(forward.LengthSquared() > 1e-12f) || !float.IsFinite(forward.LengthSquared()))
            return null;
        forward = Vector3.Normalize(forward);
        var right = Vector3.Cross(up, forward);
        if (!(right.LengthSquared() > 1e-12f))
            right = Vector3.Cross(Vector3.UnitX, forward);
        right = Vector3.Normalize(right);
        var trueUp = Vector3.Cross(forward, right);
        return Quaternion.CreateFromRotationMatrix(new Matrix4x4(
            right.X, right.Y, right.Z, 0,
            trueUp.X, trueUp.Y, trueUp.Z, 0,
            forward.X, forward.Y, forward.Z, 0,
            0, 0, 0, 1));
    }

    /// <summary>The rotation that applies <paramref name="first"/>, then <paramref name="then"/>.</summary>
    public static Quaternion Combine(Quaternion first, Quaternion then) => then * first;

    public static Vector3 Rotate(Quaternion q, Vector3 v) => Vector3.Transform(v, q);

    private static float Wrap(float degrees)
    {
        var wrapped = degrees % 360f;
        if (wrapped < 0)
            wrapped += 360f;
        return wrapped >= 359.9995f ? 0 : wrapped;
    }
}
