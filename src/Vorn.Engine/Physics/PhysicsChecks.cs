/*
 * Hands a valid value back or throws ArgumentOutOfRangeException, so a setter can check and assign
 * in one expression and keeps its old value when the check fails.
 */
using System.Numerics;

namespace Vorn.Engine;

/// <summary>The argument checks of the physics API, with messages that say what a valid value is.</summary>
internal static class PhysicsChecks
{
    public static float NonNegative(float value, string name) =>
        float.IsFinite(value) && value >= 0
            ? value
            : throw new ArgumentOutOfRangeException(name, value, name + " must be a finite number of at least 0.");

    public static Vector3 Finite(Vector3 value, string name) =>
        JitterConvert.IsFinite(value)
            ? value
            : throw new ArgumentOutOfRangeException(name, value, name + " must have finite components.");

    /// <summary>The rotation, normalised.</summary>
    public static Quaternion Rotation(Quaternion value, string name)
    {
        var lengthSquared = value.LengthSquared();
        // The limit is on the square, so lengths below about 1e-6 are refused; finite components
        // near 1e20 are too, because their squares overflow to infinity.
        if (!float.IsFinite(lengthSquared) || lengthSquared < 1e-12f)
            throw new ArgumentOutOfRangeException(name, value, name + " must be a rotation: finite and not zero.");
        return Quaternion.Normalize(value);
    }
}
