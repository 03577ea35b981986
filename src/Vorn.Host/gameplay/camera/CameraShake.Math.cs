using System.Numerics;
using Vorn.Engine;

public sealed partial class CameraShake
{
    private static readonly Matrix4x4 FlipZ = Matrix4x4.CreateScale(1, 1, -1);

    /// <summary>
    /// The camera's view moved by <paramref name="offset"/> and turned by <paramref name="rotation"/>
    /// in camera space; with no offset and no rotation, the camera's own view.
    /// </summary>
    private static Matrix4x4 ShakenView(Transform transform, Vector3 offset, Quaternion rotation) =>
        transform.WorldToLocalMatrix * FlipZ * Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(offset);

    /// <summary>
    /// The mean of the shakes' offsets: for the view, the negated mean position (the view moves
    /// against the shake); for the overlay, the mean pixel offset with z = 0.
    /// </summary>
    internal static Vector3 GetGeometricAvg(List<ShakeState> list, bool position)
    {
        var n = list.Count;
        if (n == 0)
            return Vector3.Zero;
        if (position)
        {
            var sum = Vector3.Zero;
            foreach (var state in list)
                sum += state.shakePosition;
            return -sum / n;
        }
        var pixels = Vector2.Zero;
        foreach (var state in list)
            pixels += state.guiShakePosition;
        return new Vector3(pixels.X / n, pixels.Y / n, 0);
    }

    /// <summary>
    /// The mean rotation: each rotation is added when it points the same way as the sum so far, else
    /// subtracted (a quaternion and its negation are one rotation), so the first one is subtracted.
    /// </summary>
    internal static Quaternion GetAvgRotation(List<ShakeState> list)
    {
        var sum = new Quaternion(0, 0, 0, 0);
        foreach (var state in list)
        {
            var q = state.shakeRotation;
            if (Quaternion.Dot(sum, q) > 0)
                sum += q;
            else
                sum -= q;
        }
        var length = sum.Length();
        return length > 0.0001f ? sum * (1 / length) : list[0].shakeRotation;
    }

    internal static Quaternion NormalizeQuaternion(Quaternion q)
    {
        var length = MathF.Sqrt(q.X * q.X + q.Y * q.Y + q.Z * q.Z + q.W * q.W);
        return new Quaternion(q.X / length, q.Y / length, q.Z / length, q.W / length);
    }

    /// <summary>The rotation whose forward is the matrix's z axis and whose up is as near its y axis as can be; none for a degenerate matrix.</summary>
    internal static Quaternion QuaternionFromMatrix(Matrix4x4 m) =>
        // Row vectors: the images of the axes are the rows.
        Angles.LookRotation(new Vector3(m.M31, m.M32, m.M33), new Vector3(m.M21, m.M22, m.M23)) ?? Quaternion.Identity;

    /// <summary>
    /// Pixels per view unit for the overlay: one pixel up or down from the point just behind the
    /// camera, taken back to the world, against the camera's position. 0 when the camera cannot tell
    /// (a projection that cannot be inverted), so the overlay then stays put.
    /// </summary>
    internal static float GetPixelWidth(Transform transform, Camera camera)
    {
        var p = transform.Position;
        var screen = camera.WorldToScreenPoint(p - 0.01f * transform.Forward);
        screen = screen.Y > 0 ? screen - Vector3.UnitY : screen + Vector3.UnitY;
        var q = camera.ScreenToWorldPoint(screen);
        var width = 1 / (transform.InverseTransformPoint(p) - transform.InverseTransformPoint(q)).Length();
        return float.IsFinite(width) ? width : 0;
    }

    private static Matrix4x4 Inverse(Matrix4x4 m) => Matrix4x4.Invert(m, out var inverse) ? inverse : Matrix4x4.Identity;
}
