/*
 * Runs Lua scripts against the bound developer tools and checks the results from the C# side. Each
 * test creates its own BoundVm, runs one script whose globals carry the return values out, and
 * then compares those globals with the static state and the log of the tools. Calls that must fail
 * are wrapped in pcall inside the script, so the script itself still succeeds and the error text
 * can be examined afterwards.
 */
using System.Numerics;
using Vorn.Engine;
using Vorn.Host.Tests.LuaHost;
using Xunit;

namespace Vorn.Host.Tests.DevTools;

/// <summary>The developer tools as scripts see them.</summary>
public sealed class DevToolsBindingTests
{
    [Fact]
    public void CsUtil_members_are_reachable_and_work()
    {
        using var vm = new BoundVm();
        var camera = new GameObject(vm.Host.World, "camera").AddComponent<Camera>();
        camera.IsMain = true;
        camera.Transform.Position = new Vector3(0, 0, -10);
        var target = new GameObject(vm.Host.World, "target");
        target.AddComponent<BoxCollider>().Size = Vector3.One;
        // The target keeps its default place at the world origin, so the screen point of the
        // origin is where a pick has to hit its unit box. The script receives the point as two
        // numbers and builds the vector itself.
        var screen = camera.WorldToScreenPoint(Vector3.Zero);
        vm.State.SetGlobal("x", (double)screen.X);
        vm.State.SetGlobal("y", (double)screen.Y);

        // The second argument of Assert.True is evaluated after DoString has returned, so a
        // failure shows the error of this very script.
        Assert.True(vm.State.DoString("""
            local util = CsUtil.New()
            CsUtil.SetRunningStText("fighting")
            stats = CsUtil.GetStatsInfo()
            CsUtil.OnProtoResponseCallback("login", "{}")
            CsUtil.OnProtoRequestCallback("login", "{}")
            ran = CsUtil.DoLuaString("error('never run')")
            picked = CsUtil.PickCollider(Vorn.Engine.Vector3.New(x, y, 0)).Name
            CsUtil.DoCSGC()
            branch = CsUtil.GetBranch()
            """), vm.State.PendingErrorMessage);

        Assert.Equal("fighting", CsUtil.running_st);
        Assert.Equal("", vm.Global("stats"));
        // The text given to DoLuaString would raise an error if it ran. The script finishing and
        // the nil result together show that it did not take effect.
        Assert.Null(vm.Global("ran"));
        Assert.Equal("target", vm.Global("picked"));
        Assert.Equal(CsUtil.BRANCH_UNKNOWN, vm.Global("branch"));
    }

    [Fact]
    public void The_game_spawn_manager_takes_the_description_from_a_script()
    {
        using var vm = new BoundVm();

        // The description is a Lua table with a static and a dynamic part. One value,
        // output_res_path, is deliberately a number to cover its conversion to text.
        Assert.True(vm.State.DoString("""
            local manager = MyGameSpawn.GameSpawnManager.GetInstance()
            manager:Initialization({
              static = { name = "spawn", game_res_path = "Res", game_lua_script_path = "Assets/Script/Lua" },
              dynamic = {
                game_project_path = "D:/Spawn", output_last_write_time_path = "D:/Out/lwt.txt",
                output_asset_dependency_hash_path = "D:/Out/hash.txt", output_assetpath_2_bundlename_path = "D:/Out/a2b.txt",
                output_res_path = 7,
              },
            })
            same = manager == MyGameSpawn.GameSpawnManager.GetInstance()
            other = MyGameSpawn.GameSpawnManager.New() ~= manager
            called = false
            loaded = MyGameSpawn.GameSpawnManager.Load("Assets/a.png", "Texture", function() called = true end)
            loaded_async = MyGameSpawn.GameSpawnManager.LoadAsync("Assets/a.png", nil, nil)
            MyGameSpawn.GameSpawnManager.Unload("Assets/a.png")
            MyGameSpawn.GameSpawnManager.Destroy()
            ok, err = pcall(manager.Initialization, manager, { static = {}, dynamic = {} })
            """), vm.State.PendingErrorMessage);

        var context = GameContext.GetInstance();
        // The script filled the shared context through the manager, so it is read here without
        // touching the manager. The number 7 arrives as the string "7".
        Assert.Equal(("spawn", "Assets/Script/Lua", "D:/Spawn", "7"), (context.GameName, context.GameLuaScriptPath, context.GameProjectPath, context.OutputResPath));
        // Load and LoadAsync both return nil, and the callback given to Load is not invoked. The
        // last value is false because the second Initialization gets an empty static table and
        // raises the error checked next.
        Assert.Equal([true, true, false, null, null, false], new[] { "same", "other", "called", "loaded", "loaded_async", "ok" }.Select(vm.Global));
        Assert.Contains("The game description has no \"name\" in \"static\".", (string)vm.Global("err")!, StringComparison.Ordinal);
        var lines = vm.Host.Log.Messages.Select(m => (m.Level, m.Text)).ToList();
        var step = lines.IndexOf((LogLevel.Info, MyGameSpawn.GameSpawnManager.STEP1_LOG));
        // The slice takes the two entries directly behind the step log, so this checks their order
        // and that nothing is logged between them.
        Assert.Equal([(LogLevel.Info, context.ToString()), (LogLevel.Error, "todo Android")], lines[(step + 1)..(step + 3)]);
    }

    [Fact]
    public void Scripts_report_battle_slots_and_toggle_their_view()
    {
        using var vm = new BoundVm();

        Assert.True(vm.State.DoString("""
            local Status = BattleRoleStatusViewUtil
            local util = Status.New()
            Status.SetSlotLogInfo(2, "HP 10")
            Status.SetSlotLogInfo(2, "HP 8")
            Status.SetSlotLogInfo(15, "ATK 5")
            Status.SetSlotLogInfo(16, "DEF 1")
            Status.RemoveSlot(16)
            Status.DealRoundChangeType("RoleRoundTrigger")
            Status.SetSlotLogInfo(15, "ATK 6")
            shown = BattleRoleStatusView.Toggle()
            still = BattleRoleStatusView.IsShown
            ok, err = pcall(Status.SetSlotLogInfo, "two", "HP 1")
            """), vm.State.PendingErrorMessage);

        // Slot 2 is reported twice with no round change in between, so the later text simply
        // replaces the earlier one and carries no colours.
        Assert.Equal("HP 8", Assert.Single(BattleRoleStatusViewUtil.list_battle_role_left).compare_info);
        // Slot 15 reports ATK 5, then the round changes, then it reports ATK 6: the new figure
        // comes first in green and the old one follows in red. Slot 16 would also be in this list
        // had the script not removed it, which is why exactly one entry is left.
        Assert.Equal("ATK <color=\"#00FF00\">6</color><color=\"#ff6c6e\">5</color>", Assert.Single(BattleRoleStatusViewUtil.list_battle_role_right).compare_info);
        Assert.Equal([true, true, false], new[] { "shown", "still", "ok" }.Select(vm.Global));
        Assert.Contains("bad argument #1 'slot_id' to 'SetSlotLogInfo'", (string)vm.Global("err")!, StringComparison.Ordinal);

        // The view was left shown by the first script, so this Toggle hides it and returns false.
        // The view state is static and outlives a single DoString call.
        Assert.True(vm.State.DoString("BattleRoleStatusViewUtil.ClearBattleRoleStatusInfo() hidden = BattleRoleStatusView.Toggle()"));
        Assert.Empty(BattleRoleStatusViewUtil.list_battle_role_right);
        Assert.Equal(false, vm.Global("hidden"));
    }
}
