namespace Vorn.Skeleton;

/// <summary>Images with named rectangles that attachments draw from. Read by <see cref="AtlasReader"/>.</summary>
public sealed class Atlas
{
    private readonly Dictionary<string, AtlasRegion> _regions;

    internal Atlas(string name, AtlasPage[] pages)
    {
        Name = name;
        Pages = pages;
        _regions = new Dictionary<string, AtlasRegion>(StringComparer.Ordinal);
        foreach (var page in pages)
        {
            foreach (var region in page.Regions)
                _regions.Add(region.Name, region);
        }
    }

    /// <summary>The asset the atlas was read from (used in messages).</summary>
    public string Name { get; }

    public IReadOnlyList<AtlasPage> Pages { get; }

    public AtlasRegion? FindRegion(string name) => _regions.GetValueOrDefault(name);
}

/// <summary>One image of an atlas. Attachments on different pages draw in different batches.</summary>
public sealed class AtlasPage
{
    internal AtlasPage(int index, string image, int width, int height)
    {
        Index = index;
        Image = image;
        Width = width;
        Height = height;
        Material = image;
    }

    public int Index { get; }

    /// <summary>The image's asset name, as written in the atlas.</summary>
    public string Image { get; }

    public int Width { get; }

    public int Height { get; }

    public IReadOnlyList<AtlasRegion> Regions { get; internal set; } = [];

    /// <summary>
    /// What the page draws with. It starts as the image name; whoever loads the image sets its own
    /// material or texture object here. A renderer's material overrides are keyed by this value.
    /// </summary>
    public object Material { get; set; }
}

/// <summary>A named rectangle of a page, in image pixels with the origin at the top left.</summary>
public sealed class AtlasRegion
{
    internal AtlasRegion(string name, AtlasPage page, int x, int y, int width, int height)
    {
        Name = name;
        Page = page;
        X = x;
        Y = y;
        Width = width;
        Height = height;
        U0 = (float)x / page.Width;
        V0 = (float)y / page.Height;
        U1 = (float)(x + width) / page.Width;
        V1 = (float)(y + height) / page.Height;
    }

    public string Name { get; }

    public AtlasPage Page { get; }

    public int X { get; }

    public int Y { get; }

    public int Width { get; }

    public int Height { get; }

    /// <summary>Texture coordinates of the top-left corner (0..1, v down).</summary>
    public float U0 { get; }

    public float V0 { get; }

    /// <summary>Texture coordinates of the bottom-right corner.</summary>
    public float U1 { get; }

    public float V1 { get; }
}
