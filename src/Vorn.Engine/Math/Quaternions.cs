using System.Numerics;

namespace Vorn.Engine;

/// <summary>Blending of rotations.</summary>
public static class Quaternions
{
    /// <summary>
    /// Normalised linear interpolation from <paramref name="from"/> (t = 0) to <paramref name="to"/>
    /// (t = 1), the short way round; t is clamped to 0..1. Cheaper than a spherical blend and as
    /// smooth for the small turns it serves; the speed of the turn is not constant over t.
    /// </summary>
    public static Quaternion Nlerp(Quaternion from, Quaternion to, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        // q and -q are the same rotation: blend towards the one on from's side.
        if (Quaternion.Dot(from, to) < 0)
            to = -to;
        var blend = from * (1 - t) + to * t;
        var lengthSquared = blend.LengthSquared();
        return lengthSquared > 1e-12f ? blend * (1 / MathF.Sqrt(lengthSquared)) : Quaternion.Identity;
    }
}
