namespace Vorn.UI;

/// <summary>
/// Item addresses: "ui://" + package name + "/" + item name, or "ui://" + the 8-character package
/// id + item id (no separator).
/// </summary>
public static class UIUrl
{
    public const string Prefix = "ui://";

    public static bool IsPackageUrl(string? url) => url is not null && url.StartsWith(Prefix, StringComparison.Ordinal);

    public static string ByName(string packageName, string itemName) => Prefix + packageName + "/" + itemName;

    public static string ById(string packageId, string itemId) => Prefix + packageId + itemId;

    /// <summary>Splits a URL into its package and item parts; false when it is not one of the two forms.</summary>
    public static bool TryParse(string? url, out UIUrlParts parts)
    {
        parts = default;
        if (!IsPackageUrl(url))
            return false;
        var rest = url!.AsSpan(Prefix.Length);
        var slash = rest.IndexOf('/');
        if (slash >= 0)
        {
            if (slash == 0 || slash == rest.Length - 1)
                return false;
            parts = new UIUrlParts(true, rest[..slash].ToString(), rest[(slash + 1)..].ToString());
            return true;
        }
        if (rest.Length <= PackageDescriptionReader.PackageIdLength)
            return false;
        parts = new UIUrlParts(false, rest[..PackageDescriptionReader.PackageIdLength].ToString(), rest[PackageDescriptionReader.PackageIdLength..].ToString());
        return true;
    }
}

/// <summary>A parsed item URL: names (<see cref="ByName"/>) or package id and item id.</summary>
public readonly record struct UIUrlParts(bool ByName, string Package, string Item);

/// <summary>Why a URL did or did not lead to an item.</summary>
public enum UrlLookup
{
    Found,

    /// <summary>Not a "ui://" URL of either form.</summary>
    Malformed,

    /// <summary>The URL names a package that is not registered.</summary>
    PackageMissing,

    /// <summary>The package is registered but has no such item.</summary>
    ItemMissing,
}
