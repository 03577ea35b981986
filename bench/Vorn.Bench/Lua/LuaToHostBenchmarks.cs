using BenchmarkDotNet.Attributes;

namespace Vorn.Bench.Lua;

/// <summary>
/// One Lua → host path, per call: the same loop of <see cref="LuaBenchSetup.Calls"/> calls run
/// against the hand-written floor, our generated binding and NLua.
/// </summary>
[MemoryDiagnoser]
public abstract class LuaToHostBenchmarks : IFloorPair
{
    private LuaBenchSetup _setup = null!;

    /// <summary>The loop for the floor, for ours and for NLua, in that order.</summary>
    protected abstract (string Floor, string Ours, string NLua) Loops { get; }

    [GlobalSetup]
    public void Setup() => _setup = new LuaBenchSetup(Loops.Floor, Loops.Ours, Loops.NLua);

    [GlobalCleanup]
    public void Cleanup() => _setup.Dispose();

    [Benchmark(Baseline = true, OperationsPerInvoke = LuaBenchSetup.Calls)]
    public void KeraLuaHandWritten() => _setup.RunFloor();

    [Benchmark(OperationsPerInvoke = LuaBenchSetup.Calls)]
    public void VornGenerated() => _setup.RunOurs();

    [Benchmark(OperationsPerInvoke = LuaBenchSetup.Calls)]
    public void NLuaReflection() => _setup.RunNLua();

    public void RunOurs(int times)
    {
        for (var i = 0; i < times; i++)
            _setup.RunOurs();
    }

    public void RunFloor(int times)
    {
        for (var i = 0; i < times; i++)
            _setup.RunFloor();
    }
}

/// <summary>Lua → host: a static function of two numbers, per call.</summary>
public class LuaStaticCallBenchmarks : LuaToHostBenchmarks
{
    protected override (string Floor, string Ours, string NLua) Loops => (
        "local add = add; local s = 0; for i = 1, 1000 do s = s + add(i, 1) end",
        "local add = Bench.Counter.Add; local s = 0; for i = 1, 1000 do s = s + add(i, 1) end",
        "local add = add; local s = 0; for i = 1, 1000 do s = s + add(i, 1) end");
}

/// <summary>Lua → host: <c>c:Scale(i)</c> on a host object, per call.</summary>
public class LuaInstanceCallBenchmarks : LuaToHostBenchmarks
{
    private const string Loop = "local c = c; local s = 0; for i = 1, 1000 do s = s + c:Scale(i) end";

    protected override (string Floor, string Ours, string NLua) Loops => (Loop, Loop, Loop);
}

/// <summary>Lua → host: reading the property <c>c.Value</c>, per read.</summary>
public class LuaPropertyGetBenchmarks : LuaToHostBenchmarks
{
    protected override (string Floor, string Ours, string NLua) Loops => (
        "local c = p; local s = 0; for i = 1, 1000 do s = s + c.Value end",
        "local c = c; local s = 0; for i = 1, 1000 do s = s + c.Value end",
        "local c = c; local s = 0; for i = 1, 1000 do s = s + c.Value end");
}
