namespace Vorn.Engine;

/// <summary>Layer names and masks of the current world's <see cref="LayerTable"/>. A mask has bit n set for layer n.</summary>
public static class LayerMask
{
    /// <summary>
    /// The layer named <paramref name="name"/>, or -1 when none has it. Shifting by -1 shifts by 31
    /// (the shift count keeps its low five bits), so <c>1 &lt;&lt; NameToLayer(missing)</c> is layer 31's mask.
    /// </summary>
    public static int NameToLayer(string name) => Table.NameToLayer(name);

    public static string LayerToName(int layer) => Table.LayerToName(layer);

    /// <summary>The mask of the named layers; names no layer has add nothing.</summary>
    public static int GetMask(params string[] names)
    {
        var table = Table;
        var mask = 0;
        foreach (var name in names)
        {
            var layer = table.NameToLayer(name);
            if (layer >= 0)
                mask |= 1 << layer;
        }
        return mask;
    }

    private static LayerTable Table => LayerTable.Of(World.RequireCurrent());
}
