using System.Diagnostics;
using Vorn.Bench.Lua;
using Vorn.Bench.LuaHost;

namespace Vorn.Bench.Goals.Lua;

/// <summary>
/// One Lua → host path: our generated binding (A) against the hand-written KeraLua floor (B), each
/// running the Lua loop of its benchmark class (<see cref="LuaBenchSetup.Calls"/> calls a run).
/// </summary>
internal abstract class LuaToHostGoal<TBenchmark> : RatioGoal where TBenchmark : LuaToHostBenchmarks, new()
{
    private const int Runs = 400;
    private readonly TBenchmark _benchmark = new();

    public override int Rounds => 21;

    public override void Setup() => _benchmark.Setup();

    protected override double MeasureA()
    {
        var watch = Stopwatch.StartNew();
        for (var i = 0; i < Runs; i++)
            _benchmark.VornGenerated();
        return watch.Elapsed.TotalMilliseconds;
    }

    protected override double MeasureB()
    {
        var watch = Stopwatch.StartNew();
        for (var i = 0; i < Runs; i++)
            _benchmark.KeraLuaHandWritten();
        return watch.Elapsed.TotalMilliseconds;
    }

    protected override void Cleanup() => _benchmark.Cleanup();
}

internal sealed class LuaInstanceMethodGoal : LuaToHostGoal<LuaInstanceCallBenchmarks>
{
    public override string Name => "Lua → host instance method c:Scale(x) vs hand-written KeraLua";

    public override GoalLimit Limit => GoalLimit.AtMost(1.0);
}

internal sealed class LuaPropertyReadGoal : LuaToHostGoal<LuaPropertyGetBenchmarks>
{
    public override string Name => "Lua → host property read c.Value vs hand-written KeraLua";

    public override GoalLimit Limit => GoalLimit.AtMost(1.0);
}

/// <summary>Host → Lua: <c>update()</c> by registry reference, ours (A) against raw KeraLua (B).</summary>
internal sealed class HostToLuaCallGoal : RatioGoal
{
    private const int Calls = 500_000;
    private readonly HostToLuaBenchmarks _benchmark = new();

    public override string Name => "host → Lua function call vs raw KeraLua";

    public override GoalLimit Limit => GoalLimit.AtMost(1.03);

    public override int Rounds => 21;

    public override void Setup() => _benchmark.Setup();

    protected override double MeasureA()
    {
        var watch = Stopwatch.StartNew();
        for (var i = 0; i < Calls; i++)
            _benchmark.VornRegistryRef();
        return watch.Elapsed.TotalMilliseconds;
    }

    protected override double MeasureB()
    {
        var watch = Stopwatch.StartNew();
        for (var i = 0; i < Calls; i++)
            _benchmark.KeraLuaDirect();
        return watch.Elapsed.TotalMilliseconds;
    }

    protected override void Cleanup() => _benchmark.Cleanup();
}

/// <summary>
/// Host → Lua per frame: <see cref="LuaEntry.FrameUpdate"/> (the gate on the main state, then the
/// entry table's <c>update()</c>) against the same call written with KeraLua.
/// </summary>
internal sealed class LuaEntryFrameGoal : RatioGoal
{
    private const int Calls = 500_000;
    private readonly EntryUpdateBenchmarks _benchmark = new();

    public override string Name => "Lua entry frame update() vs raw KeraLua";

    public override GoalLimit Limit => GoalLimit.AtMost(1.3);

    public override int Rounds => 21;

    public override void Setup() => _benchmark.Setup();

    protected override double MeasureA()
    {
        var watch = Stopwatch.StartNew();
        for (var i = 0; i < Calls; i++)
            _benchmark.LuaEntryFrame();
        return watch.Elapsed.TotalMilliseconds;
    }

    protected override double MeasureB()
    {
        var watch = Stopwatch.StartNew();
        for (var i = 0; i < Calls; i++)
            _benchmark.KeraLuaDirect();
        return watch.Elapsed.TotalMilliseconds;
    }

    protected override void Cleanup() => _benchmark.Cleanup();
}
