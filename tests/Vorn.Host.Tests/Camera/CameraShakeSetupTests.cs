/*
 * Checks which cameras a CameraShake takes when it is enabled, what it does when it has none, and
 * two static rotation helpers. The camera search runs on activation, so its test builds the holder
 * inactive, fills it and only then switches it on. The helpers are called directly with made-up
 * rotations and need no world.
 */
using System.Numerics;
using Vorn.Engine;
using Xunit;

namespace Vorn.Host.Tests.CameraShakes;

public sealed class CameraShakeSetupTests
{
    /// <summary>
    /// Names the expected source of the camera, since an attribute cannot hold a camera that exists
    /// only once the test has built its world.
    /// </summary>
    public enum Found
    {
        Own,
        Main,
        Listed,
        None,
    }

    [Theory]
    [InlineData(true, true, false, Found.Own)]
    [InlineData(false, true, false, Found.Main)]
    [InlineData(true, true, true, Found.Listed)]
    [InlineData(false, false, false, Found.None)]
    public void EnablingFindsTheListedCamerasElseItsOwnElseTheMainOne(bool ownCamera, bool mainCamera, bool listed, Found found)
    {
        using var host = new HeadlessHost();
        var main = new GameObject(host.World, "main").AddComponent<Camera>();
        main.IsMain = mainCamera;
        // Neither main nor on the holder, so it may turn up only when listed; in the last case it
        // also shows that a camera is not picked merely because it exists.
        var other = new GameObject(host.World, "other").AddComponent<Camera>();
        var holder = new GameObject(host.World, "shaker");
        holder.SetActive(false);
        var own = ownCamera ? holder.AddComponent<Camera>() : null;
        var shake = holder.AddComponent<CameraShake>();
        if (listed)
            shake.cameras.Add(other);
        holder.SetActive(true);

        Camera[] expected = found switch
        {
            Found.Own => [own!],
            Found.Main => [main],
            Found.Listed => [other],
            _ => [],
        };
        Assert.Equal(expected, shake.cameras);
        var errors = host.Log.Lines(LogLevel.Error);
        if (found == Found.None)
            Assert.Equal(["Camera Shake: No cameras assigned in the inspector!"], errors);
        else
            Assert.Empty(errors);
    }

    [Fact]
    public void WithoutCamerasAShakeStartsNothing()
    {
        using var rig = new ShakeRig(withCameraList: false);
        rig.DoShake();
        // The rig's default shake would complete on frame 17, so 20 frames would show it.
        rig.Host.Step(20);
        Assert.Empty(rig.Events);
        Assert.False(rig.Shake.IsShaking());
    }

    // q and -q are one rotation: each one is added when it points the way of the sum so far, else
    // subtracted, so the first one is always subtracted.
    public static TheoryData<Quaternion[], Quaternion> Rotations
    {
        get
        {
            var a = Angles.Euler(10, 0, 0);
            var b = Angles.Euler(30, 0, 0);
            // Traced for [a, -b]: the sum starts at zero, so a is subtracted and gives -a; -b
            // points the same way and is added; -a - b at unit length is minus the 20 degree
            // rotation, halfway between 10 and 30.
            return new()
            {
                { [a], -a },
                { [a, a], -a },
                { [a, -a], -a },
                { [a, -b], -Angles.Euler(20, 0, 0) },
                { [new Quaternion(0, 0, 0, 0), new Quaternion(0, 0, 0, 0)], new Quaternion(0, 0, 0, 0) }, // no mean: the first as it is
            };
        }
    }

    [Theory]
    [MemberData(nameof(Rotations))]
    public void TheMeanRotationFollowsTheSignRule(Quaternion[] rotations, Quaternion expected)
    {
        var states = rotations.Select(q => new CameraShake.ShakeState(Vector3.Zero, q, Vector2.Zero)).ToList();
        var mean = CameraShake.GetAvgRotation(states);
        // Compared component by component, because Near.Rotation takes q and -q as equal and would
        // hide a wrong sign.
        Assert.True((expected - mean).Length() < 1e-5f, "expected " + expected + ", got " + mean);
    }

    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(20f, 135f, 10f)]
    [InlineData(-80f, 10f, 170f)]
    public void ARotationComesBackOutOfItsMatrix(float x, float y, float z)
    {
        var rotation = Angles.Euler(x, y, z);
        // Row vectors are scaled first, then rotated, then moved; neither the scale of 2 nor the
        // translation may leak into the rotation read back.
        var matrix = Matrix4x4.CreateScale(2) * Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(4, 5, 6);
        Near.Rotation(rotation, CameraShake.QuaternionFromMatrix(matrix));
    }
}
