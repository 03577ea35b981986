/*
 * Compares two vectors by the distance between them, so rounding on both axes counts together.
 */
using System.Numerics;

namespace Vorn.UI.Tests;

internal static class Close
{
    public static void Equal(Vector2 expected, Vector2 actual, float tolerance = 0.01f)
    {
        if (Vector2.Distance(expected, actual) > tolerance)
            Assert.Fail("Expected " + expected + " but got " + actual + ".");
    }
}
