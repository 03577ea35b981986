using System.Text.RegularExpressions;
using Streaming;
using Vorn.Engine;
using Vorn.UI;

#pragma warning disable CA1050 // The scripts know this class by its bare name.

/// <summary>
/// Streams UI packages: registers the listed packages from their descriptions, then loads the
/// resource files of packages or items on request. Each file is held by one asset request and
/// counted by the load requests that use it; the last one to unload releases it.
/// </summary>
public static partial class UIAssetManager
{
    private const string DescriptionSuffix = "_fui.bytes";

    // One game per world: two worlds on two test threads each have their own manager.
    private static State S => World.RequireCurrent().Services.Get<Holder>().State;

    private static void StartOver(State state) => World.RequireCurrent().Services.Get<Holder>().State = state;

    /// <summary>Starts over with empty maps, registers the packages from their descriptions, then calls <paramref name="onFinished"/>.</summary>
    /// <remarks>
    /// A description that is missing (not in the registry, not loaded, or empty) is reported with an
    /// assertion line and skipped; the other packages are still registered and <paramref name="onFinished"/> still runs.
    /// </remarks>
    public static void InitAsync(string uiAssetPrefix, string[] pkgNames, Action? onFinished)
    {
        ArgumentNullException.ThrowIfNull(uiAssetPrefix);
        ArgumentNullException.ThrowIfNull(pkgNames);
        StartOver(new State
        {
            _uiAssetPrefix = uiAssetPrefix,
            _pkgNameRegex = new Regex("^" + uiAssetPrefix + "/([^_]+)", RegexOptions.IgnoreCase | RegexOptions.CultureInvariant),
        });
        var descPaths = new List<string>();
        foreach (var pkgName in pkgNames)
        {
            var descPath = GetPkgDescAssetPath(pkgName);
            // An unknown key would fail the whole load; it is as missing as a description that loads empty.
            if (global::Streaming.Streaming.Current!.RegistryMgr.GetManifestData(descPath, out _))
                descPaths.Add(descPath);
            else
                ReportMissingDescription(descPath);
        }
        var request = global::Streaming.Streaming.LoadAssetsAsync([.. descPaths]);
        request.AddOnCompletedFunc(_ =>
        {
            foreach (var descPath in descPaths)
                Register(descPath, request.GetAsset(descPath) as TextAsset);
            // The packages keep what they read; the description files are not needed any more.
            request.Release();
            onFinished?.Invoke();
        });
    }

    /// <summary>Removes every registered package from the UI layer; files still held by load requests stay loaded until those are unloaded.</summary>
    public static void Destroy()
    {
        var s = S;
        s._uiAssetPrefix = null;
        s._pkgNameRegex = null;
        foreach (var package in s._pkgDict.Values)
            UIPackage.RemovePackage(package.Id);
        s._pkgDict.Clear();
        s._pkgName2AssetPathsCache.Clear();
        s._url2AssetPathsCache.Clear();
    }

    /// <summary>
    /// What the boot's teardown does before the streaming set goes: <see cref="Destroy"/>, then every
    /// file still held is released and every load request forgotten. A released file never
    /// completes, so a load still waiting for it calls nothing.
    /// </summary>
    internal static void Release()
    {
        Destroy();
        foreach (var assetRequest in S._assetPath2AssetReq.Values)
            assetRequest.Release();
        StartOver(new State());
    }

    /// <summary>
    /// Loads the files and calls <paramref name="onFinished"/> once all have arrived: inside the
    /// completion of the last one still loading, or in the next frame when none was.
    /// </summary>
    public static UILoadRequest Load(string[] assetPaths, Action? onFinished)
    {
        ArgumentNullException.ThrowIfNull(assetPaths);
        var s = S;
        var request = new UILoadRequest { IsUnload = false, OnFinished = onFinished };
        if (assetPaths.Length == 0)
        {
            CallNextFrame(request);
            return request;
        }
        var waiting = assetPaths.Length;
        try
        {
            foreach (var assetPath in assetPaths)
            {
                if (!s._assetPath2RequestSet.TryGetValue(assetPath, out var users))
                    s._assetPath2RequestSet[assetPath] = users = [];
                users.Add(request);
                request.AssetPaths.Add(assetPath);
                if (!s._assetPath2AssetReq.TryGetValue(assetPath, out var assetRequest))
                {
                    assetRequest = global::Streaming.Streaming.LoadAssetAsync(assetPath);
                    s._assetPath2AssetReq[assetPath] = assetRequest;
                }
                if (assetRequest.IsDone)
                {
                    waiting--;
                }
                else
                {
                    assetRequest.AddOnCompletedFunc(_ =>
                    {
                        waiting--;
                        if (waiting == 0)
                            request.OnFinished?.Invoke();
                    });
                }
            }
        }
        catch
        {
            // A file that cannot even be requested: give back what this request took so far.
            Unload(request);
            throw;
        }
        if (waiting == 0)
            CallNextFrame(request);
        return request;
    }

    public static UILoadRequest LoadUrl(string url, Action? onFinished) => Load(CalcAssetPathsByUrl(url), onFinished);

    public static UILoadRequest LoadUrls(string[] urls, Action? onFinished)
    {
        ArgumentNullException.ThrowIfNull(urls);
        return Load(Distinct(urls.Select(CalcAssetPathsByUrl)), onFinished);
    }

    public static UILoadRequest LoadPkgs(string[] pkgNames, Action? onFinished)
    {
        ArgumentNullException.ThrowIfNull(pkgNames);
        return Load(Distinct(pkgNames.Select(CalcAssetPathsByPkgName)), onFinished);
    }

    /// <summary>Gives up the request's files; a file nobody else uses is released. A pending completion calls nothing.</summary>
    public static void Unload(UILoadRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        var s = S;
        request.OnFinished = null;
        request.IsUnload = false;
        foreach (var assetPath in request.AssetPaths)
        {
            if (!s._assetPath2RequestSet.TryGetValue(assetPath, out var users))
                continue;
            users.Remove(request);
            if (users.Count > 0 || !s._assetPath2AssetReq.Remove(assetPath, out var assetRequest))
                continue;
            UnloadPkgAsset(assetPath);
            assetRequest.Release();
        }
    }

    /// <summary>Makes the UI layer forget the loaded texture (atlas) or sound of the item whose file this is.</summary>
    public static void UnloadPkgAsset(string assetPath)
    {
        var pkgName = GetPkgNameByAssetPath(assetPath);
        if (pkgName is null || !S._pkgDict.TryGetValue(pkgName, out var package))
            return;
        foreach (var item in package.Items)
        {
            if (item.AssetPath == assetPath && item.Type is PackageItemType.Atlas or PackageItemType.Sound)
                item.UnloadAsset();
        }
    }

    /// <summary>The resource callback of every registered package: the file's asset once its request is done, else nothing.</summary>
    public static object? LoadFunc(string fileName, string extension, UIResourceType type, ref DestroyMethod destroyMethod)
    {
        // The asset belongs to its request; the UI layer must only forget it.
        destroyMethod = DestroyMethod.None;
        return S._assetPath2AssetReq.TryGetValue(fileName + extension, out var request) && request.IsDone ? request.GetAsset() : null;
    }

    /// <summary>The package an asset path belongs to: the text after the prefix and "/" up to the first "_"; null when it does not match.</summary>
    public static string? GetPkgNameByAssetPath(string assetPath)
    {
        var match = S._pkgNameRegex?.Match(assetPath);
        return match is { Success: true } ? match.Groups[1].Value : null;
    }

    public static string GetPkgDescAssetPath(string pkgName) => S._uiAssetPrefix + "/" + pkgName.ToLowerInvariant() + DescriptionSuffix;

    public static string GetPkgAssetPrefix(string pkgName) => S._uiAssetPrefix + "/" + pkgName;

    public static string[] CalcAssetPathsByPkgName(string pkgName) =>
        Cached(S._pkgName2AssetPathsCache, pkgName, UIAssetCollector.CollectByPackageName);

    public static string[] CalcAssetPathsByUrl(string url) =>
        Cached(S._url2AssetPathsCache, url, UIAssetCollector.CollectByURL);

    private static void Register(string descPath, TextAsset? description)
    {
        var pkgName = GetPkgNameByAssetPath(descPath) ?? "";
        if (description is null || description.Data.IsEmpty)
        {
            ReportMissingDescription(descPath);
            return;
        }
        try
        {
            S._pkgDict[pkgName] = UIPackage.AddPackage(description.Data.Span, GetPkgAssetPrefix(pkgName), LoadFunc);
        }
        catch (Exception e) when (e is UIPackageFormatException or UIPackageException)
        {
            // One broken package must not keep the others from registering.
            EngineLog.Error("UI package description " + descPath + " was not registered: " + e.Message + " Rebuild the content with a matching content builder.");
        }
    }

    private static void ReportMissingDescription(string descPath) =>
        EngineLog.Assertion("检查是否漏提交包 [" + GetPkgNameByAssetPath(descPath) + "] 的.bytes AssetPath=" + descPath);

    private static void CallNextFrame(UILoadRequest request) =>
        Core.Scheduler.Instance.AddDelayCall(() => request.OnFinished?.Invoke());

    private static string[] Cached(Dictionary<string, string[]> cache, string key, Func<string, string[]> collect)
    {
        if (!cache.TryGetValue(key, out var paths))
            cache[key] = paths = collect(key);
        return paths;
    }

    private static string[] Distinct(IEnumerable<string[]> lists)
    {
        var seen = new HashSet<string>(StringComparer.Ordinal);
        return lists.SelectMany(paths => paths).Where(seen.Add).ToArray();
    }

    /// <summary>The world's manager state; replaced whole when the manager starts over.</summary>
    private sealed class Holder
    {
        public State State = new();
    }

    private sealed class State
    {
#pragma warning disable SA1401, CA1051 // Plain holder of the manager's maps.
        public string? _uiAssetPrefix;
        public Regex? _pkgNameRegex;
        // Names come from lower-cased description paths and from item paths in the package's own case.
        public readonly Dictionary<string, UIPackage> _pkgDict = new(StringComparer.OrdinalIgnoreCase);
        public readonly Dictionary<string, AssetRequest> _assetPath2AssetReq = new(StringComparer.Ordinal);
        public readonly Dictionary<string, HashSet<UILoadRequest>> _assetPath2RequestSet = new(StringComparer.Ordinal);
        public readonly Dictionary<string, string[]> _pkgName2AssetPathsCache = new(StringComparer.Ordinal);
        public readonly Dictionary<string, string[]> _url2AssetPathsCache = new(StringComparer.Ordinal);
#pragma warning restore SA1401, CA1051
    }
}
