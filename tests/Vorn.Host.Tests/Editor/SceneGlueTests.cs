/*
 * Covers components that Lua scripts meet at run time: the barrier's trigger relay, the audio
 * debug holder, and the gacha timelines. A BoundVm gives each test a Lua state and a host with its
 * own world; objects are built in C#, handed over as Lua globals, and the results read back from
 * globals. The barrier tests build their scene with Barrier, register an action, then move the
 * walker with WalkThrough so that physics raises the events.
 */
using System.Numerics;
using Gacha;
using Vorn.Engine;
using Vorn.Host.Tests.LuaHost;
using Vorn.Lua;
using Xunit;

namespace Vorn.Host.Tests.Editor;

/// <summary>The run-time components of the editor folder as the scripts use them.</summary>
public sealed class SceneGlueTests : IDisposable
{
    private readonly BoundVm _vm = new();

    public void Dispose() => _vm.Dispose();

    /// <summary>
    /// DoString reports failure by returning false, so the logged errors are joined into the
    /// assertion message to show what broke in the script.
    /// </summary>
    private void Run(string lua) => Assert.True(_vm.State.DoString(lua), string.Join("\n", _vm.Host.Log.Lines(LogLevel.Error)));

    /// <summary>A static trigger box with the relay on it, and a kinematic sphere "walker" outside it.</summary>
    private (BarrierTriggerEventObj Relay, Transform Walker) Barrier()
    {
        var world = _vm.Host.World;
        // Matching the physics step to the host clock's step lets one host frame advance physics
        // by one fixed step.
        world.Services.Get<FrameSystems>().FixedStep = (float)_vm.Host.Clock.Step;
        var gate = new GameObject(world, "gate");
        var trigger = gate.AddComponent<BoxCollider>();
        trigger.Size = new Vector3(2, 2, 2);
        trigger.IsTrigger = true;
        var relay = gate.AddComponent<BarrierTriggerEventObj>();
        var walker = new GameObject(world, "walker");
        walker.Transform.Position = new Vector3(5, 0, 0);
        walker.AddComponent<SphereCollider>();
        walker.AddComponent<Rigidbody>().IsKinematic = true;
        // Lets physics register both bodies while the walker is still outside the box, which
        // reaches from -1 to 1, so that the first move into it counts as entering.
        _vm.Host.Step(2);
        return (relay, walker.Transform);
    }

    /// <summary>
    /// Moves into the middle of the box and out on the far side, with two frames at each stop for
    /// the event to arrive. It ends outside the box, so a second walk again gives one entry and one
    /// exit.
    /// </summary>
    private void WalkThrough(Transform walker)
    {
        foreach (var x in new[] { 0f, -5f })
        {
            walker.Position = new Vector3(x, 0, 0);
            _vm.Host.Step(2);
        }
    }

    [Fact]
    public void The_barrier_relay_calls_the_action_with_the_object_and_true_on_entering_and_false_on_leaving()
    {
        var (relay, walker) = Barrier();
        WalkThrough(walker); // no callback yet: nothing happens
        var calls = new List<(string, bool)>();
        relay.InitTriggerCallBack((o, inside) => calls.Add((o.Name, inside)));

        WalkThrough(walker);

        Assert.Equal([("walker", true), ("walker", false)], calls);
    }

    [Fact]
    public void A_Lua_function_is_the_relays_action_and_gets_the_object_and_the_flag()
    {
        var (relay, walker) = Barrier();
        _vm.State.SetGlobal("relay", relay);
        Run("""
            seen = {}
            relay:InitTriggerCallBack(function(go, inside) seen[#seen + 1] = go.Name .. (inside and " in" or " out") end)
            """);

        WalkThrough(walker);

        // The table is a handle into the Lua state and is disposed after use. Its entries are
        // indexed from 1, as in Lua.
        using var seen = (LuaTable)_vm.Global("seen")!;
        Assert.Equal(2, seen.Length);
        Assert.Equal("walker in", seen.Get(1));
        Assert.Equal("walker out", seen.Get(2));
    }

    [Fact]
    public void A_failing_Lua_action_is_reported_and_the_next_event_still_arrives()
    {
        var (relay, walker) = Barrier();
        _vm.State.SetGlobal("relay", relay);
        Run("""
            count = 0
            relay:InitTriggerCallBack(function(go, inside) count = count + 1 error("barrier script broke") end)
            """);

        WalkThrough(walker);

        // The script counts before it raises its error, so 2 proves that the exit event still
        // arrived after the entry event's action had failed. Lua integers come back as long, hence
        // 2L.
        Assert.Equal(2L, _vm.Global("count"));
        Assert.Contains(_vm.Host.Log.Lines(LogLevel.Error), l => l.Contains("barrier script broke", StringComparison.Ordinal));
    }

    [Fact]
    public void The_sound_debug_holder_keeps_the_two_script_lists_for_inspection()
    {
        var holder = new GameObject(_vm.Host.World, "audio debug").AddComponent<AudioDebugMono>();
        _vm.State.SetGlobal("holder", holder);
        // rawequal shows that the holder keeps the script's own tables, not copies. The second
        // call passes nil for the pool, which must clear the earlier list instead of leaving it in
        // place.
        Run("""
            use, pool = { { id = 1 } }, { { id = 2 }, { id = 3 } }
            holder:update_show(use, pool)
            same = rawequal(holder._use_list, use) and rawequal(holder._pool_list, pool)
            holder:update_show(pool, nil)
            after = rawequal(holder._use_list, pool) and holder._pool_list == nil
            """);

        Assert.Equal(true, _vm.Global("same"));
        Assert.Equal(true, _vm.Global("after"));
        // After the second call the use list is the table first passed as the pool, which has two
        // entries.
        Assert.Equal(2, holder._use_list!.Length);
    }

    [Fact]
    public void Scripts_read_the_gacha_timelines_from_the_scene_data()
    {
        var collector = new GameObject(_vm.Host.World, "gacha").AddComponent<GachaPlayableCollector>();
        collector.Idle = new TimelineAsset("gacha_idle", 2.5);
        collector.Bloom = new TimelineAsset("gacha_bloom", 1);
        _vm.State.SetGlobal("collector", collector);
        Run("idle, bloom = collector.Idle.Name .. ' ' .. collector.Idle.Duration, collector.Bloom.Name");

        Assert.Equal("gacha_idle 2.5", _vm.Global("idle"));
        Assert.Equal("gacha_bloom", _vm.Global("bloom"));
    }

    /// <summary>
    /// NaN needs its own case because it compares false with every number, so a plain test for less
    /// than zero would let it through.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(double.NaN)]
    public void A_timeline_refuses_a_length_that_is_no_time(double duration) =>
        Assert.Throws<ArgumentOutOfRangeException>(() => new TimelineAsset("t", duration));
}
