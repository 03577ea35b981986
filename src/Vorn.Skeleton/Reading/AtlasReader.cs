/*
 * Turns the UTF-8 JSON of an atlas into pages and their regions, checking each value as it is
 * read. Read opens the document and calls ReadPage for each page, which calls ReadRegion for each
 * region. One dictionary of region names passes through all pages, so a name is unique in the
 * whole atlas. The first broken rule ends the reading with an exception.
 */
namespace Vorn.Skeleton;

/// <summary>Reads and checks an atlas document (docs/formats/skeleton.md).</summary>
public static class AtlasReader
{
    private const int MaxPageSize = 65536;

    /// <summary>Reads the atlas in <paramref name="utf8"/>; <paramref name="asset"/> names it in messages.</summary>
    /// <exception cref="SkeletonFormatException">The document is damaged or breaks a rule of the format.</exception>
    public static Atlas Read(string asset, ReadOnlyMemory<byte> utf8)
    {
        // The nodes are views into this document, so it stays open until the pages are built.
        using var document = JsonDocuments.Open(asset, utf8, out var root);
        root.Object("version", "pages");
        var pageNodes = root.Required("pages").Items();
        if (pageNodes.Count == 0)
            throw root.Required("pages").Error("an atlas needs at least one page");
        var pages = new AtlasPage[pageNodes.Count];
        var regionPages = new Dictionary<string, int>(StringComparer.Ordinal);
        for (var i = 0; i < pages.Length; i++)
            pages[i] = ReadPage(pageNodes[i].Object("image", "width", "height", "regions"), i, regionPages);
        return new Atlas(asset, pages);
    }

    private static AtlasPage ReadPage(JsonNode node, int index, Dictionary<string, int> regionPages)
    {
        // Made before its regions because each of them refers to its page; the list is attached
        // once it is full.
        var page = new AtlasPage(index, node.Required("image").Name(),
            node.Required("width").Integer(1, MaxPageSize), node.Required("height").Integer(1, MaxPageSize));
        var regions = new List<AtlasRegion>();
        foreach (var (name, value) in node.Required("regions").Members())
        {
            // Members has already refused a name used twice within one page, so a hit here comes
            // from an earlier page.
            if (regionPages.TryGetValue(name, out var other))
                throw value.Error("a region of this name is already on pages[" + other + "]");
            regionPages.Add(name, index);
            regions.Add(ReadRegion(value.Object("x", "y", "width", "height"), name, page));
        }
        page.Regions = regions;
        return page;
    }

    private static AtlasRegion ReadRegion(JsonNode node, string name, AtlasPage page)
    {
        // The origin stops one pixel short of the edge so that a size of at least 1 fits. On a
        // page 256 wide, x = 200 leaves a width of 1 to 56.
        var x = node.Required("x").Integer(0, page.Width - 1);
        var y = node.Required("y").Integer(0, page.Height - 1);
        var width = node.Required("width").Integer(1, page.Width - x);
        var height = node.Required("height").Integer(1, page.Height - y);
        return new AtlasRegion(name, page, x, y, width, height);
    }
}
