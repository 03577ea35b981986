/*
 * Covers the names and numbers of the 32 object layers: looking them up, turning them into bit
 * masks, renaming them and assigning them to objects. Names live in a LayerTable that belongs to
 * one world, while LayerMask takes no world, so each test that reads it makes a HeadlessHost
 * first. With two hosts alive, LayerMask answers from the one made last.
 */
namespace Vorn.Engine.Tests.Physics;

public sealed class LayerTests
{
    [Fact]
    public void The_default_table_names_the_built_in_layers_and_the_dungeon_grid()
    {
        using var host = new HeadlessHost();

        Assert.Equal(0, LayerMask.NameToLayer("Default"));
        Assert.Equal(1, LayerMask.NameToLayer("Ignore Raycast"));
        Assert.Equal(8, LayerMask.NameToLayer("2DDungeonGrid"));
        Assert.Equal("", LayerMask.LayerToName(31));
        Assert.Equal(1 << 8, LayerMask.GetMask("2DDungeonGrid"));
    }

    [Fact]
    public void A_missing_name_has_no_layer_and_its_shifted_mask_is_layer_31s()
    {
        using var host = new HeadlessHost();
        LayerTable.Of(host.World).SetName(8, "");

        var layer = LayerMask.NameToLayer("2DDungeonGrid");

        Assert.Equal(-1, layer);
        Assert.Equal(-1, LayerMask.NameToLayer(""));
        // What a game computes from it: the shift keeps the count's low five bits.
        Assert.Equal(1 << 31, 1 << layer);
        Assert.Equal(1 << 31, 1 << (layer & 31));
        // Unknown names add no bit. Shifting by their -1 instead would have set bit 31 and
        // selected a real layer.
        Assert.Equal(0, LayerMask.GetMask("2DDungeonGrid", "nothing"));
    }

    [Fact]
    public void A_game_names_layers_and_gets_their_masks_while_names_stay_unique()
    {
        using var host = new HeadlessHost();
        var table = LayerTable.Of(host.World);

        table.SetName(12, "Water");
        // Giving a layer the name it already holds is accepted; only a name held by a different
        // layer is refused, as layer 13 shows below.
        table.SetName(12, "Water");
        table.SetName(30, "Walls");

        Assert.Equal(12, LayerMask.NameToLayer("Water"));
        // Bits 12, 30 and 0 make 4096 + 1073741824 + 1; "Unknown" contributes nothing.
        Assert.Equal((1 << 12) | (1 << 30) | 1, LayerMask.GetMask("Water", "Walls", "Default", "Unknown"));
        var duplicate = Assert.Throws<ArgumentException>(() => table.SetName(13, "Water"));
        Assert.Contains("already belongs to layer 12", duplicate.Message);
        // "Ground" is still free, so these refusals come from the layer number: 0 and 1 keep their
        // built-in names, and 32 is past the end.
        Assert.Throws<ArgumentException>(() => table.SetName(0, "Ground"));
        Assert.Throws<ArgumentException>(() => table.SetName(1, "Ground"));
        Assert.Throws<ArgumentOutOfRangeException>(() => table.SetName(32, "Ground"));
        Assert.Throws<ArgumentOutOfRangeException>(() => table.LayerToName(-1));
    }

    [Fact]
    public void Each_world_has_its_own_table()
    {
        using var first = new HeadlessHost();
        LayerTable.Of(first.World).SetName(20, "Mine");
        using var second = new HeadlessHost();

        Assert.Equal(-1, LayerMask.NameToLayer("Mine"));
        Assert.Equal(20, LayerTable.Of(first.World).NameToLayer("Mine"));
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(32)]
    [InlineData(int.MinValue)]
    public void An_object_layer_outside_0_to_31_is_refused(int layer)
    {
        using var host = new HeadlessHost();
        var o = new GameObject(host.World, "o") { Layer = 31 };

        var error = Assert.Throws<ArgumentOutOfRangeException>(() => o.Layer = layer);

        Assert.Contains("0 to 31", error.Message);
        // The refused assignment leaves the earlier value, here the highest one allowed, in place.
        Assert.Equal(31, o.Layer);
    }

    [Fact]
    public void A_child_does_not_take_its_parents_layer()
    {
        using var host = new HeadlessHost();
        var parent = new GameObject(host.World, "parent") { Layer = 9 };
        var child = new GameObject(host.World, "child");

        child.Transform.SetParent(parent.Transform);

        Assert.Equal(0, child.Layer);
    }
}
