using System.Globalization;
using Vorn.Engine;
using Vorn.Lua;

/// <summary>
/// The game scene's host of the Lua VM: starts the entry module, keeps the entry table's functions
/// and forwards frame, late-frame, pause and teardown events to them.
/// </summary>
// The scene and the scripts know this component by its bare name; its fields carry the entry
// table's member names (update beside the engine's Update).
#pragma warning disable CA1050, CA1708
public sealed class LuaEntry : Behaviour
#pragma warning restore CA1050, CA1708
{
    public const string ENTRY_MODULE_PREFIX = "Lua/Core/Entry/";

    /// <summary>The persistent-object priority of the Lua entry.</summary>
    public const int DDOL_PRIORITY = 1;

    private sealed class State
    {
        public Action<LuaEntry>? onluaVMReloaded;
    }

    /// <summary>Scene data: which entry module runs.</summary>
    public EntryScript LuaEntryScript = EntryScript.lua_entry;

    /// <summary>Installed by a reload; taken and cleared by the next Lua entry that starts.</summary>
    public static Action<LuaEntry>? onluaVMReloaded
    {
        get => World.RequireCurrent().Services.Get<State>().onluaVMReloaded;
        set => World.RequireCurrent().Services.Get<State>().onluaVMReloaded = value;
    }

    public LuaEntry() => error_out = new ErrorOut(() => L?.MainState);

    /// <summary>The binding server that owns the VM; null before the start and after teardown.</summary>
    public LuaServer? L { get; private set; }

    /// <summary>The VM's main state, set only while the entry script runs without a failed start.</summary>
    public LuaState? MS { get; private set; }

    public LuaTable? self { get; private set; }

    public LuaFunction? on_pause { get; private set; }

    public LuaFunction? update { get; private set; }

    public LuaFunction? late_update { get; private set; }

    public LuaFunction? destroy { get; private set; }

    public ErrorOut error_out { get; }

    public float start_time { get; private set; }

    public bool isPaused { get; private set; }

    public bool quitting { get; private set; }

    protected override void Start()
    {
        World.App.SleepTimeout = ApplicationState.NeverSleep;
        if (!Bootstrap.IsInited)
        {
            Reloader.DoReload();
            return;
        }
        var reloaded = onluaVMReloaded;
        if (reloaded is null)
            return;
        onluaVMReloaded = null;
        reloaded(this);
    }

    /// <summary>Creates the VM and starts the scripts (on the SDK's "ok", or at once after a reload).</summary>
    public void start_inner()
    {
        if (L is not null)
        {
            // A second "ok" (or a restart) while a VM lives would orphan it; the running VM stays.
            EngineLog.Warning("LuaEntry: the Lua VM is already running; start request ignored");
            return;
        }
        start_time = (float)Time.WallClockSinceStartup;
        DontDestroyOnLoadManager.DontDestroyOnLoad(GameObject, DDOL_PRIORITY);
        error_out.Init();
        if (!ScriptsLoader.Init())
            return;
        L = new LuaServer();
        L.MainState.ScriptLoader = static name =>
        {
            var absolute = "";
            return ScriptsLoader.LoadScript(name, ref absolute);
        };
        L.Init(null, complete, LuaLibraries.Extended);
        quitting = false;
        World.App.AddQuitHandler(WantsToQuit);
    }

    /// <summary>The VM's completion callback: runs the entry module and reads the entry table.</summary>
    public void complete()
    {
        var server = L!;
        try
        {
            var module = ENTRY_MODULE_PREFIX + LuaEntryScript;
            var result = server.Start(module);
            if (result is not LuaTable table)
            {
                (result as IDisposable)?.Dispose();
                throw new InvalidOperationException("The entry module " + module + " did not start: its global \"main\" must return the entry table, but it gave "
                    + Describe(result) + ".");
            }
            UseEntryTable(server, table);
        }
        catch (Exception ex)
        {
            // A failed start leaves no member to call: not even on_pause, read before the failure.
            EngineLog.Error(ex.Message);
            error_out.Update();
            MS = null;
            ReleaseRefs();
        }
        var cost = (float)Time.WallClockSinceStartup - start_time;
        EngineLog.Info(string.Format(CultureInfo.InvariantCulture, "Start cost time {0}s", cost));
    }

    /// <summary>
    /// Takes the entry table's functions and opens the frame calls. <see cref="complete"/> does this
    /// with the table "main" returned; public so benchmarks can drive the frame path on their own server.
    /// The reads honour the table's metamethods; one that raises is reported and thrown
    /// (<see cref="LuaScriptException"/>), and the frame calls stay closed.
    /// </summary>
    public void UseEntryTable(LuaServer server, LuaTable table)
    {
        L = server;
        self = table;
        on_pause = table.GetFunction("on_pause");
        update = table.GetFunction("update");
        late_update = table.GetFunction("late_update");
        destroy = table.GetFunction("destroy");
        MS = server.MainState;
    }

    public bool WantsToQuit()
    {
        quitting = true;
        return true;
    }

    protected override void Update() => FrameUpdate();

    /// <summary>The per-frame step: <c>update()</c>, or the pending error shown. Public for benchmarks.</summary>
    public void FrameUpdate()
    {
        if (MS is null)
            return;
        if (MS.NoError && update is not null)
            update.Call();
        else
            error_out.Update();
    }

    protected override void LateUpdate()
    {
        if (MS is not null && MS.NoError && late_update is not null)
            late_update.Call();
    }

    protected override void OnApplicationFocus(bool hasFocus)
    {
        isPaused = !hasFocus;
        on_pause?.Call(isPaused);
    }

    protected override void OnApplicationPause(bool paused)
    {
        isPaused = paused;
        on_pause?.Call(isPaused);
    }

    protected override void OnDestroy()
    {
        if (MS is not null && destroy is not null)
        {
            var teardown = destroy;
            destroy = null;
            teardown.Call();
        }
        // After a failed start the VM is disposed without calling any script function, so its
        // service object goes away and a reload can finish.
        if (L is not null)
        {
            ReleaseRefs();
            L.Dispose();
            L = null;
            MS = null;
        }
        ScriptsLoader.Destroy();
        quitting = false;
        World.App.RemoveQuitHandler(WantsToQuit);
    }

    private void ReleaseRefs()
    {
        foreach (var r in new LuaRef?[] { on_pause, update, late_update, destroy, self })
            r?.Dispose();
        on_pause = update = late_update = destroy = null;
        self = null;
    }

    private static string Describe(object? value) => value switch
    {
        null => "nothing (is \"main\" defined?)",
        string s => "the string \"" + s + "\"",
        LuaRef r => "a " + r.GetType().Name,
        _ => "the " + value.GetType().Name + " " + Convert.ToString(value, CultureInfo.InvariantCulture),
    };
}
