using System.Runtime.CompilerServices;
using Boot;
using Streaming;
using Vorn.Engine;
using Vorn.Host.Tests.Fixtures;
using Vorn.Host.Tests.Registry;
using Vorn.Lua;
using Vorn.UI;
using Xunit;
using StreamingFacade = Streaming.Streaming;

namespace Vorn.Host.Tests.LuaHost;

[Collection(ScriptPackCollection.Name)]
public sealed class ReloadTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly List<string> _journal = [];

    public ReloadTests()
    {
        _host.World.RegisterScene(0, "Boot", w => _ = new GameObject(w, "fresh boot scene"));
    }

    public void Dispose() => _host.Dispose();

    private sealed class Noted : Behaviour
    {
        public List<string>? Journal;

        protected override void OnDestroy() => Journal!.Add("destroyed " + Name);
    }

    private GameObject Persistent(string name, int priority, bool withCallback = true)
    {
        var go = new GameObject(_host.World, name);
        go.AddComponent<Noted>().Journal = _journal;
        if (withCallback)
            DontDestroyOnLoadManager.DontDestroyOnLoad(go, priority, () => _journal.Add("callback " + name));
        else
            DontDestroyOnLoadManager.DontDestroyOnLoad(go, priority);
        return go;
    }

    private void RunReload() => _host.RunUntil(() => !Reloader.InReload);

    /// <summary>A window of the run on the UI root that notes its disposal, or fails it.</summary>
    private sealed class RunWindow(List<string> journal, bool fails = false) : UIComponent
    {
        public override void Dispose()
        {
            journal.Add("UI object disposed");
            if (fails)
                throw new InvalidOperationException("dispose failed");
            base.Dispose();
        }
    }

    [Fact]
    public void Objects_go_lowest_priority_first_and_their_callbacks_run_after_the_last()
    {
        Persistent("two", 2);
        Persistent("zero", 0);
        Persistent("one", 1);

        Reloader.DoReload();
        RunReload();

        Assert.Equal(["destroyed zero", "destroyed one", "destroyed two", "callback zero", "callback one", "callback two"], _journal);
        Assert.Empty(DontDestroyOnLoadManager.Holders);
        Assert.Null(GameObject.Find(Reloader.OBJECT_NAME));
        Assert.NotNull(GameObject.Find("fresh boot scene"));
        Assert.NotNull(LuaEntry.onluaVMReloaded);
    }

    [Fact]
    public void Registering_an_object_twice_keeps_one_holder_with_the_latest_priority_and_the_earlier_callback()
    {
        var go = Persistent("twice", 5);
        DontDestroyOnLoadManager.DontDestroyOnLoad(go, 1);

        var holder = Assert.Single(DontDestroyOnLoadManager.Holders);
        Assert.Equal(1, holder.priority);
        Assert.Equal("twice", holder.name);
        Assert.True(go.KeptAcrossSceneLoads);
        Reloader.DoReload();
        RunReload();
        Assert.Equal(["destroyed twice", "callback twice"], _journal);
    }

    [Fact]
    public void The_reload_waits_for_the_VM_service_object_to_go()
    {
        var server = new LuaServer();
        Reloader.DoReload();
        _host.Step(30);

        Assert.True(Reloader.InReload);
        Assert.Null(GameObject.Find("fresh boot scene"));
        Assert.Null(LuaEntry.onluaVMReloaded);

        server.Dispose();
        RunReload();
        Assert.NotNull(GameObject.Find("fresh boot scene"));
        Assert.NotNull(LuaEntry.onluaVMReloaded);
    }

    [Fact]
    public void AppQuit_tears_down_loads_no_scene_and_still_arms_the_restart()
    {
        Persistent("zero", 0);
        var sceneLoads = 0;
        _host.World.SceneLoaded += _ => sceneLoads++;

        Reloader.AppQuit();
        RunReload();

        Assert.Equal(["destroyed zero", "callback zero"], _journal);
        Assert.Equal(0, sceneLoads);
        Assert.NotNull(LuaEntry.onluaVMReloaded);
    }

    [Fact]
    public void The_restart_callback_starts_the_next_entry_once()
    {
        Reloader.DoReload();
        RunReload();
        var restart = LuaEntry.onluaVMReloaded!;
        Bootstrap.IsInited = true;
        var started = new List<LuaEntry>();
        LuaEntry.onluaVMReloaded = e => { started.Add(e); restart(e); };

        var entry = new GameObject(_host.World, "LuaEntry").AddComponent<LuaEntry>();
        _host.Step();

        Assert.Equal([entry], started);
        Assert.Null(LuaEntry.onluaVMReloaded);
        // Its start_inner ran: without streaming there is no registry, so the scripts could not start.
        Assert.Contains(_host.Log.Messages, m => m.Level >= LogLevel.Error);
    }

    [Fact]
    public void A_reload_asked_for_during_a_reload_is_ignored_even_from_a_reload_listener()
    {
        var seenInReload = new List<bool>();
        Reloader.ReloadEvent += () =>
        {
            seenInReload.Add(Reloader.InReload);
            Reloader.DoReload();
        };
        Reloader.DoReload();
        Reloader.DoReload();
        Assert.Single(_host.World.Objects, o => o.Name == Reloader.OBJECT_NAME && !o.IsDestroyed);

        RunReload();
        _host.Step(10);

        Assert.Equal([true], seenInReload);
        Assert.False(Reloader.InReload);
        Assert.Null(GameObject.Find(Reloader.OBJECT_NAME));
    }

    [Fact]
    public void The_UI_is_reset_after_the_teardowns_and_the_VM_and_before_the_reload_listeners()
    {
        Persistent("zero", 0);
        var server = new LuaServer();
        UIRoot.Instance.AddChild(new RunWindow(_journal));
        var tween = UITween.To(0, 1, 10f).OnComplete(() => _journal.Add("tween completed"));
        Reloader.ReloadEvent += () => _journal.Add("listener: " + UIRoot.Instance.ChildCount + " objects, " + UIContext.Current.Tweens.Count + " tweens");

        Reloader.DoReload();
        _host.Step(5);
        _journal.Add("VM disposed");
        server.Dispose();
        RunReload();

        Assert.Equal(["destroyed zero", "callback zero", "VM disposed", "UI object disposed", "listener: 0 objects, 0 tweens"], _journal);
        Assert.True(tween.IsKilled);
    }

    [Fact]
    public void Failing_callbacks_resets_and_listeners_are_logged_and_the_reload_still_ends()
    {
        var a = new GameObject(_host.World, "a");
        DontDestroyOnLoadManager.DontDestroyOnLoad(a, 0, () => throw new InvalidOperationException("teardown failed"));
        Persistent("b", 1);
        UIRoot.Instance.AddChild(new RunWindow(_journal, fails: true));
        UIRoot.Instance.AddChild(new RunWindow(_journal));
        var later = false;
        Reloader.ReloadEvent += () => throw new InvalidOperationException("listener failed");
        Reloader.ReloadEvent += () => later = true;

        Reloader.DoReload();
        RunReload();

        Assert.Equal(["destroyed b", "callback b", "UI object disposed", "UI object disposed"], _journal);
        Assert.Empty(UIRoot.Instance.Children);
        Assert.True(later);
        foreach (var failure in new[] { "teardown failed", "dispose failed", "listener failed" })
            Assert.Contains(_host.Log.Messages, m => m.Level == LogLevel.Exception && m.Text.Contains(failure, StringComparison.Ordinal));
        Assert.False(Reloader.InReload);
    }

    [Fact]
    public void Listeners_are_dropped_after_a_reload()
    {
        var heard = 0;
        Reloader.ReloadEvent += () => heard++;
        Reloader.DoReload();
        RunReload();
        Reloader.DoReload();
        RunReload();

        Assert.Equal(1, heard);
    }
}

/// <summary>
/// The whole game reloaded in-process again and again: the real boot with its windows, the game
/// scene's Lua entry with a script that puts a window of its own on the UI root, tweens the boot
/// progress with a script callback and holds an asset request.
/// </summary>
[Collection(ScriptPackCollection.Name)]
public sealed class ReloadSoakTests
{
    private const int Reloads = 200;
    private const int WarmUp = 20;
    private const int HeapSampleEvery = 10;

    /// <summary>The median growth of the heap from one sample to the next that still counts as flat (under 100 bytes a reload).</summary>
    private const long MedianHeapStepSlack = 1024;

    /// <summary>
    /// The heap's whole growth that still counts as flat. What the runtime's array pools keep (an
    /// array for each thread that returned one, as the scheduler happened to pick them) is not
    /// counted: <see cref="PooledArrays"/> takes it off each sample.
    /// </summary>
    private const long HeapSlack = 256 * 1024;

    private const string Script = """
        local EngineLog = Vorn.Engine.EngineLog
        local BootUI = Boot.BootUI
        local UIPackage = Vorn.UI.UIPackage
        local UIRoot = Vorn.UI.UIRoot
        local Streaming = Streaming.Streaming
        local entry = {}
        function entry.update()
          if not entry.ready and entry.request.IsDone then
            entry.ready = true
            EngineLog.Info("[soak] ready")
          end
        end
        function entry.destroy()
          entry.request:Release()
        end
        function main()
          BootUI.SetMainContent(1, "soak")
          BootUI.TweenMainProgress(80, 100, function() EngineLog.Info("[soak] tween finished") end)
          local root = UIRoot.Instance
          local window = UIPackage.CreateObjectFromURL("ui://Boot/WinBootPopUp").AsComponent
          window.Name = "ScriptWindow"
          root:AddChild(window)
          window:MakeFullScreen()
          window:AddRelation(root, Vorn.UI.RelationType.Size)
          entry.request = Streaming.LoadAssetAsync("assets/res/text/welcome.txt")
          return entry
        end
        """;

    [Fact]
    public void Two_hundred_reloads_keep_the_UI_root_the_live_objects_the_open_files_and_the_heap_flat()
    {
        using var w = new LuaHostWorld();
        ReadBootConfigFromAFile(w);
        w.WriteEntry(Script);
        w.InstallManifest(("assets/res/text/welcome.txt", "welcome"), (Const.SHADER_VARIANT_PATH, ContentWorld.ShaderCollection));
        BootPackage.Register(w.World);
        Bootstrap.RegisterBootScene(w.World);
        SdkPlatform.Install(new ReadySdk());
        w.World.LoadSceneNow(Bootstrap.BOOT_SCENE_INDEX);
        // The test holds the runs only weakly, so that it keeps none of them alive itself.
        var run = RunUntilTheScriptsRun(w);
        var firstRun = ObjectsOf(run);

        Counts? settled = null;
        var heap = new List<long>();
        using var pooled = new PooledArrays();
        for (var reload = 1; reload <= Reloads; reload++)
        {
            Reloader.DoReload();
            run = RunUntilTheScriptsRun(w);
            var counts = Counts.Of(w);
            Assert.Equal("WinBootMain, WinBootPopUp, ScriptWindow", counts.RootChildren);
            if (reload == WarmUp)
                settled = counts;
            else if (reload > WarmUp)
                Assert.Equal(settled, counts);
            if (reload >= WarmUp && reload % HeapSampleEvery == 0)
                heap.Add(Heap() - pooled.HeldBytes);
        }

        var steps = heap.Zip(heap.Skip(1), static (a, b) => b - a).Order().ToList();
        var median = steps[steps.Count / 2];
        Assert.True(median < MedianHeapStepSlack, "the managed heap grew by a median " + median + " bytes every " + HeapSampleEvery + " reloads: " + string.Join(", ", heap));
        Assert.True(heap[^1] - heap[0] < HeapSlack, "the managed heap grew by " + (heap[^1] - heap[0]) + " bytes over " + (Reloads - WarmUp) + " reloads (less the array pools' " + pooled.HeldBytes + "): " + string.Join(", ", heap));
        Assert.All(firstRun, o => Assert.False(o.IsAlive, "an object of the first run is still reachable: " + o.Target));
    }

    /// <summary>
    /// Runs frames until the scripts of a new run have their asset (so no worker still reads a
    /// file); no error may be logged on the way. Returns the run's entry, weakly held.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static WeakReference RunUntilTheScriptsRun(LuaHostWorld w)
    {
        w.RunUntil(() => !Reloader.InReload && w.Lines(LogLevel.Info).Contains("[soak] ready"), seconds: 15);
        Assert.Empty(w.Lines(LogLevel.Error));
        Assert.Empty(w.Lines(LogLevel.Exception));
        // The test's own log would otherwise grow with every run.
        w.Host.Log.Clear();
        return new WeakReference(w.World.FindObjectOfType<LuaEntry>());
    }

    /// <summary>
    /// Points the boot configuration at a file instead of the content server, so that every boot
    /// reads it without HTTP: the buffers the in-process server and client keep now and then would
    /// blur the heap's figures. The content root stays the server's; nothing is fetched from it.
    /// </summary>
    private static void ReadBootConfigFromAFile(LuaHostWorld w)
    {
        var streamingAssets = w.World.App.StreamingAssetsPath;
        var pointer = Path.Combine(streamingAssets, Const.BOOT_CONFIG_NAME);
        var served = new Uri(File.ReadAllText(pointer).Trim());
        var config = Path.Combine(Path.GetDirectoryName(streamingAssets)!, "boot.json");
        File.WriteAllText(config, "{\"update_list\":\"" + new Uri(served, "content/") + "\",\"platform_url\":\"" + served.GetLeftPart(UriPartial.Authority) + "\"}");
        File.WriteAllText(pointer, WebRequest.UrlFromPath(config));
    }

    /// <summary>The run's entry, VM, windows, script window and streaming set.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static WeakReference[] ObjectsOf(WeakReference run)
    {
        var entry = (LuaEntry)run.Target!;
        return [run, new(entry.MS), new(BootUI.MainUI), new(BootUI.PopUpUI), new(UIRoot.Instance.GetChild("ScriptWindow")), new(StreamingFacade.Current)];
    }

    private static long Heap()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        return GC.GetTotalMemory(forceFullCollection: true);
    }

    /// <summary>An SDK that says "ok" two frames after the receiver appears and keeps no record of the calls.</summary>
    private sealed class ReadySdk : ISdkActivity
    {
        public void Call(string method, params object[] args)
        {
            if (method != "SetSDKObjectOk" || args is not [true])
                return;
            var world = World.RequireCurrent();
            world.MainThread.Post(() => world.MainThread.Post(() =>
                world.FindObject(SDKCbRecvier.OBJECT_NAME)?.GetComponent<SDKCbRecvier>()?.OnSDKCallback(DesktopSdkActivity.READY_MESSAGE)));
        }

        public bool CallBool(string method, params object[] args) => false;
    }

    /// <summary>What a run holds while its scripts run.</summary>
    private sealed record Counts(string RootChildren, int LiveObjects, int Bundles, int OpenPackAssets, string OpenFiles, int Tweens, int UIPackages)
    {
        public static Counts Of(LuaHostWorld w) => new(
            string.Join(", ", UIRoot.Instance.Children.Select(c => c.Name)),
            w.World.Objects.Count(o => !o.IsDestroyed),
            AssetBundle.GetAllLoadedAssetBundles().Count,
            AssetManagerNative.OpenCount,
            OpenFilesUnder(Path.GetDirectoryName(w.World.App.StreamingAssetsPath)!),
            UIContext.Current.Tweens.Count,
            UIPackage.Packages.Count);

        /// <summary>
        /// The files under this world's folders that the process's open file descriptors point at
        /// (other tests' files do not count), each as its folder and extension (every boot writes a
        /// log file of a new name), in order, each as often as it is open.
        /// </summary>
        private static string OpenFilesUnder(string folder)
        {
            var open = new List<string>();
            foreach (var fd in Directory.EnumerateFileSystemEntries("/proc/self/fd"))
            {
                try
                {
                    if (new System.IO.FileInfo(fd).LinkTarget is { } target && target.StartsWith(folder, StringComparison.Ordinal))
                        open.Add(Path.Combine(Path.GetDirectoryName(Path.GetRelativePath(folder, target))!, "*" + Path.GetExtension(target)));
                }
                catch (IOException)
                {
                    // Closed while we looked.
                }
            }
            open.Sort(StringComparer.Ordinal);
            return string.Join(", ", open);
        }
    }
}
