using System.Numerics;
using Vorn.Engine;
using Xunit;

namespace Vorn.Host.Tests.CameraShakes;

public sealed class CameraShakeTests
{
    // At 60 frames a second and speed 50, a cycle's phase passes 2π on its 8th frame: a shake's first
    // step runs at phase 0 when it is started, its cycles end 8, 16, … frames later, and the frame
    // after the last one ends it. So N cycles end on the (8N + 1)th frame after the start.
    [Theory]
    [InlineData(2, 0.1f, 0.2f, 17)] // the defaults
    [InlineData(5, 0.1f, 0f, 41)]
    [InlineData(5, 0.1f, -0.5f, 41)] // a negative decay is no decay
    [InlineData(5, 0.1f, 1f, 9)] // nothing left after the first cycle
    [InlineData(5, 0.1f, 1.5f, 9)]
    [InlineData(100, 0.1f, 0.2f, 169)] // 0.1 · 0.8^21 is the first strength under 0.001: 21 cycles
    [InlineData(100, 0f, 0.2f, 249)] // distance 0: only the rotation's 0.8^31 < 0.001 ends it, after 31 cycles
    public void AShakeRunsItsCyclesUntilTheCountOrTheStrengthRunsOut(int numberOfShakes, float distance, float decay, int frames)
    {
        using var rig = new ShakeRig();
        rig.DoShake(numberOfShakes, distance: distance, decay: decay);
        Assert.True(rig.Shake.IsShaking());
        Assert.Equal(["started"], rig.Events);

        Assert.Equal(frames, rig.StepUntil("completed"));
        Assert.Equal(["started", "completed", "callback"], rig.Events);
        Assert.False(rig.Shake.IsShaking());
        Assert.False(rig.Cameras[0].HasCustomWorldToCameraMatrix);
        // One view per step: the start and every frame but the last.
        Assert.Equal(frames, rig.Views.Count);
    }

    // Steps 1 and 9 are at the same phase of the first and the second cycle.
    [Theory]
    [InlineData(0.2f, 0.8f)]
    [InlineData(0.5f, 0.5f)]
    [InlineData(0f, 1f)]
    [InlineData(-0.5f, 1f)]
    public void EachCycleTakesTheDecaysShareOfTheStrength(float decay, float ratio)
    {
        using var rig = new ShakeRig();
        rig.DoShake(numberOfShakes: 3, decay: decay);
        rig.Host.Step(9);
        Assert.Equal(ratio, rig.Views[9].Offset.Length() / rig.Views[1].Offset.Length(), 4);
    }

    [Fact]
    public void ZeroShakesStartAndEndWithinTheCall()
    {
        using var rig = new ShakeRig();
        rig.DoShake(numberOfShakes: 0);
        Assert.Equal(["started", "completed", "callback"], rig.Events);
        Assert.False(rig.Shake.IsShaking());
        Assert.False(rig.Cameras[0].HasCustomWorldToCameraMatrix);
        Assert.Empty(rig.Views);
    }

    [Fact]
    public void WithoutAmountsAShakeKeepsTheViewNeutralForExactlyItsCycles()
    {
        using var rig = new ShakeRig();
        var camera = rig.Cameras[0];
        camera.Transform.Position = new Vector3(1, 2, 3);
        camera.Transform.EulerAngles = new Vector3(10, 45, 0);
        rig.DoShake(numberOfShakes: 3, shakeAmount: Vector3.Zero, rotationAmount: Vector3.Zero, decay: 1);

        var frames = rig.StepUntil("completed");
        Assert.Equal(8 * 3 + 1, frames); // the strength test is skipped for zero amounts, even though decay 1 empties it
        Assert.Equal(["started", "completed", "callback"], rig.Events);
        Assert.All(rig.Views, v => Assert.Equal(Vector3.Zero, v.Offset));
        Assert.All(rig.Views, v => Near.Rotation(Quaternion.Identity, v.Rotation));
    }

    [Fact]
    public void SpeedZeroRunsUntilCancelled()
    {
        using var rig = new ShakeRig();
        rig.DoShake(speed: 0);
        rig.Host.Step(1_000);
        Assert.True(rig.Shake.IsShaking());
        Assert.True(rig.Cameras[0].HasCustomWorldToCameraMatrix);

        rig.Shake.DoCancelShake();
        Assert.False(rig.Shake.IsShaking());
        Assert.False(rig.Cameras[0].HasCustomWorldToCameraMatrix);
        var views = rig.Views.Count;
        rig.Host.Step(10);
        // Cancelled at once: no event, no callback, nothing more set.
        Assert.Equal(["started"], rig.Events);
        Assert.Equal(views, rig.Views.Count);
    }

    [Fact]
    public void AShakenViewMovesAndRollsTheCameraWithTheSeedsSigns()
    {
        using var rig = new ShakeRig();
        var camera = rig.Cameras[0];
        camera.Transform.Position = new Vector3(0, 0, -10);
        var ahead = new Vector3(0, 0, 10);
        var before = camera.WorldToScreenPoint(ahead);

        // Each shake draws a new seed; the first step is at phase 0: sin 0, cos 1.
        for (var draw = 1; draw <= 12; draw++)
        {
            rig.Views.Clear();
            rig.DoShake(shakeAmount: new Vector3(1, 2, 1), rotationAmount: new Vector3(3, 5, 4), distance: 0.5f);
            var (x, y, z) = ShakeRig.Signs(draw);
            var view = Assert.Single(rig.Views);
            // The view moves against the shake: by -(0, y · 2 · 0.5, 0); rotation (x · 3, 0, z · 4) degrees.
            Near.Vector(new Vector3(0, -y * 1f, 0), view.Offset);
            Near.Rotation(Angles.Euler(x * 3, 0, z * 4), view.Rotation);
            Near.Matrix(
                ShakeRig.DefaultView(camera) * Matrix4x4.CreateFromQuaternion(view.Rotation) * Matrix4x4.CreateTranslation(view.Offset),
                camera.WorldToCameraMatrix);
            // Moved in view space, the point ahead moves on the screen; the transform stays.
            Assert.NotEqual(before, camera.WorldToScreenPoint(ahead));
            Assert.Equal(new Vector3(0, 0, -10), camera.Transform.Position);
            rig.Shake.DoCancelShake();
        }
    }

    [Fact]
    public void TwoCamerasShareTheSeedAndEachEndsWithTheCallback()
    {
        using var rig = new ShakeRig(cameraCount: 2);
        rig.Cameras[1].Transform.Position = new Vector3(5, 0, 0);
        rig.DoShake();
        Assert.Equal(2, rig.Views.Count);
        Assert.Equal(rig.Views[0].Offset, rig.Views[1].Offset);
        Assert.Equal(rig.Views[0].Rotation, rig.Views[1].Rotation);
        Assert.Equal([rig.Cameras[0], rig.Cameras[1]], rig.Views.Select(v => v.Camera));

        rig.StepUntil("completed");
        rig.Host.Step();
        // Each camera's last shake ends and calls back; shaking began once.
        Assert.Equal(["started", "completed", "callback", "completed", "callback"], rig.Events);
        Assert.All(rig.Cameras, c => Assert.False(c.HasCustomWorldToCameraMatrix));
    }

    [Fact]
    public void TwoShakesOnACameraAreAveragedAndTheFirstToEndLeavesTheOtherAlone()
    {
        // The reference world runs the second shake alone, with the same seed: its second draw.
        using var reference = new ShakeRig();
        WorldRandom.Of(reference.World).InsideUnitBall();
        reference.DoShake(numberOfShakes: 3, distance: 0.3f);
        using var rig = new ShakeRig();
        rig.DoShake(numberOfShakes: 1, distance: 0.1f);
        var first = rig.Views[^1];
        rig.DoShake(numberOfShakes: 3, distance: 0.3f);
        var both = rig.Views[^1];

        // At phase 0 each shake moves the view by -(0, y · distance, 0); the view takes their mean.
        var (_, y1, _) = ShakeRig.Signs(1);
        var (_, y2, _) = ShakeRig.Signs(2);
        Near.Vector(new Vector3(0, -y1 * 0.1f, 0), first.Offset);
        Near.Vector(new Vector3(0, -(y1 * 0.1f + y2 * 0.3f) / 2, 0), both.Offset);

        // The first shake ends after its one cycle, with its callback; the second goes on alone.
        Assert.Equal(9, rig.StepUntil("callback"));
        Assert.Equal(["started", "callback"], rig.Events);
        reference.Host.Step(9);
        for (var frame = 0; frame < 5; frame++)
        {
            rig.Host.Step();
            reference.Host.Step();
            Near.Vector(reference.Views[^1].Offset, rig.Views[^1].Offset);
            Near.Rotation(reference.Views[^1].Rotation, rig.Views[^1].Rotation);
        }

        rig.StepUntil("completed");
        Assert.Equal(["started", "callback", "completed", "callback"], rig.Events);
        Assert.False(rig.Cameras[0].HasCustomWorldToCameraMatrix);
    }

    [Fact]
    public void TheTimeScaleAtTheStartScalesTheAmplitudesWhenAsked()
    {
        using var rig = new ShakeRig();
        rig.World.Time.TimeScale = 0.5;
        rig.DoShake(distance: 1, multiplyByTimeScale: true);
        rig.Shake.DoCancelShake();
        rig.DoShake(distance: 1, multiplyByTimeScale: false);
        Assert.Equal(0.5f, MathF.Abs(rig.Views[0].Offset.Y), 4);
        Assert.Equal(1f, MathF.Abs(rig.Views[1].Offset.Y), 4);
    }

    public static TheoryData<Vector3, Vector3, float, float, float, float> NotFinite => new()
    {
        { new Vector3(float.NaN, 1, 1), Vector3.One, 0.1f, 50f, 0.2f, 1f },
        { Vector3.One, new Vector3(1, float.PositiveInfinity, 1), 0.1f, 50f, 0.2f, 1f },
        { Vector3.One, Vector3.One, float.NaN, 50f, 0.2f, 1f },
        { Vector3.One, Vector3.One, 0.1f, float.PositiveInfinity, 0.2f, 1f },
        { Vector3.One, Vector3.One, 0.1f, 50f, float.NaN, 1f },
        { Vector3.One, Vector3.One, 0.1f, 50f, 0.2f, float.NegativeInfinity },
    };

    [Theory]
    [MemberData(nameof(NotFinite))]
    public void AShakeWithANaNOrInfiniteValueEndsAtOnceWithOneWarning(Vector3 shakeAmount, Vector3 rotationAmount, float distance, float speed, float decay, float guiShakeModifier)
    {
        using var rig = new ShakeRig(cameraCount: 2);
        rig.Shake.DoShake(2, shakeAmount, rotationAmount, distance, speed, decay, guiShakeModifier, true, rig.Callback);
        rig.Host.Step(3);

        var warning = Assert.Single(rig.Host.Log.Lines(LogLevel.Warning));
        Assert.Contains("NaN or infinite", warning, StringComparison.Ordinal);
        // Each camera's shake of no cycles begins and ends before the next camera's starts.
        Assert.Equal(["started", "completed", "callback", "started", "completed", "callback"], rig.Events);
        Assert.Empty(rig.Views);
        Assert.All(rig.Cameras, c => Assert.False(c.HasCustomWorldToCameraMatrix));
        Assert.Equal(0, rig.Shake.shakeRect.X);
    }

    [Fact]
    public void AComponentDisabledMidShakeHandsTheViewBack()
    {
        using var rig = new ShakeRig();
        rig.DoShake(speed: 0);
        rig.Host.Step(2);
        rig.Holder.SetActive(false);
        Assert.False(rig.Shake.IsShaking());
        Assert.False(rig.Cameras[0].HasCustomWorldToCameraMatrix);
        rig.Holder.SetActive(true);
        rig.Host.Step(2);
        Assert.False(rig.Cameras[0].HasCustomWorldToCameraMatrix);
    }

    [Fact]
    public void TheStaticShakeUsesTheObjectsComponentOrDoesNothing()
    {
        using var rig = new ShakeRig();
        CameraShake.Shake(rig.Cameras[0].GameObject, 1, Vector3.One, Vector3.Zero, 0.1f, 50, 0, 1, true);
        CameraShake.Shake(null, 1, Vector3.One, Vector3.Zero, 0.1f, 50, 0, 1, true);
        Assert.Empty(rig.Events);

        CameraShake.Shake(rig.Holder, 1, Vector3.One, Vector3.Zero, 0.1f, 50, 0, 1, true);
        Assert.Equal(["started"], rig.Events);
        Assert.Equal(9, rig.StepUntil("completed"));
    }
}
