/*
 * Checks how the registry turns a bundle manifest and the pack records into ManifestData entries,
 * and how loads behave on top of them. Each test declares packs, bundles and dependencies on a
 * ContentWorld, and initialisation then writes that content and builds the registry from it. An
 * asset entry depends on its bundle entry, and a bundle entry carries the path and offset to load
 * from, plus a download entry while its file is remote. Later tests change the situation after
 * initialisation by fetching a whole pack, keeping a task alive or destroying the registry.
 */
using Streaming;
using Vorn.Engine;
using Xunit;
using StreamingFacade = Streaming.Streaming;

namespace Vorn.Host.Tests.Registry;

public sealed class AppModeRegistryTests
{
    private const string Text = "assetbundle/text.bundle";
    private const string Textures = "assetbundle/textures.bundle";

    /// <summary>
    /// By default the text and shader bundles are installed in "base", while the textures bundle
    /// sits in the remote pack "extra" and depends on the text bundle. For "base" no second pack is
    /// declared, since Pack adds a record on each call and the name would then be listed twice.
    /// </summary>
    private static ContentWorld Demo(string texturesPack = "extra", string where = "remote")
    {
        var w = new ContentWorld();
        w.Pack("base", "installed");
        if (texturesPack != "base")
            w.Pack(texturesPack, where);
        w.Bundle("assetbundle/shader_collection.bundle", "base", ("assets/res/shadervariants.shadervariants", ContentWorld.ShaderCollection))
            .Bundle(Text, "base", ("assets/res/text/welcome.txt", "welcome"), ("assets/res/text/credits.txt", "credits"))
            .Bundle(Textures, texturesPack, ("assets/res/textures/logo.txt", "logo"))
            .Deps(Textures, Text);
        return w;
    }

    /// <summary>
    /// Packs, bundles and dependencies must be declared before this call, because Init writes the
    /// content first. The failure check comes first so that a broken run reports its logged
    /// exceptions and not just a wrong routine state.
    /// </summary>
    private static void InitOk(ContentWorld w)
    {
        var init = w.Init();
        Assert.False(w.Failed, string.Join("\n", w.Lines(LogLevel.Exception)));
        Assert.Equal(RoutineState.Finished, init.State);
    }

    [Fact]
    public void ARemoteBundleLoadsFromItsDownloadPathAndDependsFirstOnItsDownloadEntryThenOnItsDeclaredBundles()
    {
        using var w = Demo();
        InitOk(w);

        var bundle = w.Entry(Textures);
        var file = StreamingFacade.GetFileInfo(Textures)!;
        Assert.Equal(Location.Remote, file.Location);
        Assert.Equal(typeof(LocalBundleAsyncTask), bundle.AsyncTaskType);
        var local = Assert.IsType<LocalBundleAsyncTask.Data>(bundle.AsyncTaskData);
        Assert.Equal(w.PackDir + Textures, local.AssetBundlePath);
        // A remote bundle is fetched as a file of its own, so it starts at offset 0 and not
        // somewhere inside a pack.
        Assert.Equal(0UL, local.Offest);

        // The download entry is only reached as a dependency: lookups lower-case their key.
        var download = bundle.Dependencies![0];
        Assert.Equal(Textures + "_Download", download.Key);
        Assert.Equal([download, w.Entry(Text)], bundle.Dependencies!);
        Assert.Equal(typeof(HttpDownloadAsyncTask), download.AsyncTaskType);
        var data = Assert.IsType<HttpDownloadAsyncTask.Data>(download.AsyncTaskData);
        // The version folder 1.2.3 is made of the bigVersion, appVersion and assetVersion that
        // ContentWorld writes. The pack name is a folder here because the server also keeps each
        // bundle of the pack as a single file.
        Assert.Equal(w.W.Server!.BaseUrl + "content/AppPack/1.2.3/android/extra/" + Textures, data.Url);
        // The download must land exactly where the bundle task will look for it.
        Assert.Equal(local.AssetBundlePath, data.SavePath);
        Assert.Equal(MD5.ComputeHash(w.BundleBytes(Textures)), data.MD5);
        Assert.Null(data.Headers);
        Assert.Null(download.Dependencies);
    }

    [Fact]
    public void AssetsOfOneBundleShareItsEntryAndLoadAsTheTypeTheirExtensionDeclares()
    {
        using var w = Demo();
        InitOk(w);

        var welcome = w.Entry("assets/res/text/welcome.txt");
        var credits = w.Entry("assets/res/text/credits.txt");
        Assert.Same(w.Entry(Text), Assert.Single(welcome.Dependencies!));
        // Both assets point to the same entry object, so a later change to the bundle entry is
        // seen by each of them.
        Assert.Same(welcome.Dependencies![0], credits.Dependencies![0]);
        var data = Assert.IsType<AssetAsyncTask.Data>(welcome.AsyncTaskData);
        Assert.Same(w.Entry(Text), data.BundleManifestData);
        Assert.Equal(typeof(TextAsset), data.AssetType);
        Assert.Equal("assets/res/text/welcome.txt", data.AssetPath);
        // The .shadervariants extension selects this type, where .txt gives TextAsset.
        Assert.Equal(typeof(ShaderVariantCollection), ((AssetAsyncTask.Data)w.Entry(Const.SHADER_VARIANT_PATH).AsyncTaskData!).AssetType);
    }

    [Fact]
    public void KeysAreLowerCasedOnLookupButStoredAsTheManifestGivesThem()
    {
        using var w = new ContentWorld();
        w.Pack("base", "installed").Bundle(Text, "base", ("assets/lower.txt", "a"), ("Assets/Upper.txt", "b"));
        InitOk(w);

        Assert.Same(w.Entry("assets/lower.txt"), w.Entry("Assets/LOWER.txt"));
        // Even the exact spelling fails: the lookup searches for "assets/upper.txt", while the
        // stored key is "Assets/Upper.txt".
        Assert.False(w.G.RegistryMgr.GetManifestData("Assets/Upper.txt", out _));
        Assert.False(w.G.RegistryMgr.GetManifestData("assets/upper.txt", out _));
    }

    [Fact]
    public void DependenciesOfABundleThatNoAssetUsesAreIgnoredAndADependencyListedTwiceStandsTwice()
    {
        using var w = new ContentWorld();
        w.Pack("base", "installed")
            .Bundle(Text, "base", ("assets/a.txt", "a"))
            .Bundle("assetbundle/common.bundle", "base", ("assets/common.txt", "c"))
            .Bundle("assetbundle/unused.bundle", "base")
            .Deps("assetbundle/unused.bundle", Text)
            .Deps(Text, "assetbundle/common.bundle", "assetbundle/common.bundle");
        InitOk(w);

        // The bundle holds no assets, so no manifest record leads to it and it gets no entry,
        // although a dependency record names it.
        Assert.False(w.G.RegistryMgr.GetManifestData("assetbundle/unused.bundle", out _));
        var common = w.Entry("assetbundle/common.bundle");
        Assert.Equal([common, common], w.Entry(Text).Dependencies!);
    }

    [Theory]
    [InlineData("installed", AssetPackType.Pack)]
    [InlineData("downloaded", AssetPackType.Pack)]
    [InlineData("installed", AssetPackType.Single)]
    public void AnAssetLoadsByKeyFromWhereverItsBundleIs(string where, AssetPackType type)
    {
        using var w = new ContentWorld();
        // The bundle sits behind another one inside a pack file, so a pack offset is never 0.
        w.Pack("base", "installed").Pack("more", where, type)
            .Bundle("assetbundle/a_first.bundle", "more", ("assets/first.txt", "first"))
            .Bundle(Text, "more", ("assets/res/text/welcome.txt", "welcome"));
        InitOk(w);

        var file = StreamingFacade.GetFileInfo(Text)!;
        var local = (LocalBundleAsyncTask.Data)w.Entry(Text).AsyncTaskData!;
        Assert.Equal(file.Path, local.AssetBundlePath);
        // A bundle in a pack file is read from its position in that file; one installed as a
        // single file starts at 0.
        Assert.Equal(type == AssetPackType.Pack ? file.Offset : 0, local.Offest);
        if (type == AssetPackType.Pack)
            Assert.True(local.Offest > 0);
        // There are three places: a downloaded pack gives PackDir + "more.pack", an installed
        // single file gives the bundle's own path under StreamingAssets, and an installed pack
        // gives "more.pack" there.
        Assert.Equal(where == "downloaded" ? w.PackDir + "more.pack" : type == AssetPackType.Single ? w.W.StreamingAssets + "/" + Text : w.W.StreamingAssets + "/more.pack", local.AssetBundlePath);

        // The key is in mixed case on purpose, so the load also depends on the lower-casing of
        // lookups.
        var request = w.Load("Assets/Res/Text/Welcome.txt");
        Assert.Equal("welcome", Assert.IsType<TextAsset>(request.GetAsset()).Text);
        request.Release();
        // Releasing the one request must also end the bundle task that it started as a dependency.
        Assert.Equal(0, w.G.AsyncTaskMgr.Count);
    }

    [Fact]
    public void ARemoteBundleIsDownloadedWithItsMd5CheckedBeforeItIsWrittenThenLoaded()
    {
        using var w = Demo();
        InitOk(w);
        var served = "/content/AppPack/1.2.3/android/extra/" + Textures;
        // Only the first response is damaged, so the first attempt fails its hash check and the
        // retry receives good bytes.
        w.W.Server!.Faults.Corrupt(served, offset: 20, times: 1);

        var request = w.Load("assets/res/textures/logo.txt");

        Assert.Equal("logo", Assert.IsType<TextAsset>(request.GetAsset()).Text);
        Assert.Contains(w.Lines(LogLevel.Error), l => l.Contains("Download Failed! MD5 Not Match!", StringComparison.Ordinal));
        Assert.Contains(w.Lines(LogLevel.Info), l => l.Contains("Retry Download! CurrentCount: 1", StringComparison.Ordinal));
        Assert.Equal(w.BundleBytes(Textures), File.ReadAllBytes(w.PackDir + Textures));
        // One request is the damaged attempt and the other is the retry.
        Assert.Equal(2, w.W.Server.Requests.Count(r => r.Path == served));
        request.Release();
    }

    [Fact]
    public void AfterTheWholePackIsDownloadedUpdatePackInfoRePointsTheBundleIntoThePackAndDropsTheDownload()
    {
        using var w = Demo();
        // This bundle has no assets, so the pack lists a file for which the registry has no entry.
        w.Bundle("assetbundle/orphan.bundle", "extra");
        InitOk(w);
        var bundle = w.Entry(Textures);
        var entries = w.Registry.Count;

        // This only copies the pack file into the pack directory; entries change when
        // UpdatePackInfo runs.
        w.DownloadWholePack("extra");
        StreamingFacade.UpdatePackInfo("extra");

        var file = StreamingFacade.GetFileInfo(Textures)!;
        var local = (LocalBundleAsyncTask.Data)bundle.AsyncTaskData!;
        // The entry is changed in place and not replaced, so asset entries that already depend on
        // it follow to the new location.
        Assert.Same(bundle, w.Entry(Textures));
        Assert.Equal(w.PackDir + "extra.pack", local.AssetBundlePath);
        Assert.Equal(file.Offset, local.Offest);
        Assert.True(local.Offest > 0);
        Assert.Equal([w.Entry(Text)], bundle.Dependencies!);
        // The download entry stays registered.
        Assert.Equal(entries, w.Registry.Count);
        // A file of the pack that no bundle entry stands for is only logged.
        Assert.Contains("[Streaming] Cant Find ManifestData By FileInfo(assetbundle/orphan.bundle)", w.Lines(LogLevel.Error));

        var request = w.Load("assets/res/textures/logo.txt");
        Assert.Equal("logo", Assert.IsType<TextAsset>(request.GetAsset()).Text);
        // With the pack on disk, the load must neither request the single file nor write it, which
        // the next assertion checks.
        Assert.DoesNotContain(w.W.Server!.Requests, r => r.Path.EndsWith(Textures, StringComparison.Ordinal));
        Assert.False(File.Exists(w.PackDir + Textures));
        request.Release();
    }

    [Fact]
    public void UpdatePackInfoLeavesABundleEntryAloneWhileATaskOfItIsAlive()
    {
        using var w = Demo();
        InitOk(w);
        var bundle = w.Entry(Textures);
        var before = ((LocalBundleAsyncTask.Data)bundle.AsyncTaskData!).AssetBundlePath;
        // The delay keeps the download in flight, so the bundle's task is still alive when the
        // pack info is updated.
        w.W.Server!.Faults.Delay("/content/AppPack/*", TimeSpan.FromMilliseconds(300));
        var request = StreamingFacade.LoadAssetAsync("assets/res/textures/logo.txt");
        Assert.NotNull(w.G.AsyncTaskMgr.FindRequest(bundle));

        // The pack is copied from disk to disk and does not pass through the delayed server.
        w.DownloadWholePack("extra");
        StreamingFacade.UpdatePackInfo("extra");

        Assert.Equal(before, ((LocalBundleAsyncTask.Data)bundle.AsyncTaskData!).AssetBundlePath);
        Assert.Equal(0UL, ((LocalBundleAsyncTask.Data)bundle.AsyncTaskData!).Offest);
        // The entry keeps its download dependency and its single-file path, which the running task
        // still relies on to finish.
        Assert.Equal(Textures + "_Download", bundle.Dependencies![0].Key);
        w.Host.RunUntil(() => request.IsDone, TimeSpan.FromSeconds(10));
        Assert.Equal("logo", Assert.IsType<TextAsset>(request.GetAsset()).Text);
        request.Release();
    }

    [Fact]
    public void ADependencyCycleInTheManifestEndsTheLoadWithAnErrorAndLeavesNoTask()
    {
        using var w = new ContentWorld();
        w.Pack("base", "installed")
            .Bundle("assetbundle/a.bundle", "base", ("assets/a.txt", "a"))
            .Bundle("assetbundle/b.bundle", "base", ("assets/b.txt", "b"))
            .Deps("assetbundle/a.bundle", "assetbundle/b.bundle")
            .Deps("assetbundle/b.bundle", "assetbundle/a.bundle");
        InitOk(w);

        // Initialisation accepts the cycle. It surfaces as an exception from LoadAssetAsync
        // itself, before any frame runs.
        var error = Assert.ThrowsAny<Exception>(() => StreamingFacade.LoadAssetAsync("assets/a.txt"));

        Assert.Contains("ManifestData Dependency Cycle!", error.Message, StringComparison.Ordinal);
        // The chain starts at a.bundle because that is the bundle of the requested asset, and it
        // ends where the first name comes up again.
        Assert.Contains("assetbundle/a.bundle -> assetbundle/b.bundle -> assetbundle/a.bundle", error.Message, StringComparison.Ordinal);
        Assert.Equal(0, w.G.AsyncTaskMgr.Count);
    }

    [Fact]
    public void AMiniGameBundleGetsAMiniGameEntryOnItsFilePath()
    {
        using var w = new ContentWorld();
        w.Pack("base", "installed").Pack("wx", "remote", AssetPackType.WeChatManaged)
            .Bundle(Text, "wx", ("assets/a.txt", "a"));
        InitOk(w);

        var bundle = w.Entry(Text);
        Assert.Equal(typeof(WXBundleAsyncTask), bundle.AsyncTaskType);
        Assert.Equal(StreamingFacade.GetFileInfo(Text)!.Path, Assert.IsType<WXBundleAsyncTask.Data>(bundle.AsyncTaskData).AssetBundlePath);
        // Although the pack is remote, the entry gets no download dependency, and with no declared
        // bundles the list is null, not empty.
        Assert.Null(bundle.Dependencies);
    }

    [Fact]
    public void InitialisationStartsByUnloadingEveryBundleLeftLoaded()
    {
        using var w = Demo();
        w.Write();
        // Loaded directly and not through the streaming facade, so no streaming task owns this
        // bundle or would release it.
        var leftOver = AssetBundle.LoadFromMemory(w.BundleBytes(Text));
        Assert.NotNull(leftOver);

        InitOk(w);

        Assert.False(leftOver.IsLoaded);
        // Nothing at all may stay loaded, which also covers the bundle the manifest itself was
        // read from.
        Assert.Empty(AssetBundle.GetAllLoadedAssetBundles());
    }

    /// <summary>
    /// Each row gives the start of the expected error, the pack for the manifest bundle and the
    /// manifest text. A null pack leaves the manifest bundle out, and a null text would let
    /// ContentWorld write a correct manifest.
    /// </summary>
    public static TheoryData<string, string?, string?> BrokenContent => new()
    {
        // A bundle the manifest names that no pack lists.
        { "CreateBundleManifestData Failed! No FileInfo For Bundle:assetbundle/elsewhere.bundle", "base", """{"assetPathToBundleNames":[{"assetPath":"assets/x.txt","bundleName":"assetbundle/elsewhere.bundle"}]}""" },
        // No bundle-manifest bundle in any pack.
        { "CreateBundleManifestData Failed! No FileInfo For Bundle:assetbundle/bundle_manifest.json_bundle", null, null },
        { "BundleManifest Format Error!", "base", "{not json" },
        { "BundleManifest Format Error! An assetPathToBundleNames record lacks", "base", """{"assetPathToBundleNames":[{"assetPath":"assets/x.txt","bundleName":null}]}""" },
    };

    [Theory]
    [MemberData(nameof(BrokenContent))]
    public void BrokenContentStopsTheInitialisationWithAnError(string error, string? manifestPack, string? manifestText)
    {
        using var w = new ContentWorld { ManifestPack = manifestPack, ManifestText = manifestText };
        w.Pack("base", "installed").Bundle(Text, "base", ("assets/a.txt", "a"));

        var init = w.Init();

        Assert.NotEqual(RoutineState.Finished, init.State);
        // Only the start is compared, because details such as a parser message may follow.
        Assert.Contains(w.Lines(LogLevel.Error), l => l.StartsWith("[Streaming] " + error, StringComparison.Ordinal));
        Assert.DoesNotContain("[Streaming] RegistryManager Init Finished!", w.Lines(LogLevel.Info));
    }

    [Fact]
    public void DestroyEmptiesTheRegistryAndStopsListeningToTheFileRegistry()
    {
        using var w = Demo();
        InitOk(w);
        // The registry, file manager and entry are fetched up front, because an emptied registry
        // can no longer be asked for the entry.
        var registry = w.Registry;
        var files = w.G.FileMgr;
        var bundle = w.Entry(Textures);
        var before = ((LocalBundleAsyncTask.Data)bundle.AsyncTaskData!).AssetBundlePath;

        registry.Destroy();
        Assert.Equal(0, registry.Count);
        w.DownloadWholePack("extra");
        // Goes straight to the file registry, the source of the notification that a destroyed
        // registry must no longer handle.
        files.UpdatePackInfo("extra");

        Assert.Equal(before, ((LocalBundleAsyncTask.Data)bundle.AsyncTaskData!).AssetBundlePath);
        // A registry that still listened would look for the textures bundle in its empty table and
        // log this error, so its absence shows that the listener is gone.
        Assert.DoesNotContain(w.Lines(LogLevel.Error), l => l.Contains("Cant Find ManifestData By FileInfo", StringComparison.Ordinal));
    }
}
