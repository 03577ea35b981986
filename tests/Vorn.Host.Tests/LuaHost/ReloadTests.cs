using Vorn.Engine;
using Vorn.Lua;
using Xunit;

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
    public void Failing_callbacks_and_listeners_are_logged_and_the_reload_still_ends()
    {
        var a = new GameObject(_host.World, "a");
        DontDestroyOnLoadManager.DontDestroyOnLoad(a, 0, () => throw new InvalidOperationException("teardown failed"));
        Persistent("b", 1);
        var later = false;
        Reloader.ReloadEvent += () => throw new InvalidOperationException("listener failed");
        Reloader.ReloadEvent += () => later = true;

        Reloader.DoReload();
        RunReload();

        Assert.Contains("callback b", _journal);
        Assert.True(later);
        Assert.Contains(_host.Log.Messages, m => m.Level == LogLevel.Exception && m.Text.Contains("teardown failed", StringComparison.Ordinal));
        Assert.Contains(_host.Log.Messages, m => m.Level == LogLevel.Exception && m.Text.Contains("listener failed", StringComparison.Ordinal));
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
