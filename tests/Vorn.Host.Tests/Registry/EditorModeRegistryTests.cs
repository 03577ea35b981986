/*
 * Checks how a key turns into the manifest data that requests load from. EditorModeRegistry makes
 * an entry on demand for any path asked for and hangs each asset on one shared virtual bundle,
 * while RegistryManager decides from the settings mode which registry exists at all.
 * AssetUtils.DeclType supplies the asset type from the path's extension. The registry tests need
 * no world; only the manager test builds a TaskWorld, because the manager reads its mode from the
 * settings there.
 */
using Streaming;
using Vorn.Engine;
using Vorn.Host.Tests.Tasks;
using Xunit;

namespace Vorn.Host.Tests.Registry;

public sealed class EditorModeRegistryTests
{
    [Fact]
    public void EveryKeyResolvesToAnAssetOnTheOneVirtualBundleRegisteredUnderItsLowerCasedKey()
    {
        var registry = new EditorModeRegistry();

        Assert.True(registry.Get("Assets/Res/Logo.PNG", out var logo));
        Assert.True(registry.Get("assets/res/other.prefab", out var other));

        Assert.Equal("assets/res/logo.png", logo!.Key);
        Assert.Equal(typeof(AssetAsyncTask), logo.AsyncTaskType);
        var data = Assert.IsType<AssetAsyncTask.Data>(logo.AsyncTaskData);
        // The lookup key is lower-cased, but the load data keeps the path as the caller first
        // spelled it.
        Assert.Equal("Assets/Res/Logo.PNG", data.AssetPath);
        Assert.Equal(typeof(Texture), data.AssetType);
        var bundle = Assert.Single(logo.Dependencies!);
        Assert.Same(bundle, data.BundleManifestData);
        Assert.Same(bundle, Assert.Single(other!.Dependencies!));
        Assert.Equal(EditorModeRegistry.VIRTUAL_BUNDLE_KEY, bundle.Key);
        Assert.Equal(typeof(VirtualBundleAsyncTask), bundle.AsyncTaskType);
        Assert.Null(bundle.AsyncTaskData);
        Assert.True(registry.Get("assets/res/logo.png", out var again));
        // A different spelling of the same path gives back the same instance, so entries are kept
        // and shared rather than rebuilt per call.
        Assert.Same(logo, again);
    }

    [Fact]
    public void TheScriptBundleIsAVirtualBundleOfItsOwn()
    {
        var registry = new EditorModeRegistry();

        // This path resolves straight to a virtual bundle without dependencies, not to an asset
        // that hangs on the shared one.
        Assert.True(registry.Get("Lua/Lua_Scripts.bundle", out var scripts));

        Assert.Equal(Const.LUA_BUNDLE_PATH, scripts!.Key);
        Assert.Equal(typeof(VirtualBundleAsyncTask), scripts.AsyncTaskType);
        Assert.Null(scripts.Dependencies);
    }

    [Theory]
    [InlineData(StreammingMode.Editor, typeof(EditorModeRegistry))]
    [InlineData(StreammingMode.App, typeof(AppModeRegistry))]
    [InlineData((StreammingMode)7, null)]
    public void TheManagerChoosesItsRegistryByTheSettingsMode(StreammingMode mode, Type? expected)
    {
        using var w = new TaskWorld();
        // The mode must be set before the manager is constructed, since the expected registry is
        // already in place right after the constructor.
        w.G.EnvMgr.GetSetting()!.Mode = mode;

        var manager = new RegistryManager(w.G);

        Assert.Equal(expected is null ? [] : [expected], manager.Registrys.Select(r => r.GetType()));
        Assert.Equal(mode == StreammingMode.Editor, manager.GetManifestData("assets/any.txt", out var data));
        Assert.Equal(mode == StreammingMode.Editor, data is not null);
    }

    [Fact]
    public void InEditorModeTheInitialisationWaitsOneFrame()
    {
        var registry = new EditorModeRegistry();
        var init = registry.InitAsync();

        Assert.True(init.MoveNext());
        Assert.Null(init.Current);
        // One yielded null and then the end: a coroutine running this resumes a single time.
        Assert.False(init.MoveNext());
    }

    /// <summary>
    /// Only the text after the last dot counts: "a/b.png.bak" is judged by "bak" and "a/txt" has no
    /// extension, so both fall back to EngineAsset.
    /// </summary>
    [Theory]
    [InlineData("a/b.txt", typeof(TextAsset))]
    [InlineData("a/b.BYTES", typeof(TextAsset))]
    [InlineData("a/b.shadervariants", typeof(ShaderVariantCollection))]
    [InlineData("a/b.mp3", typeof(AudioClip))]
    [InlineData("a/b.ogg", typeof(AudioClip))]
    [InlineData("a/b.mixer", typeof(AudioMixer))]
    [InlineData("a/b.PNG", typeof(Texture))]
    [InlineData("a/b.jpg", typeof(Texture))]
    [InlineData("a/b.tga", typeof(Texture))]
    [InlineData("a/b.prefab", typeof(ObjectTemplate))]
    [InlineData("a/b.shader", typeof(Shader))]
    [InlineData("a/b.mat", typeof(Material))]
    [InlineData("a/b.json", typeof(EngineAsset))]
    [InlineData("a/b.png.bak", typeof(EngineAsset))]
    [InlineData("a/txt", typeof(EngineAsset))]
    public void DeclTypeFollowsTheLowerCasedExtension(string path, Type expected) => Assert.Equal(expected, AssetUtils.DeclType(path));
}
