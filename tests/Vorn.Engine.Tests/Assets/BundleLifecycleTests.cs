/*
 * Tests how bundles live inside a running world: synchronous and asynchronous loading, refusal of
 * duplicates, unloading, and separation between worlds. The constructor writes one bundle with the
 * sample assets to a temporary folder, and each test loads it or builds its own. Asynchronous
 * requests finish only as the host runs frames, so tests start a request, call RunUntil and then
 * read the result. The static AssetBundle calls act on the current world, which a new HeadlessHost
 * sets to its own.
 */
using Xunit;
namespace Vorn.Engine.Tests.Assets;

public sealed class BundleLifecycleTests : IDisposable
{
    /// <summary>
    /// Time limit handed to each RunUntil, so a request that never completes cannot hang the test
    /// run.
    /// </summary>
    private static readonly TimeSpan Bound = TimeSpan.FromSeconds(10);

    private readonly HeadlessHost _host = new();
    private readonly string _dir = Directory.CreateTempSubdirectory("vorn-bundle-").FullName;
    private readonly string _path;

    public BundleLifecycleTests()
    {
        _path = Path.Combine(_dir, "all.bundle");
        File.WriteAllBytes(_path, BundleWriter.Write(SampleAssets.All()));
    }

    public void Dispose()
    {
        _host.Dispose();
        Directory.Delete(_dir, recursive: true);
    }

    [Fact]
    public void Async_bundle_and_asset_loads_complete_on_later_frames()
    {
        var request = AssetBundle.LoadFromFileAsync(_path);
        // A request is never done within the call that made it, however fast the read is; callers
        // can count on at least one frame passing.
        Assert.False(request.IsDone);
        var frames = _host.RunUntil(() => request.IsDone, Bound);
        Assert.True(frames >= 1);
        var bundle = request.AssetBundle!;

        var assetRequest = bundle.LoadAssetAsync<Texture>("textures/logo.png");
        Assert.False(assetRequest.IsDone);
        _host.RunUntil(() => assetRequest.IsDone, Bound);
        var texture = Assert.IsType<Texture>(assetRequest.Asset);
        // The asynchronous load stores its result in the bundle, so the synchronous call returns
        // the same object and does not decode a second one.
        Assert.Same(texture, bundle.LoadAsset<Texture>("textures/logo.png"));

        // A missing asset still completes its request, with a null Asset; otherwise code waiting
        // on it would never resume.
        var missing = bundle.LoadAssetAsync<TextAsset>("nothing/here.txt");
        _host.RunUntil(() => missing.IsDone, Bound);
        Assert.Null(missing.Asset);
    }

    [Fact]
    public void A_routine_can_wait_for_an_async_bundle_load()
    {
        AssetBundle? loaded = null;
        var done = false;
        // Routines run on a component, so an object with an otherwise empty Probe is needed to
        // start one.
        var owner = new GameObject("loader").AddComponent<Probe>();
        owner.StartRoutine(Load());
        _host.RunUntil(() => done, Bound);
        Assert.NotNull(loaded);

        System.Collections.IEnumerator Load()
        {
            var request = AssetBundle.LoadFromFileAsync(_path);
            // Yielding the request suspends the routine until it is done, which is why AssetBundle
            // can be read on the next line without checking IsDone.
            yield return request;
            loaded = request.AssetBundle;
            done = true;
        }
    }

    [Fact]
    public void An_async_load_of_a_corrupt_file_completes_with_no_bundle_and_an_error()
    {
        var path = Path.Combine(_dir, "junk.bundle");
        // 100 bytes is more than the 32-byte header, so the reader gets as far as the magic and
        // does not stop at "truncated header".
        File.WriteAllBytes(path, new byte[100]);
        var request = AssetBundle.LoadFromFileAsync(path);
        _host.RunUntil(() => request.IsDone, Bound);

        Assert.Null(request.AssetBundle);
        Assert.Contains("Cannot load bundle " + path + ": bad magic", Assert.Single(_host.Log.Lines(LogLevel.Error)));
        // The failed load leaves no claim behind: a later load is tried again.
        Assert.Null(AssetBundle.LoadFromFile(path));
        Assert.Equal(2, _host.Log.Lines(LogLevel.Error).Count(l => l.Contains("bad magic")));
    }

    [Fact]
    public void The_same_file_and_offset_is_refused_while_loaded_or_loading()
    {
        var first = AssetBundle.LoadFromFileAsync(_path);
        // The first load has claimed the file but not finished, so the claim must be taken when
        // the request starts and not when the bundle is ready.
        var second = AssetBundle.LoadFromFileAsync(_path);
        _host.RunUntil(() => first.IsDone && second.IsDone, Bound);
        Assert.NotNull(first.AssetBundle);
        Assert.Null(second.AssetBundle);
        // The "." makes a different string for the same file, so the claim has to compare
        // normalised paths. This refusal and that of the second request are the two errors counted
        // below.
        Assert.Null(AssetBundle.LoadFromFile(Path.Combine(_dir, ".", "all.bundle")));
        Assert.Equal(2, _host.Log.Lines(LogLevel.Error).Count(l => l.Contains("already loaded")));

        // Unloading releases the claim even when the loaded assets are kept.
        first.AssetBundle!.Unload(false);
        Assert.NotNull(AssetBundle.LoadFromFile(_path));
    }

    [Fact]
    public void Unloading_with_assets_destroys_them_and_without_keeps_them()
    {
        var bundle = AssetBundle.LoadFromFile(_path)!;
        var text = bundle.LoadAsset<TextAsset>("text/hello.txt")!;
        var template = bundle.LoadAsset<ObjectTemplate>("prefabs/banner.prefab")!;
        bundle.Unload(true);

        Assert.True(text.IsDestroyed);
        Assert.Throws<ObjectDisposedException>(() => text.Text);
        Assert.Throws<ObjectDisposedException>(() => template.Instantiate());
        Assert.False(bundle.IsLoaded);
        // Unlike a plain lookup miss, which is silent, loading from an unloaded bundle logs an
        // error.
        Assert.Null(bundle.LoadAsset<TextAsset>("text/hello.txt"));
        Assert.Contains("the bundle is unloaded", Assert.Single(_host.Log.Lines(LogLevel.Error)));

        var again = AssetBundle.LoadFromFile(_path)!;
        var kept = again.LoadAsset<TextAsset>("text/hello.txt")!;
        Assert.NotSame(text, kept);
        again.Unload(false);
        // The kept asset still yields its text, so it holds its own content and does not go back
        // to the bundle.
        Assert.Equal("héllo wörld", kept.Text);
    }

    [Fact]
    public void An_asset_still_loading_when_its_bundle_unloads_comes_back_empty()
    {
        var bundle = AssetBundle.LoadFromFile(_path)!;
        var request = bundle.LoadAssetAsync<TextAsset>("text/hello.txt");
        // No frame has run yet, so the load is still pending. The request must complete all the
        // same, and with null instead of an asset that belongs to an unloaded bundle.
        bundle.Unload(true);
        _host.RunUntil(() => request.IsDone, Bound);
        Assert.Null(request.Asset);
    }

    [Fact]
    public void Unload_all_unloads_every_bundle_of_the_world()
    {
        var pack = Path.Combine(_dir, "two.pack");
        var first = SampleAssets.Text(("a.txt", "a"));
        File.WriteAllBytes(pack, [.. first, .. SampleAssets.Text(("b.txt", "b"))]);
        var a = AssetBundle.LoadFromFile(pack)!;
        // Same file, different offset: the claim covers the pair, so both bundles may be loaded at
        // once.
        var b = AssetBundle.LoadFromFile(pack, (ulong)first.Length)!;
        var m = AssetBundle.LoadFromMemory(SampleAssets.Text(("m.txt", "m")))!;
        var asset = b.LoadAsset<TextAsset>("b.txt")!;
        Assert.Equal(3, AssetBundle.GetAllLoadedAssetBundles().Count);

        AssetBundle.UnloadAllAssetBundles(unloadAllObjects: true);

        Assert.Empty(AssetBundle.GetAllLoadedAssetBundles());
        Assert.False(a.IsLoaded || b.IsLoaded || m.IsLoaded);
        Assert.True(asset.IsDestroyed);
    }

    [Fact]
    public void Bundles_from_memory_load_synchronously_and_asynchronously()
    {
        var bytes = SampleAssets.Text(("x.txt", "from memory"));
        var request = AssetBundle.LoadFromMemoryAsync(bytes, "downloaded");
        _host.RunUntil(() => request.IsDone, Bound);
        Assert.Equal("downloaded", request.AssetBundle!.Name);
        Assert.Equal("from memory", request.AssetBundle.LoadAsset<TextAsset>("x.txt")!.Text);

        // The name passed in stands where a path would in the error text. Ten bytes cannot hold
        // the 32-byte header.
        Assert.Null(AssetBundle.LoadFromMemory(bytes[..10], "short"));
        Assert.Contains("Cannot load bundle short: truncated header", Assert.Single(_host.Log.Lines(LogLevel.Error)));
    }

    [Fact]
    public void Worlds_keep_their_bundles_apart()
    {
        Assert.NotNull(AssetBundle.LoadFromFile(_path));
        // Creating the second host makes its world current, so the calls below see no bundles and
        // may load the same file again without being refused.
        using var other = new HeadlessHost();
        Assert.Empty(AssetBundle.GetAllLoadedAssetBundles());
        Assert.NotNull(AssetBundle.LoadFromFile(_path));
        _host.World.MakeCurrent();
        Assert.Single(AssetBundle.GetAllLoadedAssetBundles());
    }

    private sealed class Probe : Behaviour
    {
    }
}
