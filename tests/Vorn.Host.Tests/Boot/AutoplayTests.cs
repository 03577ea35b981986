/*
 * Checks that a script can read the autoplay flag but not set it: the script's assignment fails
 * and the flag stays false, while host code turning it on for the world shows in the script's next
 * read.
 */
using Vorn.Host.Tests.LuaHost;
using Xunit;

namespace Vorn.Host.Tests.Boot;

public sealed class AutoplayTests
{
    [Fact]
    public void Scripts_read_whether_the_run_plays_itself_and_cannot_turn_it_on()
    {
        using var vm = new BoundVm();

        Assert.True(vm.State.DoString("before = Boot.Autoplay.IsOn"), vm.State.PendingErrorMessage);
        Assert.False(vm.State.DoString("Boot.Autoplay.IsOn = true"));
        Assert.True(vm.State.DoString("refused = Boot.Autoplay.IsOn"), vm.State.PendingErrorMessage);
        global::Boot.Autoplay.TurnOn(vm.Host.World);
        Assert.True(vm.State.DoString("after = Boot.Autoplay.IsOn"), vm.State.PendingErrorMessage);

        Assert.Equal((false, false, true), ((bool)vm.Global("before")!, (bool)vm.Global("refused")!, (bool)vm.Global("after")!));
    }
}
