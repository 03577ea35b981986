using System.Diagnostics;
using Vorn.Bench.Lua;
using Vorn.Bench.LuaHost;

namespace Vorn.Bench.Goals.Lua;

/// <summary>One Lua call path: ours (A) against its hand-written KeraLua floor (B), each side a loop of <see cref="Times"/> runs.</summary>
internal abstract class FloorGoal<TPair> : RatioGoal where TPair : IFloorPair, new()
{
    private readonly TPair _pair = new();

    public override int Rounds => 21;

    /// <summary>Runs per measurement: a Lua → host run is a Lua loop of 1,000 calls, a host → Lua run one call.</summary>
    protected abstract int Times { get; }

    public override void Setup() => _pair.Setup();

    protected override double MeasureA()
    {
        var watch = Stopwatch.StartNew();
        _pair.RunOurs(Times);
        return watch.Elapsed.TotalMilliseconds;
    }

    protected override double MeasureB()
    {
        var watch = Stopwatch.StartNew();
        _pair.RunFloor(Times);
        return watch.Elapsed.TotalMilliseconds;
    }

    protected override void Cleanup() => _pair.Cleanup();
}

internal sealed class LuaInstanceMethodGoal : FloorGoal<LuaInstanceCallBenchmarks>
{
    public override string Name => "Lua → host instance method c:Scale(x) vs hand-written KeraLua";

    public override GoalLimit Limit => GoalLimit.AtMost(1.0);

    protected override int Times => 400;
}

internal sealed class LuaPropertyReadGoal : FloorGoal<LuaPropertyGetBenchmarks>
{
    public override string Name => "Lua → host property read c.Value vs hand-written KeraLua";

    public override GoalLimit Limit => GoalLimit.AtMost(1.0);

    protected override int Times => 400;
}

/// <summary>Host → Lua: <c>update()</c> by registry reference.</summary>
internal sealed class HostToLuaCallGoal : FloorGoal<HostToLuaBenchmarks>
{
    public override string Name => "host → Lua function call vs raw KeraLua";

    public override GoalLimit Limit => GoalLimit.AtMost(1.03);

    protected override int Times => 500_000;
}

/// <summary>Host → Lua per frame: <see cref="LuaEntry.FrameUpdate"/>, the gate on the main state and then <c>update()</c>.</summary>
internal sealed class LuaEntryFrameGoal : FloorGoal<EntryUpdateBenchmarks>
{
    public override string Name => "Lua entry frame update() vs raw KeraLua";

    public override GoalLimit Limit => GoalLimit.AtMost(1.3);

    protected override int Times => 500_000;
}
