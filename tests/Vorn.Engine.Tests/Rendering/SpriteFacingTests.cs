/*
 * Checks that SpriteFacing.Face gives the listed transforms one world rotation whatever their
 * parents do, and that a destroyed entry does not keep a later one from being turned.
 */
using System.Numerics;
using Vorn.Engine.Tests.Support;

namespace Vorn.Engine.Tests.Rendering;

public sealed class SpriteFacingTests
{
    [Fact]
    public void Sprites_under_turned_parents_and_at_the_root_all_take_the_world_rotation()
    {
        using var host = new HeadlessHost();
        var root = new GameObject(host.World, "root");
        root.Transform.Rotation = Angles.Euler(0, 40, 0);
        var group = new GameObject(host.World, "group");
        group.Transform.SetParent(root.Transform);
        group.Transform.LocalRotation = Angles.Euler(10, 0, 25);
        // The parents are in the list along with their children. Turning a parent carries its
        // children with it, so a child's local rotation worked out from the parent's old rotation
        // would end up wrong.
        var sprites = new List<Transform> { root.Transform, group.Transform };
        for (var i = 0; i < 3; i++)
        {
            var child = new GameObject(host.World, "sprite" + i);
            child.Transform.SetParent(i == 2 ? root.Transform : group.Transform);
            child.Transform.LocalRotation = Angles.Euler(i * 33, i * 7, 0);
            sprites.Add(child.Transform);
        }
        var lone = new GameObject(host.World, "lone");
        sprites.Add(lone.Transform);
        var facing = Angles.Euler(-35, 15, 0);

        SpriteFacing.Face(sprites.ToArray(), facing);

        foreach (var sprite in sprites)
            Approx.SameRotation(facing, sprite.Rotation);
    }

    [Fact]
    public void A_destroyed_sprite_is_passed_over()
    {
        using var host = new HeadlessHost();
        var gone = new GameObject(host.World, "gone");
        var kept = new GameObject(host.World, "kept");
        GameObject.Destroy(gone);
        // A frame runs between Destroy and Face, so the entry was destroyed in an earlier frame.
        // It comes first in the array, so stopping at it would leave the other unturned.
        host.Step();

        SpriteFacing.Face([gone.Transform, kept.Transform], Angles.Euler(0, 90, 0));

        Approx.SameRotation(Angles.Euler(0, 90, 0), kept.Transform.Rotation);
    }
}
