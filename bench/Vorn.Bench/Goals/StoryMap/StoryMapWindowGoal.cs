using Vorn.Engine;

namespace Vorn.Bench.Goals.StoryMap;

/// <summary>
/// What a story map costs a 1280 × 720 window frame (raylib under Xvfb, drawn by llvmpipe): frames of
/// the map of 2,000 sprites in layers (each turned to the camera and projected every frame, a 32 × 32
/// texture, one tilted perspective camera) against frames of the same window with the map's objects
/// switched off, so that only the camera's clear and the present remain. Both sides run in one
/// window one after the other, so the shared machine's load falls on both alike; the ratio is what
/// the map adds to a frame the machine can always draw. Measured 2.5–2.7×; the limit of 4× catches a
/// draw call or a texture switch per sprite added by mistake. A frame of the demo's map (about 170
/// sprites) costs less than this one.
/// </summary>
internal sealed class StoryMapWindowGoal : WindowFrameTimeGoal
{
    private StoryMapScene? _scene;

    public override string Name => "story map, 2,000 sprites in layers, window 1280×720: frame time against the empty window";

    public override GoalLimit Limit => GoalLimit.AtMost(4);

    protected override World World => _scene!.World;

    protected override void Open(IBackend window) =>
        _scene = new StoryMapScene(window, () => Texture.FromEncoded("tile.tga", Tile()));

    /// <summary>The map's layers shown (side A) or switched off, leaving the camera's clear and the present.</summary>
    protected override void Switch(bool on)
    {
        foreach (var layer in _scene!.LayerComponents)
            layer.GameObject.SetActive(on);
    }

    protected override void Cleanup() => _scene?.Dispose();

    /// <summary>A 32 × 32 green square with a darker border, as an uncompressed TGA.</summary>
    private static byte[] Tile()
    {
        const int size = 32;
        const int header = 18;
        var image = new byte[header + size * size * 4];
        image[2] = 2;
        BitConverter.TryWriteBytes(image.AsSpan(12), (ushort)size);
        BitConverter.TryWriteBytes(image.AsSpan(14), (ushort)size);
        image[16] = 32;
        image[17] = 0x28;
        for (var i = 0; i < size * size; i++)
        {
            var (x, y) = (i % size, i / size);
            var edge = x < 2 || y < 2 || x >= size - 2 || y >= size - 2;
            var at = header + i * 4;
            (image[at], image[at + 1], image[at + 2], image[at + 3]) = edge ? ((byte)30, (byte)90, (byte)30, (byte)255) : ((byte)60, (byte)170, (byte)70, (byte)255);
        }
        return image;
    }
}
