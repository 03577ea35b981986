using Vorn.UI;

namespace Vorn.Tools.Content;

/// <summary>
/// UI package sources: one folder per package, named after the package, holding "package.json"
/// (the description, docs/formats/ui-package.md) and the resource files its items name.
/// </summary>
internal static class UiPackages
{
    public const string DescriptionFile = "package.json";

    /// <summary>The bundle that holds every package description.</summary>
    public const string DescriptionBundle = Streaming.Const.UI_BYTES_BUNDLE_PATH;

    /// <summary>The bundle that holds the resource files of one package.</summary>
    public static string ResourceBundle(string package) => "assetbundle/ui/" + package.ToLowerInvariant() + ".bundle";

    /// <summary>The packages' files as assets: asset path (lower case) → source file, grouped by bundle.</summary>
    public static List<BundleSource> Read(string folder, string shownAs, string prefix)
    {
        if (!Directory.Exists(folder))
            throw new ContentSourceException(shownAs + ": UI folder not found");
        var descriptions = new SortedDictionary<string, string>(StringComparer.Ordinal);
        var resources = new List<BundleSource>();
        var seen = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var entry in SourceFiles.Sorted(Directory.GetFileSystemEntries(folder)))
        {
            var name = Path.GetFileName(entry);
            if (name.StartsWith('.'))
                continue;
            var where = shownAs + "/" + name;
            if (!Directory.Exists(entry))
                throw new ContentSourceException(where + ": the UI folder holds one folder per package and nothing else");
            var package = ReadPackage(entry, where, name);
            if (seen.TryGetValue(package.Name, out var other))
                throw new ContentSourceException(where + " and " + other + " are the same package name ignoring case");
            seen[package.Name] = where;

            descriptions[(prefix + "/" + package.Name + "_fui.bytes").ToLowerInvariant()] = Path.Combine(entry, DescriptionFile);
            var files = new SortedDictionary<string, string>(StringComparer.Ordinal);
            foreach (var file in package.Files)
                files[(prefix + "/" + package.Name + "_" + file).ToLowerInvariant()] = Path.Combine(entry, file);
            if (files.Count > 0)
                resources.Add(new BundleSource(ResourceBundle(package.Name), files, where));
        }
        if (descriptions.Count == 0)
            return [];
        return [new BundleSource(DescriptionBundle, descriptions, shownAs), .. resources];
    }

    private static (string Name, List<string> Files) ReadPackage(string folder, string where, string folderName)
    {
        var descriptionPath = Path.Combine(folder, DescriptionFile);
        if (!File.Exists(descriptionPath))
            throw new ContentSourceException(where + ": no " + DescriptionFile + " (every package folder needs its description)");
        PackageDescription description;
        try
        {
            description = PackageDescriptionReader.Read(File.ReadAllBytes(descriptionPath));
        }
        catch (UIPackageFormatException ex)
        {
            throw new ContentSourceException(where + "/" + DescriptionFile + ": " + ex.Message);
        }
        if (description.Name != folderName)
            throw new ContentSourceException(where + ": the description names the package \"" + description.Name + "\"; name its folder the same");
        // The client finds a file's package as the text after the prefix up to the first '_'.
        if (description.Name.Contains('_', StringComparison.Ordinal))
            throw new ContentSourceException(where + ": a package name must not contain '_' (the part of an asset name before the first '_' is the package)");

        var named = description.Items.Select(i => i.File).OfType<string>().Distinct(StringComparer.Ordinal).ToList();
        foreach (var file in named)
        {
            if (!File.Exists(Path.Combine(folder, file)))
                throw new ContentSourceException(where + ": the description names " + file + ", which is not in the folder");
        }
        foreach (var relative in SourceFiles.Below(folder))
        {
            if (relative != DescriptionFile && !named.Contains(relative, StringComparer.Ordinal))
                throw new ContentSourceException(where + "/" + relative + " is not named by the package description; add an item for it or remove it");
        }
        return (description.Name, named);
    }
}

/// <summary>The assets of one bundle: asset path → source file; <paramref name="ShownAs"/> names where it was declared.</summary>
internal sealed record BundleSource(string Name, SortedDictionary<string, string> Assets, string ShownAs);
