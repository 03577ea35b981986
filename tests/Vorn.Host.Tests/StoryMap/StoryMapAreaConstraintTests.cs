/*
 * Checks StoryMapAreaConstraint, which turns a box into a flat area and says how far a rectangle
 * or a point must move to lie inside it. The tests build a box in a StoryMapScene, wrap it in a
 * constraint and compare both the yes-or-no answer and the correction. The constraint reads its
 * box at each check, so later moves and scaling of the box count.
 */
using System.Numerics;
using StoryMap;
using Vorn.Engine;
using Xunit;

namespace Vorn.Host.Tests.StoryMap;

public sealed class StoryMapAreaConstraintTests
{
    // The area runs from (0, 0) to (10, 4): a box of 10 × 4 centred on (5, 2).
    [Theory]
    [InlineData(2, 1, 4, 3, 0, 0, true)]
    [InlineData(-1, 1, 1, 3, 1, 0, false)]
    [InlineData(9, 1, 12, 3, -2, 0, false)]
    [InlineData(2, 3, 4, 5.5f, 0, -1.5f, false)]
    [InlineData(2, -2, 4, 1, 0, 2, false)]
    [InlineData(-1, -1, 1, 1, 1, 1, false)]
    // Wider or taller than the area: both corrections of that axis add.
    [InlineData(-3, 1, 11, 3, 2, 0, false)]
    [InlineData(2, -5, 4, 5, 0, 4, false)]
    // Centred and wider: the two cancel, and no push is reported.
    [InlineData(-5, 1, 15, 3, 0, 0, true)]
    // On the edges is inside.
    [InlineData(0, 0, 10, 4, 0, 0, true)]
    public void A_rectangle_sticking_out_is_pushed_back_by_each_side(float ox, float oy, float cx, float cy, float dx, float dy, bool inside)
    {
        using var scene = new StoryMapScene();
        var area = new StoryMapAreaConstraint(scene.Box("area", new Vector2(5, 2), new Vector2(10, 4)));

        // The first two numbers are the low corner, the next two the high one. For x from -3 to 11
        // the low side asks for +3 and the high side for -1, so dx is 2.
        Assert.Equal(inside, area.CheckRectInArea(new Vector2(ox, oy), new Vector2(cx, cy), out var correction));

        Assert.Equal(new Vector3(dx, dy, 0), correction);
    }

    [Theory]
    [InlineData(5, 2, 0, 0, true)]
    [InlineData(-2, 2, 2, 0, false)]
    [InlineData(13, 5, -3, -1, false)]
    [InlineData(10, 0, 0, 0, true)]
    public void A_point_outside_gets_the_move_that_brings_it_inside(float x, float y, float dx, float dy, bool inside)
    {
        using var scene = new StoryMapScene();
        var area = new StoryMapAreaConstraint(scene.Box("area", new Vector2(5, 2), new Vector2(10, 4)));

        // Each axis is corrected by itself: (13, 5) is 3 past the right edge and 1 past the top,
        // so the move is (-3, -1). The corner (10, 0) counts as inside.
        Assert.Equal(inside, area.CheckPositionInArea(new Vector2(x, y), out var correction));

        Assert.Equal(new Vector2(dx, dy), correction);
    }

    [Fact]
    public void The_area_follows_its_box_when_it_moves_and_scales_and_ignores_the_box_centre_offset()
    {
        using var scene = new StoryMapScene();
        var box = scene.Box("area", Vector2.Zero, new Vector2(2, 2));
        box.Center = new Vector3(50, 50, 0);
        var area = new StoryMapAreaConstraint(box);
        Assert.Same(box.Transform, area.GetTransform());
        // The box is 2 wide, so the area reaches 1 from the transform's position. Had the centre
        // offset of 50 counted, this point would be far outside.
        Assert.True(area.CheckPositionInArea(new Vector2(0.9f, -0.9f), out _));

        // Moved and scaled after the constraint was built: the area now runs from 97 to 103 in x
        // and still from -1 to 1 in y.
        box.Transform.Position = new Vector3(100, 0, 0);
        box.Transform.LocalScale = new Vector3(3, 1, 1);

        Assert.False(area.CheckPositionInArea(Vector2.Zero, out _));
        Assert.True(area.CheckPositionInArea(new Vector2(102.9f, 0.9f), out _));
        Assert.False(area.CheckPositionInArea(new Vector2(103.1f, 0), out _));
    }

    [Fact]
    public void A_box_of_zero_size_is_warned_of_once_and_pushes_every_rectangle_to_its_point()
    {
        using var scene = new StoryMapScene();
        var area = new StoryMapAreaConstraint(scene.Box("flat", new Vector2(4, 4), Vector2.Zero));

        Assert.False(area.CheckRectInArea(new Vector2(0, 0), new Vector2(2, 2), out var correction));

        // The low corner is 4 short of the point on both axes and the high corner, at 2, is not
        // past it, so only the low side pushes.
        Assert.Equal(new Vector3(4, 4, 0), correction);
        Assert.Contains(scene.Warnings, w => w.Contains("flat has a zero size", StringComparison.Ordinal));
        Assert.Single(scene.Warnings);
    }
}
