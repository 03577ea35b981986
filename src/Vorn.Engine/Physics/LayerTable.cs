namespace Vorn.Engine;

/// <summary>
/// The names of a world's 32 layers. Layer 0 ("Default") and layer 1 ("Ignore Raycast") are fixed;
/// the game names the others. "2DDungeonGrid" is named at layer 8 from the start because the dungeon's
/// downward casts look for it; a game that clears it gets the missing-name result.
/// </summary>
public sealed class LayerTable
{
    public const int Count = 32;
    public const int Default = 0;
    public const int IgnoreRaycast = 1;
    public const int DungeonGrid = 8;

    private readonly string[] _names = new string[Count];

    public LayerTable()
    {
        Array.Fill(_names, "");
        _names[Default] = "Default";
        _names[IgnoreRaycast] = "Ignore Raycast";
        _names[DungeonGrid] = "2DDungeonGrid";
    }

    /// <summary>The world's table, made on first use.</summary>
    public static LayerTable Of(World world) => world.Services.Get<LayerTable>();

    /// <summary>The layer's name; the empty text for an unnamed layer.</summary>
    public string LayerToName(int layer)
    {
        CheckLayer(layer);
        return _names[layer];
    }

    /// <summary>The layer named <paramref name="name"/>, or -1 when no layer has that name.</summary>
    public int NameToLayer(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (name.Length == 0)
            return -1;
        return Array.IndexOf(_names, name);
    }

    /// <summary>Names a layer; the empty text clears the name. Names are unique.</summary>
    public void SetName(int layer, string name)
    {
        CheckLayer(layer);
        ArgumentNullException.ThrowIfNull(name);
        if (layer is Default or IgnoreRaycast)
            throw new ArgumentException("Layer " + layer + " (\"" + _names[layer] + "\") is built in and keeps its name; name a layer from 2 to 31.", nameof(layer));
        var holder = NameToLayer(name);
        if (holder >= 0 && holder != layer)
            throw new ArgumentException("The name \"" + name + "\" already belongs to layer " + holder + "; clear it there first.", nameof(name));
        _names[layer] = name;
    }

    private static void CheckLayer(int layer)
    {
        if ((uint)layer >= Count)
            throw new ArgumentOutOfRangeException(nameof(layer), layer, "A layer is a number from 0 to 31.");
    }
}
