/*
 * Guards the isolation between worlds that run one after another on a thread. A table pairs each
 * kind of static-looking state with a way to change it and a way to read it, and one theory runs
 * all the pairs through three successive worlds. Separate tests cover state that needs a fuller
 * setup: streaming, the boot windows and opened packs. Another checks through weak references that
 * disposing a host releases its state for collection. Worlds must not overlap here, so each host
 * is disposed before the next is created.
 */
using System.Runtime.CompilerServices;
using Boot;
using Vorn.Engine;
using Vorn.Host.Tests.Boot;
using Vorn.Host.Tests.Streaming;
using Vorn.UI;
using Xunit;
using StreamingFacade = Streaming.Streaming;

namespace Vorn.Host.Tests.Core;

/// <summary>
/// One thread runs one world after another (the player's reload, a test runner's pool): what the first
/// world left must neither show in the next nor stay alive once the first is gone.
/// </summary>
public sealed class WorldStateTests
{
    /// <summary>
    /// Builds a minimal bundle in memory with a single text asset, so that loading one needs no
    /// file.
    /// </summary>
    private static byte[] OneBundle() => BundleWriter.Write([new BundleInput("a.txt", AssetKind.Text, "a"u8.ToArray())]);

    /// <summary>Per kind of state: how a world changes it, and how it is read.</summary>
    private static readonly Dictionary<string, (Action Change, Func<object?> Read)> States = new()
    {
        ["reload"] = (() => Reloader.InReload = true, () => Reloader.InReload),
        ["boot flag"] = (() => Bootstrap.IsInited = true, () => Bootstrap.IsInited),
        ["UI context"] = (() => UIConfig.DefaultFont = "First World Font", () => UIConfig.DefaultFont),
        ["web defaults"] = (() => WebRequest.DefaultIdleTimeout = 3, () => WebRequest.DefaultIdleTimeout),
        ["streaming paths"] = (() => global::Streaming.Const.BUNDLE_MANIFEST_BUNDLE_PATH = "first/world", () => global::Streaming.Const.BUNDLE_MANIFEST_BUNDLE_PATH),
        ["loaded bundles"] = (() => AssetBundle.LoadFromMemory(OneBundle()), () => AssetBundle.GetAllLoadedAssetBundles().Count),
        ["persistent objects"] = (() => DontDestroyOnLoadManager.DontDestroyOnLoad(new GameObject("kept"), 3), () => DontDestroyOnLoadManager.Holders.Count),
        ["reload hook"] = (() => LuaEntry.onluaVMReloaded = _ => { }, () => LuaEntry.onluaVMReloaded),
        ["download component"] = (() => new GameObject("downloads").AddComponent<HttpUtility>(), () => HttpUtility.Instance),
        ["platform activity"] = (() => SdkPlatform.Install(new InstalledActivity()), () => SdkPlatform.CurrentActivity().GetType()),
        ["packaged-asset directory"] = (() => AssetManagerNative.AssetDirectory = "/first/world", () => AssetManagerNative.AssetDirectory),
    };

    /// <summary>
    /// Taken from the table's keys, so a new entry there becomes a test case by itself. Passing the
    /// name keeps the delegates out of the test data.
    /// </summary>
    public static TheoryData<string> StateNames => [.. States.Keys];

    [Theory]
    [MemberData(nameof(StateNames))]
    public void A_world_made_after_another_on_the_same_thread_starts_from_nothing(string name)
    {
        var (change, read) = States[name];
        object? fresh;
        // The starting value is read from an untouched world and not written down here, so the
        // test holds whatever the default is.
        using (new HeadlessHost())
            fresh = read();

        using (new HeadlessHost())
        {
            change();
            // Makes sure the change can be seen. If it had no effect, the final comparison would
            // pass without testing anything.
            Assert.NotEqual(fresh, read());
        }

        // Created after the changed world is disposed. For "web defaults", the second world reads
        // 3 and this one must read the first world's value again.
        using var next = new HeadlessHost();
        Assert.Equal(fresh, read());
    }

    [Fact]
    public void Streaming_and_the_boot_windows_of_a_finished_world_are_gone_in_the_next()
    {
        using (var first = new StreamingWorld())
        {
            first.Init();
            Assert.NotNull(StreamingFacade.Current);
        }
        Rect stored;
        using (var boot = new BootHost())
        {
            // An uneven area, chosen so that the stored rectangle differs from what a new world
            // reports.
            boot.World.App.SafeArea = new Rect(80, 40, 2180, 1000);
            boot.Init();
            Assert.True(BootUI.IsInitialised);
            // Copied out while the boot world is alive, because the property answers for the
            // current world once that one is gone.
            stored = SafeAreaAnchor.SafeArea;
        }

        using var next = new HeadlessHost();

        Assert.Null(StreamingFacade.Current);
        Assert.False(BootUI.IsInitialised);
        Assert.NotEqual(stored, SafeAreaAnchor.SafeArea);
    }

    [Fact]
    public void A_disposed_world_lets_go_of_its_state_even_while_the_world_itself_is_still_referenced()
    {
        var host = new HeadlessHost();
        // Both objects are created inside the helper, so this method never holds a strong
        // reference that would keep them alive.
        var ui = MakeWeak(() => UIContext.Current);
        var bundles = MakeWeak(() => AssetBundle.LoadFromMemory(OneBundle()));

        host.Dispose();
        GC.Collect();
        // Objects with finalizers can keep others reachable until they have run, so the second
        // collection picks up what the first had to leave.
        GC.WaitForPendingFinalizers();
        GC.Collect();

        Assert.False(ui.TryGetTarget(out _), "the UI context outlived its world");
        Assert.False(bundles.TryGetTarget(out _), "the loaded bundle outlived its world");
        // Keeps the host reachable up to this point. Otherwise the runtime could collect it early,
        // and the test would no longer show that Dispose itself lets go of the state.
        GC.KeepAlive(host);
    }

    /// <summary>
    /// Must not be inlined: the strong reference has to vanish with this method's frame, or it
    /// could linger in the caller and keep the target alive. A null result throws, since an empty
    /// weak reference would pass the test for nothing.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static WeakReference<object> MakeWeak(Func<object?> make) => new(make() ?? throw new InvalidOperationException("nothing was made"));

    /// <summary>
    /// Does nothing when called. The table compares the activity's type, so a class of its own is
    /// enough to tell it from the default.
    /// </summary>
    private sealed class InstalledActivity : ISdkActivity
    {
        public void Call(string method, params object[] args)
        {
        }

        public bool CallBool(string method, params object[] args) => false;
    }

    [Fact]
    public void The_packs_a_world_opened_are_closed_when_it_ends_and_the_next_world_opens_its_own()
    {
        var folder = Directory.CreateTempSubdirectory("vorn-packs-").FullName;
        try
        {
            var source = Directory.CreateDirectory(Path.Combine(folder, "src")).FullName;
            File.WriteAllText(Path.Combine(source, "a.txt"), "a");
            var path = Path.Combine(folder, "p.pack");
            Assert.True(VornFilePacker.Pack(source, path, []));
            VornFilePacker first;
            using (new HeadlessHost())
            {
                first = VornFilePacker.FromFile(path)!;
                // Within one world the same path gives the same open pack, so it is not opened
                // twice.
                Assert.Same(first, VornFilePacker.FromFile(path));
                Assert.True(first.isOpened());
            }

            // No one closed the pack explicitly; the end of its world did.
            Assert.False(first.isOpened());
            // Declared inside the try block, so this host and its pack are closed before the
            // finally block deletes the folder.
            using var next = new HeadlessHost();
            var second = VornFilePacker.FromFile(path)!;
            Assert.NotSame(first, second);
            // Reading the content back proves that the new pack is really open and not just a
            // different object.
            Assert.Equal("a"u8.ToArray(), second.GetFile("a.txt"));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
