/*
 * Comparison helpers for the camera tests: each fails the test with both values in the message
 * once a difference exceeds the tolerance.
 */
using System.Numerics;
using Xunit;

namespace Vorn.Host.Tests.CameraShakes;

/// <summary>Asserts that vectors, rotations and matrices agree within a tolerance.</summary>
internal static class Near
{
    public static void Vector(Vector3 expected, Vector3 actual, float tolerance = 1e-4f)
    {
        if (Vector3.Distance(expected, actual) > tolerance)
            Assert.Fail("Expected " + expected + " but found " + actual + ".");
    }

    /// <summary>q and -q are the same rotation.</summary>
    public static void Rotation(Quaternion expected, Quaternion actual, float tolerance = 1e-4f)
    {
        // Both are brought to unit length, so only direction counts. The dot product is then the
        // cosine of half the angle between them: 1e-4 allows about 1.6 degrees.
        if (1 - MathF.Abs(Quaternion.Dot(Quaternion.Normalize(expected), Quaternion.Normalize(actual))) > tolerance)
            Assert.Fail("Expected rotation " + expected + " but found " + actual + ".");
    }

    public static void Matrix(Matrix4x4 expected, Matrix4x4 actual, float tolerance = 1e-4f)
    {
        for (var row = 0; row < 4; row++)
        {
            for (var column = 0; column < 4; column++)
            {
                // The tolerance holds for each element by itself, so rotation and translation
                // entries are held to the same limit.
                if (MathF.Abs(expected[row, column] - actual[row, column]) > tolerance)
                    Assert.Fail("Expected " + expected + " but found " + actual + ".");
            }
        }
    }
}
