/*
 * Checks that Quaternions.Nlerp returns a unit rotation, clamps its blend factor, takes the
 * shorter way round and moves steadily towards its end.
 */
using System.Numerics;
using Vorn.Engine.Tests.Support;

namespace Vorn.Engine.Tests.Smoothing;

public sealed class QuaternionTests
{
    /// <summary>
    /// Factors outside 0 to 1 act as the nearer end: -2 gives pitch 0 and 3 gives pitch 90.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(1f, 90f)]
    [InlineData(0.5f, 45f)]
    [InlineData(-2f, 0f)]
    [InlineData(3f, 90f)]
    public void Nlerp_ends_at_both_rotations_is_halfway_in_the_middle_and_clamps(float t, float expectedPitch)
    {
        var from = Angles.Euler(0, 30, 0);
        var to = Angles.Euler(90, 30, 0);

        var blend = Quaternions.Nlerp(from, to, t);

        Assert.Equal(1f, blend.Length(), 1e-5f);
        Approx.SameRotation(Angles.Euler(expectedPitch, 30, 0), blend);
    }

    /// <summary>
    /// Negating changes the numbers but not the rotation. Blending them without a sign check would
    /// take the long way round instead of passing yaw 30.
    /// </summary>
    [Fact]
    public void Nlerp_takes_the_short_way_when_the_second_rotation_is_written_negated()
    {
        var from = Angles.Euler(0, 10, 0);
        var to = Angles.Euler(0, 50, 0);

        var blend = Quaternions.Nlerp(from, -to, 0.5f);

        Approx.SameRotation(Angles.Euler(0, 30, 0), blend);
    }

    [Fact]
    public void Nlerp_is_not_constant_speed_but_stays_between_its_ends_and_finite()
    {
        var from = Quaternion.Identity;
        var to = Angles.Euler(0, 170, 0);
        var previous = 0f;
        for (var i = 1; i <= 10; i++)
        {
            var yaw = Angles.ToEuler(Quaternions.Nlerp(from, to, i / 10f)).Y;
            // Yaw has to grow at each step; the extra 0.01 allows for rounding at the end.
            Assert.True(yaw > previous && yaw <= 170.01f, "yaw " + yaw + " at step " + i);
            previous = yaw;
        }
    }
}
