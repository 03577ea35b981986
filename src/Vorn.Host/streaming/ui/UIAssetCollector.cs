using System.Globalization;
using System.Text;
using Vorn.Engine;
using Vorn.UI;

#pragma warning disable CA1050 // The scripts know this class by its bare name.

/// <summary>
/// Works out which resource files (asset paths) a registered UI package or a single UI item needs.
/// What cannot be found is logged and left out, so a load of the rest still goes ahead.
/// </summary>
public static class UIAssetCollector
{
    private static readonly CompositeFormat ItemNotFound = CompositeFormat.Parse("找不到PackageItem {0}");
    private static readonly CompositeFormat ChildPackageNotFound =
        CompositeFormat.Parse("成员:{0}所在的包(pkg_id:{1})找不到,可能会导致资源无法正常显示，请先确认是否还没加载该pkg包");
    private static readonly CompositeFormat UrlPackageNotFound =
        CompositeFormat.Parse("加载包失败，请检查依赖包是否漏填或填写错误(ui_manifest.pkg_define) url：{0}");

    /// <summary>The files of the package's items, in item order; items without a file add nothing.</summary>
    public static string[] CollectByPackageName(string name)
    {
        var package = UIPackage.GetByName(name);
        if (package is null)
        {
            EngineLog.Error("UI package " + name + " is not registered, so none of its files are collected; list it in UIAssetManager.InitAsync first.");
            return [];
        }
        return package.Items.Select(item => item.AssetPath).OfType<string>().ToArray();
    }

    /// <summary>Every file the item at <paramref name="url"/> needs to be shown, each once, in the order first met.</summary>
    public static string[] CollectByURL(string url)
    {
        var collector = ResourceFileCollector.ForCurrentWorld();
        collector.MissingPackage = (childName, packageId) =>
            EngineLog.Error(string.Format(CultureInfo.InvariantCulture, ChildPackageNotFound, childName, packageId));
        collector.MissingItem = ReportMissingItem;
        return [.. collector.CollectUrl(url)];
    }

    private static void ReportMissingItem(string url)
    {
        // The package lookup reports a URL whose package is not registered before the item is given up.
        if (UIPackage.FindItem(url, out _) == UrlLookup.PackageMissing)
            EngineLog.Error(string.Format(CultureInfo.InvariantCulture, UrlPackageNotFound, url));
        EngineLog.Error(string.Format(CultureInfo.InvariantCulture, ItemNotFound, url));
    }
}
