/*
 * Checks how a BoxCollider2D answers rays cast along +Z, straight onto its flat face. The facts
 * set Size and run a frame through the host before casting, so they read the shape as it stands
 * after a step; the theory checks only that the setter refuses bad sizes.
 */
using System.Numerics;

namespace Vorn.Engine.Tests.Physics;

public sealed class BoxCollider2DTests
{
    [Fact]
    public void A_ray_hits_the_flat_box_inside_its_size_and_misses_outside()
    {
        using var scene = new PhysicsScene();
        var area = new GameObject(scene.World, "area");
        area.Transform.Position = new Vector3(10, 0, 0);
        var box = area.AddComponent<BoxCollider2D>();
        box.Size = new Vector2(4, 2);
        scene.Host.Step();

        // Centred on x = 10 with size 4 by 2, the box spans x 8 to 12 and y -1 to 1. Each miss
        // below leaves it by 0.1 on one axis alone.
        Assert.True(scene.Physics.Raycast(new Vector3(11.9f, 0.9f, -5), Vector3.UnitZ, out var hit));
        Assert.Same(box, hit.Collider);
        Assert.False(scene.Physics.Raycast(new Vector3(12.1f, 0, -5), Vector3.UnitZ, out _));
        Assert.False(scene.Physics.Raycast(new Vector3(10, 1.1f, -5), Vector3.UnitZ, out _));
    }

    [Fact]
    public void A_new_size_reshapes_the_box()
    {
        using var scene = new PhysicsScene();
        var box = new GameObject(scene.World, "area").AddComponent<BoxCollider2D>();
        box.Size = new Vector2(1, 1);
        scene.Host.Step();
        // A width of 1 reaches only x = 0.5, so x = 2 misses; the width of 6 set next reaches x =
        // 3.
        Assert.False(scene.Physics.Raycast(new Vector3(2, 0, -5), Vector3.UnitZ, out _));

        box.Size = new Vector2(6, 1);
        scene.Host.Step();

        Assert.True(scene.Physics.Raycast(new Vector3(2, 0, -5), Vector3.UnitZ, out _));
        Assert.Equal(new Vector2(6, 1), box.Size);
    }

    [Theory]
    [InlineData(-1f, 1f)]
    [InlineData(1f, float.NaN)]
    public void A_negative_or_unset_size_is_refused(float x, float y)
    {
        using var scene = new PhysicsScene();
        var box = new GameObject(scene.World, "area").AddComponent<BoxCollider2D>();

        Assert.ThrowsAny<ArgumentException>(() => box.Size = new Vector2(x, y));
    }
}
