/*
 * Times one call from C# into a Lua function that adds one to a local, through `LuaFunction.Call`
 * and through bare KeraLua calls. `Setup` loads the same script into two separate Lua states, so
 * each side advances a counter of its own. The attributed benchmarks time single calls, while
 * `RunOurs` and `RunFloor` repeat those calls in a plain loop.
 */
using BenchmarkDotNet.Attributes;
using KeraLua;
using Vorn.Engine;
using Vorn.Lua;
using KeraState = KeraLua.Lua;

namespace Vorn.Bench.Lua;

/// <summary>Host → Lua: the per-frame <c>update()</c> call through a registry reference.</summary>
[MemoryDiagnoser]
public class HostToLuaBenchmarks : IFloorPair
{
    private const string Script = "local n = 0; function update() n = n + 1 end";
    private HeadlessHost _host = null!;
    private LuaServer _server = null!;
    private Vorn.Lua.LuaFunction _update = null!;
    private KeraState _kera = null!;
    private int _keraRef;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        _server = new LuaServer();
        _server.Init(null, null, LuaLibraries.Extended);
        _server.MainState.DoString(Script);
        _update = (Vorn.Lua.LuaFunction)_server.MainState.GetGlobal("update")!;

        _kera = new KeraState();
        _kera.DoString(Script);
        _kera.GetGlobal("update");
        // Ref pops the function and returns an integer key for it, so later runs skip the lookup
        // by name.
        _keraRef = _kera.Ref(LuaRegistry.Index);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _kera.Dispose();
        _server.Dispose();
        _host.Dispose();
    }

    [Benchmark(Baseline = true)]
    public LuaStatus KeraLuaDirect()
    {
        // A successful PCall consumes the function, so each run pushes it again and the stack
        // keeps its height.
        _kera.RawGetInteger(LuaRegistry.Index, _keraRef);
        return _kera.PCall(0, 0, 0);
    }

    /// <summary>Includes pushing the error handler, which the floor does not.</summary>
    [Benchmark]
    public bool VornRegistryRef() => _update.Call();

    public void RunOurs(int times)
    {
        for (var i = 0; i < times; i++)
            _update.Call();
    }

    public void RunFloor(int times)
    {
        for (var i = 0; i < times; i++)
            KeraLuaDirect();
    }
}
