using BenchmarkDotNet.Attributes;
using KeraLua;
using Vorn.Engine;
using Vorn.Lua;
using KeraState = KeraLua.Lua;

namespace Vorn.Bench.LuaHost;

/// <summary>
/// Host → Lua, per frame: <see cref="LuaEntry.FrameUpdate"/> (the path <c>LuaEntry.Update</c> runs every
/// frame: the gate on the main state, then <c>update()</c> under the error handler) against the same
/// call of the entry table's <c>update</c> written directly with KeraLua (the floor).
/// </summary>
[MemoryDiagnoser]
public class EntryUpdateBenchmarks : Lua.IFloorPair
{
    private const string Entry = """
        local frames = 0
        local M = {}
        function M.update() frames = frames + 1 end
        function main() return M end
        """;

    private HeadlessHost _host = null!;
    private LuaServer _server = null!;
    private LuaEntry _entry = null!;
    private KeraState _kera = null!;
    private int _keraUpdate;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        _server = new LuaServer();
        _server.Init(null, null, LuaLibraries.Extended);
        if (!_server.MainState.DoString(Entry))
            throw new InvalidOperationException(_server.MainState.PendingErrorMessage);
        var main = (Vorn.Lua.LuaFunction)_server.MainState.GetGlobal("main")!;
        var table = (LuaTable)main.Invoke()[0]!;
        // Never stepped: the entry's own Start (which waits for the boot) does not run here.
        _entry = new GameObject(_host.World, "LuaEntry").AddComponent<LuaEntry>();
        _entry.UseEntryTable(_server, table);

        _kera = new KeraState();
        _kera.DoString(Entry);
        _kera.GetGlobal("main");
        _kera.Call(0, 1);
        _kera.GetField(-1, "update");
        _keraUpdate = _kera.Ref(LuaRegistry.Index);
        _kera.Pop(1);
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
        _kera.RawGetInteger(LuaRegistry.Index, _keraUpdate);
        return _kera.PCall(0, 0, 0);
    }

    [Benchmark]
    public void LuaEntryFrame() => _entry.FrameUpdate();

    public void RunOurs(int times)
    {
        for (var i = 0; i < times; i++)
            _entry.FrameUpdate();
    }

    public void RunFloor(int times)
    {
        for (var i = 0; i < times; i++)
            KeraLuaDirect();
    }
}
