/*
 * Checks how a running shake is cancelled, at once or by a timed fade, on a ShakeRig that steps
 * frames and records events and views. Each test starts a shake or leaves the component idle,
 * cancels, then reads the two state flags, the cameras' custom matrices and the recorded views. A
 * fading shake still counts as shaking until the fade ends, and a cancelled shake raises neither
 * the completed event nor its callback.
 */
using System.Numerics;
using Vorn.Engine;
using Xunit;

namespace Vorn.Host.Tests.CameraShakes;

public sealed class CameraShakeCancelTests
{
    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    public void ATimedCancelWithoutTimeResetsEveryViewAtOnce(float time)
    {
        using var rig = new ShakeRig(cameraCount: 2);
        rig.DoShake();
        rig.Host.Step(3);
        // The overlay offset must be off zero here, or the reset checked below would prove
        // nothing.
        Assert.NotEqual(0, rig.Shake.shakeRect.Y);

        rig.Shake.DoCancelShake(time);
        Assert.False(rig.Shake.IsShaking());
        Assert.False(rig.Shake.IsCancelling());
        Assert.All(rig.Cameras, c => Assert.False(c.HasCustomWorldToCameraMatrix));
        Assert.Equal((0f, 0f), (rig.Shake.shakeRect.X, rig.Shake.shakeRect.Y));

        // Thirty more frames must add no view, so no step of the cancelled shake is left running.
        var views = rig.Views.Count;
        rig.Host.Step(30);
        Assert.Equal(views, rig.Views.Count);
        // Cancelled shakes neither complete nor call back.
        Assert.Equal(["started"], rig.Events);
    }

    [Fact]
    public void ATimedCancelEasesTheViewFromWhereItIsToTheCamerasOwn()
    {
        using var rig = new ShakeRig();
        var camera = rig.Cameras[0];
        camera.Transform.Position = new Vector3(3, 1, -2);
        camera.Transform.EulerAngles = new Vector3(15, 90, 0);
        rig.DoShake(speed: 3, distance: 0.5f, rotationAmount: new Vector3(4, 4, 4));
        rig.Host.Step(3);
        var shaken = camera.WorldToCameraMatrix;
        var shakenOffset = rig.Views[^1].Offset;
        // Cleared after the shaken offset is kept, so that Views[0] below is the first view the
        // fade sets.
        rig.Views.Clear();

        rig.Shake.DoCancelShake(0.5f);
        Assert.True(rig.Shake.IsCancelling());
        Assert.True(rig.Shake.IsShaking());
        // The fade starts where the shake left the view, and names the camera on the shake's own object (none here).
        Near.Matrix(shaken, camera.WorldToCameraMatrix);
        Near.Vector(shakenOffset, rig.Views[0].Offset);
        Assert.Null(rig.Views[0].Camera);

        var frames = 0;
        var lastView = camera.WorldToCameraMatrix;
        while (rig.Shake.IsCancelling())
        {
            Assert.True(frames < 40, "the fade of 0.5 s is still going after " + frames + " frames");
            // Read before the step: the step that ends the fade also drops the custom matrix, and
            // a reading after it would only give the camera's own view.
            lastView = camera.WorldToCameraMatrix;
            rig.Host.Step();
            frames++;
        }
        // At 60 frames a second, 0.5 s is 30 frames; one more leaves room for rounding in the
        // summed frame times.
        Assert.InRange(frames, 30, 31);
        Assert.False(rig.Shake.IsShaking());
        Assert.False(camera.HasCustomWorldToCameraMatrix);
        // Its last eased view is all but the camera's own: the shake faded, the camera did not turn.
        Near.Matrix(ShakeRig.DefaultView(camera), lastView, 0.05f);
        for (var i = 1; i < rig.Views.Count; i++)
            Assert.True(rig.Views[i].Offset.Length() <= rig.Views[i - 1].Offset.Length() + 1e-6f, "the offset grew at fade frame " + i);
        Assert.Equal(["started"], rig.Events);
    }

    [Fact]
    public void AShakeStartedDuringAFadeWaitsOneFrameThenRuns()
    {
        using var rig = new ShakeRig();
        rig.DoShake();
        rig.Host.Step(2);
        rig.Shake.DoCancelShake(1f);
        rig.Views.Clear();

        rig.DoShake(numberOfShakes: 1);
        // Fade views name no camera here while a shake's own steps name theirs, so this filter
        // tells the two apart in one list.
        Assert.DoesNotContain(rig.Views, v => v.Camera == rig.Cameras[0]);
        rig.Host.Step();
        Assert.Contains(rig.Views, v => v.Camera == rig.Cameras[0]);
        // It runs to its end alongside the fade, with its callback; shaking had not stopped, so it did not start again.
        rig.StepUntil("callback");
        Assert.Equal(["started", "completed", "callback"], rig.Events);
    }

    [Fact]
    public void CancelsWhileIdleOrAlreadyFadingAreIgnored()
    {
        using var rig = new ShakeRig();
        rig.Shake.DoCancelShake();
        rig.Shake.DoCancelShake(1f);
        Assert.False(rig.Shake.IsCancelling());
        Assert.Empty(rig.Views);

        rig.DoShake();
        rig.Host.Step();
        rig.Shake.DoCancelShake(1f);
        rig.Host.Step();
        // Either call would end a plain shake at once; during a fade both must leave the fade and
        // its custom matrix in place.
        rig.Shake.DoCancelShake();
        rig.Shake.DoCancelShake(0f);
        Assert.True(rig.Shake.IsCancelling());
        Assert.True(rig.Cameras[0].HasCustomWorldToCameraMatrix);
    }
}
