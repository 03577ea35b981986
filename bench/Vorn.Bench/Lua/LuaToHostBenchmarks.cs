using BenchmarkDotNet.Attributes;

namespace Vorn.Bench.Lua;

/// <summary>Lua → host: a static function of two numbers, per call (a loop of 1000 in Lua).</summary>
[MemoryDiagnoser]
public class LuaStaticCallBenchmarks
{
    private LuaBenchSetup _setup = null!;

    [GlobalSetup]
    public void Setup() => _setup = new LuaBenchSetup(
        "local add = add; local s = 0; for i = 1, 1000 do s = s + add(i, 1) end",
        "local add = Bench.Counter.Add; local s = 0; for i = 1, 1000 do s = s + add(i, 1) end",
        "local add = add; local s = 0; for i = 1, 1000 do s = s + add(i, 1) end");

    [GlobalCleanup]
    public void Cleanup() => _setup.Dispose();

    [Benchmark(Baseline = true, OperationsPerInvoke = LuaBenchSetup.Calls)]
    public void KeraLuaHandWritten() => _setup.RunFloor();

    [Benchmark(OperationsPerInvoke = LuaBenchSetup.Calls)]
    public void VornGenerated() => _setup.RunOurs();

    [Benchmark(OperationsPerInvoke = LuaBenchSetup.Calls)]
    public void NLuaReflection() => _setup.RunNLua();
}

/// <summary>Lua → host: <c>c:Scale(i)</c> on a host object, per call.</summary>
[MemoryDiagnoser]
public class LuaInstanceCallBenchmarks
{
    private const string Loop = "local c = c; local s = 0; for i = 1, 1000 do s = s + c:Scale(i) end";
    private LuaBenchSetup _setup = null!;

    [GlobalSetup]
    public void Setup() => _setup = new LuaBenchSetup(Loop, Loop, Loop);

    [GlobalCleanup]
    public void Cleanup() => _setup.Dispose();

    [Benchmark(Baseline = true, OperationsPerInvoke = LuaBenchSetup.Calls)]
    public void KeraLuaHandWritten() => _setup.RunFloor();

    [Benchmark(OperationsPerInvoke = LuaBenchSetup.Calls)]
    public void VornGenerated() => _setup.RunOurs();

    [Benchmark(OperationsPerInvoke = LuaBenchSetup.Calls)]
    public void NLuaReflection() => _setup.RunNLua();
}

/// <summary>Lua → host: reading the property <c>c.Value</c>, per read.</summary>
[MemoryDiagnoser]
public class LuaPropertyGetBenchmarks
{
    private LuaBenchSetup _setup = null!;

    [GlobalSetup]
    public void Setup() => _setup = new LuaBenchSetup(
        "local c = p; local s = 0; for i = 1, 1000 do s = s + c.Value end",
        "local c = c; local s = 0; for i = 1, 1000 do s = s + c.Value end",
        "local c = c; local s = 0; for i = 1, 1000 do s = s + c.Value end");

    [GlobalCleanup]
    public void Cleanup() => _setup.Dispose();

    [Benchmark(Baseline = true, OperationsPerInvoke = LuaBenchSetup.Calls)]
    public void KeraLuaHandWritten() => _setup.RunFloor();

    [Benchmark(OperationsPerInvoke = LuaBenchSetup.Calls)]
    public void VornGenerated() => _setup.RunOurs();

    [Benchmark(OperationsPerInvoke = LuaBenchSetup.Calls)]
    public void NLuaReflection() => _setup.RunNLua();
}
