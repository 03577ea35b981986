/*
 * Comparisons for vectors, colours, rotations and angles that fail the test when the values differ
 * by more than a tolerance.
 */
using System.Numerics;

namespace Vorn.Engine.Tests.Support;

public static class Approx
{
    public const float Tolerance = 1e-4f;

    public static void Equal(Vector3 expected, Vector3 actual, float tolerance = Tolerance)
    {
        if (Vector3.Distance(expected, actual) > tolerance)
            Assert.Fail("Expected " + expected + " but found " + actual + ".");
    }

    public static void Equal(Color expected, Color actual, float tolerance = Tolerance)
    {
        if (Math.Abs(expected.R - actual.R) > tolerance || Math.Abs(expected.G - actual.G) > tolerance
            || Math.Abs(expected.B - actual.B) > tolerance || Math.Abs(expected.A - actual.A) > tolerance)
            Assert.Fail("Expected " + expected + " but found " + actual + ".");
    }

    /// <summary>q and -q are the same rotation.</summary>
    public static void SameRotation(Quaternion expected, Quaternion actual, float tolerance = Tolerance)
    {
        // The dot product is the cosine of half the angle between the two, so the default
        // tolerance lets about 1.6 degrees pass.
        var dot = MathF.Abs(Quaternion.Dot(Quaternion.Normalize(expected), Quaternion.Normalize(actual)));
        if (1 - dot > tolerance)
            Assert.Fail("Expected rotation " + expected + " but found " + actual + ".");
    }

    public static void Angle(float expected, float actual, float tolerance = 1e-2f)
    {
        // Wraps the difference into -180 to 180. For 10 and 350: -340 + 540 = 200, less 180 gives
        // 20. Adding 540 keeps the second remainder from being negative.
        var difference = MathF.Abs(((expected - actual) % 360f + 540f) % 360f - 180f);
        if (difference > tolerance)
            Assert.Fail("Expected angle " + expected + " but found " + actual + ".");
    }
}
