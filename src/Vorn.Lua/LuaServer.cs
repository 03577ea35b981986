using System.Collections;
using Vorn.Engine;
using Vorn.Lua.Binding;
using Vorn.Lua.Native;

namespace Vorn.Lua;

/// <summary>
/// The binding server: creates the main state and its scene object "LuaSvrProxy", registers the
/// bind lists and libraries, starts the entry module and disposes everything again.
/// </summary>
public sealed class LuaServer : IDisposable
{
    public const string ProxyName = "LuaSvrProxy";

    /// <summary>Registration functions run per frame while a progress callback is reported.</summary>
    private const int FunctionsPerFrame = 64;

    private readonly LuaServerProxy _proxy;

    /// <summary>Creates the main state; needs the current world for "LuaSvrProxy".</summary>
    public LuaServer() : this(nativeTrampoline: true)
    {
    }

    /// <param name="nativeTrampoline">False keeps the state on the Lua wrappers even where libvorncall.so is loaded.</param>
    internal LuaServer(bool nativeTrampoline)
    {
        var world = World.RequireCurrent();
        MainState = new LuaState(nativeTrampoline);
        var proxyObject = new GameObject(world, ProxyName);
        GameObject.KeepAcrossSceneLoads(proxyObject);
        _proxy = proxyObject.AddComponent<LuaServerProxy>();
        _proxy.State = MainState;
    }

    public LuaState MainState { get; }

    /// <summary>The service object; destroyed at the end of the frame in which the server is disposed.</summary>
    public GameObject Proxy => _proxy.GameObject;

    public bool IsInitialized { get; private set; }

    /// <summary>
    /// Registers every bind list in order, then opens the own library, the value types and the
    /// libraries the flags select, then calls <paramref name="complete"/>. Without a progress
    /// callback all of it finishes inside this call; with one, registration runs over frames on
    /// "LuaSvrProxy" and reports percentages.
    /// </summary>
    public void Init(Action<int>? progress, Action? complete, LuaLibraries libraries)
    {
        MainState.CheckAccess();
        if (progress is null)
        {
            var steps = InitSteps(null, complete, libraries);
            while (steps.MoveNext())
            {
            }
            return;
        }
        _proxy.StartRoutine(InitSteps(progress, complete, libraries));
    }

    /// <summary>Runs the module, then its global "main"; returns main's first result (null on failure or without main).</summary>
    public object? Start(string moduleName)
    {
        var state = MainState;
        state.CheckAccess();
        var L = state.Handle;
        var top = LuaApi.lua_gettop(L);
        LuaApi.lua_rawgeti(L, LuaApi.RegistryIndex, state.ErrorHandlerRef);
        LuaApi.lua_rawgeti(L, LuaApi.RegistryIndex, state.StartRef);
        LuaValues.PushString(L, moduleName);
        object? result = null;
        if (LuaApi.lua_pcallk(L, 1, 1, top + 1, 0, 0) == 0)
            result = LuaValues.ToObject(L, -1);
        LuaApi.lua_settop(L, top);
        return result;
    }

    public void Dispose()
    {
        if (MainState.IsDisposed)
            return;
        MainState.Dispose();
        if (_proxy.GameObject.IsAlive())
            GameObject.Destroy(_proxy.GameObject);
    }

    private IEnumerator InitSteps(Action<int>? progress, Action? complete, LuaLibraries libraries)
    {
        var lists = LuaBindLists.All;
        var total = lists.Sum(l => l.Functions.Length);
        var done = 0;
        foreach (var list in lists)
        {
            foreach (var register in list.Functions)
            {
                register(MainState);
                done++;
                if (progress is not null && done % FunctionsPerFrame == 0)
                {
                    progress(done * 100 / Math.Max(total, 1));
                    yield return null;
                }
            }
        }
        OpenOwnLibrary();
        Vector3Value.RegisterTable(MainState);
        ColorValue.RegisterTable(MainState);
        OpenLibraries(libraries);
        IsInitialized = true;
        progress?.Invoke(100);
        complete?.Invoke();
    }

    private void OpenOwnLibrary()
    {
        var lua = MainState.Lua;
        LuaClassBuilder.PushPath(MainState, "vorn");
        LuaApi.lua_rawgeti(MainState.Handle, LuaApi.RegistryIndex, MainState.DumpStackRef);
        lua.SetField(-2, "dumpstack");
        lua.Pop(1);
    }

    private void OpenLibraries(LuaLibraries libraries)
    {
        var lua = MainState.Lua;
        var top = lua.GetTop();
        if (libraries >= LuaLibraries.Extended)
        {
            lua.OpenOSLibrary();
            lua.OpenIOLibrary();
        }
        else
        {
            // The error report keeps its own reference to debug.traceback.
            lua.PushNil();
            lua.SetGlobal("debug");
            lua.GetGlobal("package");
            lua.GetField(-1, "loaded");
            lua.PushNil();
            lua.SetField(-2, "debug");
        }
        lua.SetTop(top);
    }
}

/// <summary>The component of "LuaSvrProxy": runs timed initialisation and releases finalised references each frame.</summary>
public sealed class LuaServerProxy : Behaviour
{
    internal LuaState? State { get; set; }

    protected override void Update() => State?.ReleasePendingReferences();
}
