/*
 * Checks the camera's conversions between world, camera, screen and window space, its overridable
 * aspect and view matrix, and the choice of the main camera. Most tests pose a camera, convert a
 * point and compare it with a position worked out by hand, or convert there and back and expect
 * the starting point. Screen points are in pixels from the bottom left of a 1280x720 screen, with
 * z as the signed depth along the camera's forward. Tolerances are given per check because the
 * matrices work in single precision.
 */
using System.Numerics;
using Vorn.Engine.Tests.Support;

namespace Vorn.Engine.Tests.Rendering;

public sealed class CameraTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    private Camera NewCamera(bool orthographic = false, string name = "Camera")
    {
        var camera = new GameObject(name).AddComponent<Camera>();
        camera.Orthographic = orthographic;
        return camera;
    }

    // Screen 1280x720. A camera at the origin looks along +z; screen origin at the bottom left, z = depth.
    [Theory]
    [InlineData(false, 0f, 0f, 10f, 640f, 360f, 10f)]
    [InlineData(false, 0f, 5.7735026f, 10f, 640f, 720f, 10f)] // tan(30°)·10: top edge of a 60° view
    [InlineData(false, 0f, -2.8867513f, 5f, 640f, 0f, 5f)]
    [InlineData(false, 10.264094f, 0f, 10f, 1280f, 360f, 10f)] // aspect 16:9 widens the half-width
    [InlineData(true, 0f, 5f, 3f, 640f, 720f, 3f)] // orthographic size 5: half height
    [InlineData(true, -8.888889f, -5f, 1f, 0f, 0f, 1f)]
    [InlineData(true, 4.4444447f, 2.5f, 100f, 960f, 540f, 100f)]
    public void WorldPointsLandOnKnownPixels(bool orthographic, float x, float y, float z, float sx, float sy, float sz)
    {
        // For the perspective rows, the half height at depth 10 is 10·tan(30°) = 5.7735 and the
        // half width is that times 16/9 = 10.264, so those points land on the edges. For the
        // orthographic rows, the half width is 5·16/9 = 8.889, so x = 4.444 lies halfway to the
        // right edge: 640 + 320 = 960.
        var camera = NewCamera(orthographic);
        Approx.Equal(new Vector3(sx, sy, sz), camera.WorldToScreenPoint(new Vector3(x, y, z)), 1e-2f);
    }

    [Fact]
    public void CameraSpaceLooksDownMinusZAndFollowsTheTransform()
    {
        var camera = NewCamera();
        camera.Transform.Position = new Vector3(1, 2, 3);
        camera.Transform.EulerAngles = new Vector3(0, 90, 0); // forward = +x
        var inCameraSpace = Vector3.Transform(new Vector3(11, 2, 3), camera.WorldToCameraMatrix);
        // The point lies 10 units ahead. Camera space gives it z = -10, while the screen point
        // below reports the same distance as +10; code that mixes the two must flip the sign.
        Approx.Equal(new Vector3(0, 0, -10), inCameraSpace);
        Approx.Equal(new Vector3(640, 360, 10), camera.WorldToScreenPoint(new Vector3(11, 2, 3)), 1e-2f);
    }

    [Fact]
    public void AspectFollowsTheScreenUntilSetAndAfterReset()
    {
        var camera = NewCamera(orthographic: true);
        Assert.Equal(1280f / 720f, camera.Aspect, 5);
        camera.Aspect = 1;
        // With aspect 1 the half width equals the half height of 5, so x = 5 lands on the right
        // edge at 1280. At 16:9 the same point would land on 1000.
        Approx.Equal(new Vector3(1280, 360, 1), camera.WorldToScreenPoint(new Vector3(5, 0, 1)), 1e-2f);
        camera.ResetAspect();
        Assert.Equal(1280f / 720f, camera.Aspect, 5);
    }

    [Fact]
    public void OverriddenViewMatrixIsUsedUntilReset()
    {
        var camera = NewCamera();
        var point = new Vector3(0, 0, 10);
        Approx.Equal(new Vector3(640, 360, 10), camera.WorldToScreenPoint(point), 1e-2f);

        // A view moved one unit left sees the point right of centre.
        camera.WorldToCameraMatrix = camera.WorldToCameraMatrix * Matrix4x4.CreateTranslation(-1, 0, 0);
        Assert.True(camera.HasCustomWorldToCameraMatrix);
        camera.Transform.Position = new Vector3(0, 100, 0); // the transform no longer moves the view
        var shifted = camera.WorldToScreenPoint(point);
        // The added translation acts in camera space, so the point sits at x = -1 at depth 10. One
        // unit there is 640 / 10.264, about 62 pixels, which puts it near 578.
        Assert.True(shifted.X < 640 - 50, "shifted " + shifted);
        Assert.Equal(360, shifted.Y, 1);

        // The transform was moved to y = 100 while the override was in force; only after the reset
        // does that position count.
        camera.ResetWorldToCameraMatrix();
        Assert.False(camera.HasCustomWorldToCameraMatrix);
        // The default view is the transform's world-to-local matrix followed by a flip of z.
        // Vectors are rows here, so the left factor applies first.
        Approx.Equal(Vector3.Transform(point, camera.Transform.WorldToLocalMatrix * Matrix4x4.CreateScale(1, 1, -1)), Vector3.Transform(point, camera.WorldToCameraMatrix));
        // Points outside the screen are not clamped: 100 units down at depth 10 gives a y
        // thousands of pixels below zero.
        Assert.True(camera.WorldToScreenPoint(point).Y < 0, "the camera moved up, so the point is below the image");
    }

    [Theory]
    [InlineData(false, 100f, 50f, 2f)]
    [InlineData(false, 1200f, 700f, 37.5f)]
    [InlineData(true, 10f, 710f, 4f)]
    [InlineData(true, 640f, 360f, 0.5f)]
    public void ScreenAndWorldRoundTrip(bool orthographic, float sx, float sy, float depth)
    {
        var camera = NewCamera(orthographic);
        camera.Transform.Position = new Vector3(3, -2, 7);
        // Turning about all three axes makes a swapped axis or a wrong rotation order show up,
        // which a camera looking straight ahead could hide.
        camera.Transform.EulerAngles = new Vector3(20, 135, 10);
        var screen = new Vector3(sx, sy, depth);
        var world = camera.ScreenToWorldPoint(screen);
        Approx.Equal(screen, camera.WorldToScreenPoint(world), 2e-2f);
        // Depth is the distance along the camera's forward.
        Assert.Equal(depth, Vector3.Dot(world - camera.Transform.Position, camera.Transform.Forward), 2);
    }

    // Depth is signed: a point behind the camera has a negative z and comes back from it.
    [Theory]
    [InlineData(false, 0.4f, -0.3f, 6f)]
    [InlineData(false, 2f, 1f, -0.01f)]
    [InlineData(false, -3f, 0.5f, -4f)]
    [InlineData(true, 0.4f, -0.3f, 6f)]
    [InlineData(true, 2f, 1f, -0.01f)]
    public void WorldAndScreenRoundTripInFrontAndBehind(bool orthographic, float x, float y, float z)
    {
        var camera = NewCamera(orthographic);
        camera.Transform.Position = new Vector3(1, 2, 3);
        camera.Transform.EulerAngles = new Vector3(-15, 40, 5);
        // The point is given in the camera's local space, where +z is forward, so its local z is
        // the depth that the screen point must report, sign included. Behind a perspective camera
        // the divisor is negative too, and the way back has to undo that.
        var world = camera.Transform.TransformPoint(new Vector3(x, y, z));
        var screen = camera.WorldToScreenPoint(world);
        Assert.Equal(z, screen.Z, 4);
        Approx.Equal(world, camera.ScreenToWorldPoint(screen), 1e-3f);

        // The same through a view moved and turned in camera space, as a shake sets it.
        camera.WorldToCameraMatrix = camera.WorldToCameraMatrix * Matrix4x4.CreateFromQuaternion(Angles.Euler(3, -2, 4)) * Matrix4x4.CreateTranslation(0.2f, -0.1f, 0.05f);
        // The world point stays as it was while the view changes, so both directions must use the
        // overridden matrix; if one still used the transform, the results would part.
        Approx.Equal(world, camera.ScreenToWorldPoint(camera.WorldToScreenPoint(world)), 1e-3f);
    }

    [Fact]
    public void ScreenToWorldUsesAnOverriddenView()
    {
        var camera = NewCamera();
        camera.WorldToCameraMatrix = camera.WorldToCameraMatrix * Matrix4x4.CreateTranslation(2, 0, 0);
        var world = camera.ScreenToWorldPoint(new Vector3(640, 360, 5));
        // Shifting the view by +2 in x acts like a camera standing at x = -2, so the centre pixel
        // at depth 5 maps to (-2, 0, 5).
        Approx.Equal(new Vector3(-2, 0, 5), world, 1e-3f);
    }

    [Fact]
    public void WindowAndScreenPointsFlipTheVerticalAxis()
    {
        var camera = NewCamera();
        // Window y counts from the top and screen y from the bottom: 720 - 20 = 700. The way back
        // drops the depth.
        Approx.Equal(new Vector3(10, 700, 3), camera.WindowToScreenPoint(new Vector2(10, 20), 3));
        Assert.Equal(new Vector2(10, 20), camera.ScreenToWindowPoint(new Vector3(10, 700, 3)));
    }

    [Fact]
    public void MainIsTheFirstEnabledCameraMarkedMain()
    {
        Assert.Null(Camera.Main);
        var plain = NewCamera(name: "plain");
        Assert.Null(Camera.Main);

        var first = NewCamera(name: "first");
        first.IsMain = true;
        first.Depth = 5;
        var second = NewCamera(name: "second");
        second.IsMain = true;
        second.Depth = -5;
        // The first camera wins although its depth of 5 is above the second's -5, so depth plays
        // no part in choosing the main camera.
        Assert.Same(first, Camera.Main);

        first.Enabled = false;
        Assert.Same(second, Camera.Main);
        first.Enabled = true;
        // Disabling the component and deactivating its object are separate switches, and either
        // one rules a camera out.
        first.GameObject.SetActive(false);
        Assert.Same(second, Camera.Main);
        // The inactive first camera is left out. The second comes before plain, though it was
        // created later, because of its depth of -5.
        Assert.Equal([second, plain], Camera.AllCameras(_host.World));
    }
}
