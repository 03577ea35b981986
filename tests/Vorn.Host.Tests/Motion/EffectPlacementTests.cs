/*
 * Checks the GoUtil helpers that place effects: projecting a world point to UI units, offsetting a
 * point from an anchor by the owner's axes, and turning and scaling an effect. Cameras, owners,
 * anchors and effects are plain objects turned to known yaws, so the expected vectors can be
 * worked out by hand. SetEffectTransform is checked against TransformWithCamera for its position,
 * so a change in the offset rule reaches both.
 */
using System.Numerics;
using Vorn.Engine;
using Vorn.Host.Tests.CameraShakes;
using Vorn.UI;
using Xunit;

namespace Vorn.Host.Tests.Motion;

public sealed class EffectPlacementTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public EffectPlacementTests() => _host.Step();

    public void Dispose() => _host.Dispose();

    // Screen pixels (origin bottom left) of a 1280 × 720 screen, in UI units of a 1920 × 1080 design.
    [Theory]
    [InlineData(640, 360, 0, 0)]
    [InlineData(1280, 720, 960, 540)]
    [InlineData(0, 0, -960, -540)]
    [InlineData(320, 540, -480, 270)]
    public void WorldToGuiPoint_gives_design_units_from_the_screen_centre(float px, float py, float ex, float ey)
    {
        var camera = new GameObject(_host.World, "camera").AddComponent<Camera>();
        var scaler = camera.GameObject.AddComponent<UIScaler>();
        scaler.ReferenceResolution = new Vector2(1920, 1080);
        // Goes backwards from the wanted pixel to a world point 10 units deep, which the helper
        // must project again. The design is 1.5 times the screen, so pixel (320, 540) is (-320,
        // 180) from the centre and gives (-480, 270).
        var world = camera.ScreenToWorldPoint(new Vector3(px, py, 10));

        GoUtil.WorldToGuiPoint(camera, scaler, world.X, world.Y, world.Z, out var sx, out var sy);

        Assert.Equal(ex, sx, 2);
        Assert.Equal(ey, sy, 2);
    }

    [Fact]
    public void WorldToGuiPoint_on_a_screen_without_size_is_the_centre()
    {
        var camera = new GameObject(_host.World, "camera").AddComponent<Camera>();
        var scaler = camera.GameObject.AddComponent<UIScaler>();
        scaler.ReferenceResolution = new Vector2(1920, 1080);
        _host.Backend.Display.ScreenSize = (0, 0);
        // A frame runs after the size changes, before the helper is called.
        _host.Step();

        GoUtil.WorldToGuiPoint(camera, scaler, 1, 2, 10, out var sx, out var sy);

        // Compared exactly: a division by the zero size would give infinity or NaN here.
        Assert.Equal((0f, 0f), (sx, sy));
    }

    // The camera looks along +x. The owner's offsets go along its forward, up and right; the right
    // one flips to the owner's left when its right points towards the camera.
    [Theory]
    [InlineData(0, 1, 2, 3, 3, 1, 1)]
    [InlineData(180, 1, 2, 3, 3, 1, -1)]
    [InlineData(90, 1, 2, 3, 1, 1, -3)]
    [InlineData(-90, 1, 2, 3, -1, 1, 3)]
    public void TransformWithCamera_keeps_the_side_offset_on_the_side_the_camera_sees(float ownerYaw, float ox, float oy, float oz, float ex, float ey, float ez)
    {
        var camera = _host.Turned("camera", 90);
        var owner = _host.Turned("owner", ownerYaw);
        var anchor = _host.Turned("anchor", 0, new Vector3(0, -1, 0));

        // At yaw 0 the owner's right is +x, away from the camera, so offsets 1, 2, 3 from the
        // anchor at y = -1 give (3, 1, 1). At 180 the right is -x, towards the camera, and the
        // flip keeps x at 3. At 90 and -90 the right is square to the view and stays as it is.
        var point = GoUtil.TransformWithCamera(camera, owner, anchor, ox, oy, oz);

        Near.Vector(new Vector3(ex, ey, ez), point);
    }

    [Fact]
    public void SetEffectTransform_along_a_forward_places_and_scales_the_effect()
    {
        var camera = _host.Turned("camera", 90);
        var owner = _host.Turned("owner", 0);
        var anchor = _host.Turned("anchor", 45, new Vector3(0, 1, 0));
        var effect = _host.Turned("effect", 10);

        // With true, the three numbers after the offsets are a direction. Its length does not
        // matter, as -3 on z gives a forward of -1, and neither the anchor's yaw of 45 nor the
        // effect's own 10 shows in the result.
        GoUtil.SetEffectTransform(camera, effect, owner, anchor, true, 1, 0, 2, 0, 0, -3, 2, 2, 2);

        Near.Vector(new Vector3(0, 0, -1), effect.Forward);
        Near.Vector(GoUtil.TransformWithCamera(camera, owner, anchor, 1, 0, 2), effect.Position);
        Assert.Equal(new Vector3(2, 2, 2), effect.LocalScale);
    }

    [Fact]
    public void SetEffectTransform_turns_by_the_angles_inside_the_anchors_rotation()
    {
        var camera = _host.Turned("camera", 90);
        var owner = _host.Turned("owner", 0);
        var anchor = _host.Turned("anchor", 90);
        var effect = _host.Turned("effect", 0);

        // With false, the same three numbers are Euler angles. Turning with the anchor first and
        // pitching about the world's x afterwards would leave forward at +x, so the checks below
        // catch a swapped product.
        GoUtil.SetEffectTransform(camera, effect, owner, anchor, false, 0, 0, 0, 90, 0, 0, 1, 1, 1);

        // Pitched down by 90° first, then turned with the anchor: up ends along +x, not along +z.
        Near.Vector(new Vector3(0, -1, 0), effect.Forward);
        Near.Vector(new Vector3(1, 0, 0), effect.Up);
        // Forward and up are checked by hand above; this compares the whole rotation with the
        // product, anchor on the left.
        Near.Rotation(anchor.Rotation * Angles.Euler(90, 0, 0), effect.Rotation);
    }

    // The effect starts along the owner's forward; turned by -angle about the owner's right.
    [Theory]
    [InlineData(0, 90, 0, 1, 0)]
    [InlineData(0, -90, 0, -1, 0)]
    [InlineData(0, 45, 0, 0.70710677f, 0.70710677f)]
    [InlineData(90, 90, 0, 1, 0)]
    public void SetEffectRot_turns_about_the_owners_right_whatever_the_camera(float ownerYaw, float angle, float ex, float ey, float ez)
    {
        var owner = _host.Turned("owner", ownerYaw);
        var effect = _host.Turned("effect", ownerYaw);
        // A second effect with the same start, turned under a camera with another yaw, must end in
        // the same rotation.
        var other = _host.Turned("other effect", ownerYaw);

        GoUtil.SetEffectRot(_host.Turned("camera", 0), effect, owner, angle);
        GoUtil.SetEffectRot(_host.Turned("other camera", 123), other, owner, angle);

        // A positive angle raises the effect: 90 points it straight up and 45 halfway between
        // forward and up. The row with the owner at yaw 90 also ends straight up, which a turn
        // about the world's x would not give.
        Near.Vector(new Vector3(ex, ey, ez), effect.Forward);
        Near.Rotation(effect.Rotation, other.Rotation);
    }
}
