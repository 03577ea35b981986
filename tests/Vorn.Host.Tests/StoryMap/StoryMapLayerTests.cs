/*
 * Checks StoryMapLayer, which gives the sprites below it their sorting orders and turns the
 * standing ones towards the camera. Group builds a layer with child sprites, a step of the host
 * lets the layer do its work, and the tests then read the orders and rotations. Standing layers
 * such as Object and Player sort by height on the map, while the Ground layer keeps its sprites'
 * own orders, shifted by its base, and leaves them flat.
 */
using System.Numerics;
using StoryMap;
using Vorn.Engine;
using Xunit;

namespace Vorn.Host.Tests.StoryMap;

public sealed class StoryMapLayerTests
{
    /// <summary>
    /// Layer and Camera are set before the host is stepped, so the layer's first frame already has
    /// them. Sprite i stands at x = i, and the renderers come back in the order given, so results
    /// can be compared by index.
    /// </summary>
    private static (StoryMapLayer Layer, SpriteRenderer[] Sprites) Group(StoryMapScene scene, StoryMapLayer.LayerDefine define, params (float Y, int Order)[] sprites)
    {
        var root = new GameObject(scene.World, define + " layer");
        var layer = root.AddComponent<StoryMapLayer>();
        layer.Layer = define;
        layer.Camera = scene.ViewCamera;
        var renderers = new SpriteRenderer[sprites.Length];
        for (var i = 0; i < sprites.Length; i++)
        {
            var o = new GameObject(scene.World, "sprite " + i);
            o.Transform.SetParent(root.Transform);
            o.Transform.Position = new Vector3(i, sprites[i].Y, 0);
            renderers[i] = o.AddComponent<SpriteRenderer>();
            renderers[i].SortingOrder = sprites[i].Order;
        }
        return (layer, renderers);
    }

    /// <summary>
    /// The last row is a value outside the enum, which falls back to a base of 0.
    /// </summary>
    [Theory]
    [InlineData(StoryMapLayer.LayerDefine.Ground, -10)]
    [InlineData(StoryMapLayer.LayerDefine.Object, 0)]
    [InlineData(StoryMapLayer.LayerDefine.FlyObject, 1000)]
    [InlineData(StoryMapLayer.LayerDefine.Weather, 2000)]
    [InlineData(StoryMapLayer.LayerDefine.Player, 3000)]
    [InlineData((StoryMapLayer.LayerDefine)9, 0)]
    public void Each_layer_has_its_base_order(StoryMapLayer.LayerDefine layer, int order) =>
        Assert.Equal(order, StoryMapLayer.GetBaseSortingOrder(layer));

    [Fact]
    public void Standing_layers_order_their_sprites_by_height_from_their_base_and_the_ground_shifts_its_own()
    {
        using var scene = new StoryMapScene();
        // The equal orders of 40 are to be replaced: higher up the map is drawn first, so heights
        // 5, 1, 3 become 0, 2, 1.
        var (_, objects) = Group(scene, StoryMapLayer.LayerDefine.Object, (5, 40), (1, 40), (3, 40));
        var (_, players) = Group(scene, StoryMapLayer.LayerDefine.Player, (0, 0), (2, 0));
        // Heights play no part here: the base of -10 is added to 3, 1 and 2, giving -7, -9 and -8.
        var (_, ground) = Group(scene, StoryMapLayer.LayerDefine.Ground, (9, 3), (0, 1), (4, 2));
        // Inactive sprites are ordered too.
        objects[2].GameObject.SetActive(false);

        scene.Host.Step();

        Assert.Equal([0, 2, 1], objects.Select(s => s.SortingOrder));
        // The player at height 0 stands in front of the one at 2, so it gets 3000 + 1.
        Assert.Equal([3001, 3000], players.Select(s => s.SortingOrder));
        Assert.Equal([-7, -9, -8], ground.Select(s => s.SortingOrder));
    }

    [Fact]
    public void Standing_sprites_face_the_camera_every_frame_and_the_ground_stays_flat()
    {
        using var scene = new StoryMapScene(setUp: c => c.CameraEuler = new Vector3(-40, 0, 0));
        var (_, standing) = Group(scene, StoryMapLayer.LayerDefine.Object, (1, 0), (2, 0));
        var (_, ground) = Group(scene, StoryMapLayer.LayerDefine.Ground, (1, 0));
        scene.Host.Step();
        var camera = scene.CameraObject.Transform;

        // A rotation and its negative turn the same way, so the dot product may be near 1 or -1
        // and its absolute value is compared.
        foreach (var sprite in standing)
            Assert.True(MathF.Abs(Quaternion.Dot(camera.Rotation, sprite.Transform.Rotation)) > 0.9999f);
        Assert.Equal(Quaternion.Identity, ground[0].Transform.Rotation);

        // The camera turns after the first frame, so a rotation set just once at the start would
        // fail below.
        scene.Camera.CameraEuler = new Vector3(-20, 15, 0);
        scene.Host.Step();

        Assert.True(MathF.Abs(Quaternion.Dot(camera.Rotation, standing[1].Transform.Rotation)) > 0.9999f);
    }

    [Fact]
    public void A_sprite_standing_on_a_lower_sprite_faces_the_camera_too()
    {
        using var scene = new StoryMapScene(setUp: c => c.CameraEuler = new Vector3(-40, 10, 0));
        var (_, sprites) = Group(scene, StoryMapLayer.LayerDefine.Object, (0, 0));
        var rider = new GameObject(scene.World, "rider");
        // The rider is a child of another sprite, not of the layer's root directly, so it turns
        // along with its parent.
        rider.Transform.SetParent(sprites[0].Transform);
        rider.Transform.Position = new Vector3(0, 5, 0);
        var riderSprite = rider.AddComponent<SpriteRenderer>();

        scene.Host.Step(2);

        // Drawn first (higher up the map), but turned after the sprite it stands on.
        Assert.Equal(0, riderSprite.SortingOrder);
        var camera = scene.CameraObject.Transform.Rotation;
        Assert.True(MathF.Abs(Quaternion.Dot(camera, sprites[0].Transform.Rotation)) > 0.9999f);
        // Were the rider turned before its parent, the parent's own turn would then carry it past
        // the camera's rotation.
        Assert.True(MathF.Abs(Quaternion.Dot(camera, rider.Transform.Rotation)) > 0.9999f);
    }
}
