using System.Runtime.CompilerServices;
using Boot;
using Vorn.Engine;
using Vorn.UI;
using Xunit;

namespace Vorn.Host.Tests.Boot;

/// <summary>A boot, a reload, the next boot: what the first run leaves behind.</summary>
public sealed class BootReloadTests
{
    [Fact]
    public void AfterAReloadTheRootHoldsOnlyTheNewWindowsAndHideMainHidesTheShownOne()
    {
        using var w = new BootstrapWorld();
        w.Boot0();
        var first = FirstWindows();

        Reload(w);
        BootUI.HideMain();

        var root = UIRoot.Instance;
        Assert.Equal(["WinBootMain", "WinBootPopUp"], root.Children.Select(c => c.Name));
        Assert.DoesNotContain(root.Children, c => c.IsShownOnRoot);
        Assert.Empty(w.Lines(LogLevel.Exception));
        // Removed and released with their listeners: nothing (the root's size event among them) keeps them.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        Assert.All(first, window => Assert.False(window.IsAlive, "a window of the first run is still reachable"));
    }

    [Fact]
    public void AProgressTweenRunningAtTheReloadNeitherOutlivesItNorKeepsTheNextRunWaiting()
    {
        using var w = new BootstrapWorld();
        w.Boot0();
        var finished = 0;
        BootUI.TweenMainProgress(80, 60f, () => finished++);

        Reload(w);
        var wait = BootHost.Run(BootUI.WaitTweenMainProgress());
        w.Host.Step();

        Assert.False(wait.IsRunning);
        Assert.Equal(0, UIContext.Current.Tweens.Count);
        Assert.Equal(0, finished);
    }

    /// <summary>Weak references to the boot windows, taken in a frame of their own so no local keeps them.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static WeakReference[] FirstWindows() => [new(BootHost.Main.Component), new(BootHost.PopUp.Component)];

    private static void Reload(BootstrapWorld w)
    {
        Reloader.DoReload();
        w.Host.RunUntil(() => !Reloader.InReload && w.World.ActiveSceneIndex == 1 && Bootstrap.IsInited, TimeSpan.FromSeconds(15));
    }
}
