/*
 * Checks two components that react to the main camera: MirrorWhenRight, which flips a sprite's x
 * scale, and ShadowPosSync, which places a shadow beside an owner. The constructor gives each test
 * a fresh host with a camera marked as main, and steps it once before a follower exists. A test
 * then builds its objects, steps the host so the components run, and reads the transforms back.
 * The camera is not turned here, so the yaw of the sprite or owner decides each case.
 */
using System.Numerics;
using Vorn.Engine;
using Vorn.Host.Tests.CameraShakes;
using Xunit;

namespace Vorn.Host.Tests.Motion;

/// <summary>The components that follow the main camera's view: the mirrored sprite and the shadow.</summary>
public sealed class FollowerTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly Camera _camera;

    public FollowerTests()
    {
        _camera = new GameObject(_host.World, "camera").AddComponent<Camera>();
        _camera.IsMain = true;
        _host.Step();
    }

    public void Dispose() => _host.Dispose();

    [Theory]
    [InlineData(0, 1)]
    [InlineData(60, 1)]
    [InlineData(180, -1)]
    [InlineData(120, -1)]
    public void A_sprite_facing_away_from_the_camera_is_mirrored_from_its_start(float yaw, float sign)
    {
        var sprite = _host.Turned("sprite", yaw);
        sprite.LocalScale = new Vector3(2, 3, 1);
        sprite.GameObject.AddComponent<MirrorWhenRight>();

        _host.Step(3);

        // Only the sign of x may change: at yaw 180 the scale (2, 3, 1) becomes (-2, 3, 1),
        // keeping its size.
        Assert.Equal(new Vector3(2 * sign, 3, 1), sprite.LocalScale);
    }

    [Fact]
    public void A_mirrored_sprite_stays_mirrored_while_it_keeps_moving_and_turns_back_when_it_faces_the_camera()
    {
        var sprite = _host.Turned("sprite", 180);
        sprite.GameObject.AddComponent<MirrorWhenRight>();
        _host.Step();

        for (var i = 0; i < 5; i++)
        {
            // Moving every frame gives the component a changed transform each time; if it negated
            // the scale on each change, the sign would alternate.
            sprite.Position += new Vector3(0.1f, 0, 0);
            _host.Step();
            Assert.Equal(-1, sprite.LocalScale.X);
        }

        sprite.EulerAngles = Vector3.Zero;
        _host.Step();
        Assert.Equal(1, sprite.LocalScale.X);
        Assert.True(sprite.HasChanged);
    }

    // The owner's right, seen from the camera (looking along +z): away from it (yaw 90: right = -z) or towards it.
    [Theory]
    [InlineData(-90, true)]
    [InlineData(-45, true)]
    [InlineData(45, false)]
    [InlineData(90, false)]
    public void Is2Left_is_whether_the_owners_right_points_away_from_the_camera(float ownerYaw, bool expected)
    {
        var shadow = new GameObject(_host.World, "shadow").AddComponent<ShadowPosSync>();
        shadow.root = _host.Turned("owner", ownerYaw);

        // Asked without a step, so the answer comes from the current transforms. At yaw -90 the
        // owner's right is (0, 0, 1), away from the camera; at yaw 90 it is (0, 0, -1).
        Assert.Equal(expected, shadow.Is2Left());
    }

    [Theory]
    [InlineData(-90, 1)]
    [InlineData(90, -1)]
    public void A_shadow_follows_its_object_beside_the_owner_at_its_own_height(float ownerYaw, float k)
    {
        var followed = new GameObject(_host.World, "hero");
        followed.Transform.Position = new Vector3(4, 2, 6);
        var owner = _host.Turned("owner", ownerYaw);
        var shadow = new GameObject(_host.World, "shadow").AddComponent<ShadowPosSync>();
        shadow.Transform.Position = new Vector3(0, 0.05f, 0);
        shadow.go = followed;
        shadow.root = owner;
        shadow.off = 0.5f;
        shadow.off_depth = 0.2f;

        _host.Step();

        // k cancels the flip of the owner's right, so the depth offset is +0.2 in z either way.
        // Yaw -90 gives (3.5, 0.05, 6.2) and yaw 90 gives (4.5, 0.05, 6.2).
        var expected = new Vector3(4, 0.05f, 6) + owner.Right * (k * 0.2f) + owner.Forward * 0.5f;
        Near.Vector(expected, shadow.Transform.Position);

        // The height jumps from 2 to 7 here, yet the shadow must stay at 0.05.
        followed.Transform.Position = new Vector3(-1, 7, 0);
        _host.Step();
        Near.Vector(new Vector3(-1, 0.05f, 0) + owner.Right * (k * 0.2f) + owner.Forward * 0.5f, shadow.Transform.Position);
    }

    [Fact]
    public void A_shadow_without_its_object_or_owner_stays_where_it_is()
    {
        var shadow = new GameObject(_host.World, "shadow").AddComponent<ShadowPosSync>();
        shadow.root = _host.Turned("owner", 0);
        var followed = new GameObject(_host.World, "hero");
        shadow.go = followed;
        GameObject.Destroy(followed);
        _host.Step();
        // Placed after the object is gone, so a later write by the component would show.
        shadow.Transform.Position = new Vector3(1, 2, 3);

        _host.Step(2);

        Assert.Equal(new Vector3(1, 2, 3), shadow.Transform.Position);
    }
}
