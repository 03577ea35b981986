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
        var screen = camera.WorldToScreenPoint(Vector3.Zero);
        vm.State.SetGlobal("x", (double)screen.X);
        vm.State.SetGlobal("y", (double)screen.Y);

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
        Assert.Null(vm.Global("ran"));
        Assert.Equal("target", vm.Global("picked"));
        Assert.Equal(CsUtil.BRANCH_UNKNOWN, vm.Global("branch"));
    }
}
