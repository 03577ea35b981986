/*
 * Walks depth-first from one item through its atlases, movie clip frames, glyphs, component
 * children and URLs, and gathers asset paths on the way. Collect and CollectUrl clear the shared
 * state, run the walk and return a copy of the list. Walk picks the route by item type, and
 * WalkComponent leads back into Walk and WalkUrl, so nesting can go to any depth and cross
 * packages. References that lead nowhere go to the two callbacks, or throw when no callback is
 * set.
 */
namespace Vorn.UI;

/// <summary>
/// Works out which resource files (asset paths) an item needs to be shown: its own file, its
/// atlases, and for components everything their children and the URLs in their settings need,
/// across packages. Each file is listed once, in the order first met.
/// </summary>
public sealed class ResourceFileCollector(UIPackageRegistry packages)
{
    private readonly List<string> _files = [];
    /// <summary>
    /// Needed beside _visited because two different items can have the same asset path.
    /// </summary>
    private readonly HashSet<string> _seenFiles = new(StringComparer.Ordinal);
    /// <summary>
    /// Items already entered, kept for the whole collection so that components referring to each
    /// other cannot recurse forever.
    /// </summary>
    private readonly HashSet<PackageItem> _visited = [];

    /// <summary>A component child comes from a package that is not registered: (child name, package id). Unset: an exception.</summary>
    public Action<string, string>? MissingPackage { get; set; }

    /// <summary>A URL or child reference leads to no item: (URL). Unset: an exception.</summary>
    public Action<string>? MissingItem { get; set; }

    public static ResourceFileCollector ForCurrentWorld() => new(UIContext.Current.Packages);

    public IReadOnlyList<string> Collect(PackageItem item)
    {
        Reset();
        Walk(item);
        // A copy, because the next collection clears _files.
        return _files.ToArray();
    }

    public IReadOnlyList<string> CollectUrl(string url)
    {
        Reset();
        WalkUrl(url);
        return _files.ToArray();
    }

    private void Reset()
    {
        _files.Clear();
        _seenFiles.Clear();
        _visited.Clear();
    }

    private void WalkUrl(string url)
    {
        if (packages.FindItem(url, out var item) == UrlLookup.Found)
            Walk(item!);
        else
            ReportMissingItem(url);
    }

    private void Walk(PackageItem item)
    {
        // Marked before descending: if A contains B and B contains A, the second visit to A
        // returns here.
        if (!_visited.Add(item))
            return;
        switch (item.Type)
        {
            case PackageItemType.Image:
                if (item.Atlas is { } atlas)
                    Walk(atlas);
                break;
            case PackageItemType.MovieClip:
                foreach (var frame in item.Frames)
                    Walk(frame.Atlas);
                break;
            case PackageItemType.Sound or PackageItemType.Atlas or PackageItemType.Misc:
                AddFile(item.AssetPath);
                break;
            case PackageItemType.Font:
                // A font with an atlas needs only that; its glyph images are walked only when
                // there is no atlas.
                if (item.Atlas is { } fontAtlas)
                    Walk(fontAtlas);
                else
                    foreach (var glyph in item.Glyphs.Values)
                        Walk(glyph);
                break;
            case PackageItemType.Component:
                WalkComponent(item);
                break;
        }
    }

    private void WalkComponent(PackageItem item)
    {
        var description = item.Component!;
        foreach (var url in description.Scroll?.Urls ?? [])
            WalkUrl(url);
        foreach (var child in description.Children)
        {
            if (child.Source is { } source)
            {
                // A child that names no package comes from the package of the component holding
                // it.
                var packageId = child.Package ?? item.Owner.Id;
                var package = packages.GetById(packageId);
                if (package is null)
                {
                    // If the callback returns, the child is skipped whole, its URLs included;
                    // after a missing item they are still walked.
                    ReportMissingPackage(child.Name, packageId);
                    continue;
                }
                if (package.GetItem(source) is { } childItem)
                    Walk(childItem);
                else
                    ReportMissingItem(UIUrl.ById(packageId, source));
            }
            foreach (var url in UrlsOf(child))
                WalkUrl(url);
        }
    }

    private static IEnumerable<string> UrlsOf(ChildDescription child)
    {
        if (child.Type is ChildType.Text or ChildType.RichText or ChildType.Button && UIUrl.IsPackageUrl(child.Font))
            yield return child.Font!;
        if (child.Type == ChildType.Loader && UIUrl.IsPackageUrl(child.Url))
            yield return child.Url!;
        if (child.Type == ChildType.Button && child.Icon is { } icon)
            yield return icon;
    }

    private void AddFile(string? assetPath)
    {
        // Add returns false for a path already listed, which keeps the first position; items
        // without a file add nothing.
        if (assetPath is not null && _seenFiles.Add(assetPath))
            _files.Add(assetPath);
    }

    private void ReportMissingPackage(string childName, string packageId)
    {
        if (MissingPackage is null)
            throw new UIPackageException("Child \"" + childName + "\" comes from package " + packageId + ", which is not registered; add that package first.");
        MissingPackage(childName, packageId);
    }

    private void ReportMissingItem(string url)
    {
        if (MissingItem is null)
            throw new UIPackageException("No UI item at " + url + "; check that its package is registered and has that item.");
        MissingItem(url);
    }
}
