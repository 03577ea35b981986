/*
 * Boots a BootstrapWorld from scene 0 through the boot windows, streaming and the shader warm-up
 * into game scene 1, and checks the stage order, a failed boot, a second boot and the teardown.
 * Tests either call Boot0 and look at the end state, or load scene 0 themselves and use
 * RunUntilStreamingStarts to look at the boot midway. Reloading plays the teardown by running
 * DontDestroyOnLoadManager.DestroyAll on a RoutineHost and returns the ended routine for its state
 * to be checked.
 */
using Boot;
using Core;
using Streaming;
using Vorn.Engine;
using Vorn.Host.Tests.UI;
using Vorn.UI;
using Xunit;
using StreamingFacade = Streaming.Streaming;

namespace Vorn.Host.Tests.Boot;

public sealed class BootstrapTests
{
    [Fact]
    public void TheBootRunsEveryStageInOrderAndSwitchesToTheGameScene()
    {
        using var w = new BootstrapWorld();

        w.Boot0();

        Assert.False(w.C.Failed, string.Join("\n", w.Lines(LogLevel.Exception)));
        Assert.Equal(1, w.World.ActiveSceneIndex);
        Assert.NotNull(GameObject.Find(BootstrapWorld.GameSceneMarker));
        Assert.True(Bootstrap.IsInited);
        // Only the stage lines are kept, so other info lines do not disturb the comparison, which
        // covers both content and order.
        var stages = w.Lines(LogLevel.Info).Where(l => l.StartsWith("[Bootstrap]", StringComparison.Ordinal) || l.Contains("Init Finished!", StringComparison.Ordinal)).ToList();
        Assert.Equal(
            [
                "[Bootstrap] BootUI Ready",
                "[Streaming] EnvManager Init Finished! RemoteUrl:" + w.C.W.Server!.BaseUrl + "content/",
                "[Streaming] FileManager Init Finished!",
                "[Streaming] RegistryManager Init Finished!",
                "[Bootstrap] Streaming Ready",
                "[Bootstrap] Shaders Warmed Up! Variants:3",
                "[Bootstrap] Version Android_1.2.3",
                "[Bootstrap] Load Scene 1",
            ],
            stages);

        // The boot object and its windows live on in the game scene.
        var boot = w.Boot!;
        Assert.Equal(Bootstrap.STARTING_TEXT, BootHost.Main.Line(2).Text);
        Assert.Equal("Android_1.2.3", BootHost.Main.VersionText.Text);
        Assert.True(BootHost.Main.Component.Visible);
        Assert.NotNull(UIContext.Current.Factory.LoaderCreator);
        // The warm-up request is kept: the collection and its bundle stay loaded.
        var collection = Assert.IsType<ShaderVariantCollection>(boot.ShaderRequest!.GetAsset());
        Assert.True(collection.IsWarmedUp);
        Assert.True(boot.ShaderRequest.IsValid);
        Assert.Contains(DontDestroyOnLoadManager.Holders, h => ReferenceEquals(h.go, boot.GameObject) && h.priority == Bootstrap.DDOL_PRIORITY);
    }

    /// <summary>
    /// The numbers are joined without padding, and an empty build target keeps the underscore, as
    /// in "_10.0.7".
    /// </summary>
    [Theory]
    [InlineData("Android", 1, 2, 3, "Android_1.2.3")]
    [InlineData("", 10, 0, 7, "_10.0.7")]
    [InlineData("iOS", 1000, 20, 300, "iOS_1000.20.300")]
    public void TheVersionTextIsBuildTargetUnderscoreThenTheThreeNumbersWithDots(string target, int big, int app, int asset, string expected) =>
        Assert.Equal(expected, Bootstrap.VersionText(new global::Streaming.Version { buildTarget = target, bigVersion = big, appVersion = app, assetVersion = asset }));

    [Fact]
    public void ContentLineTwoSaysTheGameIsStartingWhileStreamingInitialises()
    {
        using var w = new BootstrapWorld();
        // Holding back the answer for half a second keeps the boot inside the streaming stage long
        // enough to read the window.
        w.C.W.Server!.Faults.Delay("/boot.json", TimeSpan.FromMilliseconds(500));

        w.World.LoadSceneNow(0);
        RunUntilStreamingStarts(w);

        Assert.Equal(Bootstrap.STARTING_TEXT, BootHost.Main.Line(2).Text);
        Assert.Equal("", BootHost.Main.Line(1).Text);
        Assert.Equal(0, w.World.ActiveSceneIndex);
        w.Host.RunUntil(() => w.World.ActiveSceneIndex == 1, TimeSpan.FromSeconds(10));
        Assert.Equal(Bootstrap.STARTING_TEXT, BootHost.Main.Line(2).Text);
    }

    [Fact]
    public void ASecondBootstrapStopsTheRoutinesOfTheFirstBeforeItsOwnBoot()
    {
        using var w = new BootstrapWorld();
        // The delay keeps the first boot in its streaming stage while the second Bootstrap is
        // added, so there is a running routine to stop.
        w.C.W.Server!.Faults.Delay("/boot.json", TimeSpan.FromSeconds(3));
        w.World.LoadSceneNow(0);
        RunUntilStreamingStarts(w);
        var first = w.Boot!;
        // This routine has nothing to do with the boot; its end shows that the second Bootstrap
        // also stops other routines on the shared runner.
        var other = CoroutineRunner.Instance.Run(Endless());
        Assert.True(first.BootRoutine!.IsRunning);

        var second = new GameObject(w.World, "Bootstrap2").AddComponent<Bootstrap>();
        w.Host.Step();

        Assert.Equal(RoutineState.Stopped, first.BootRoutine.State);
        Assert.Equal(RoutineState.Stopped, other.State);
        Assert.NotSame(first.BootRoutine, second.BootRoutine);
        w.Host.RunUntil(() => w.World.ActiveSceneIndex == 1 || w.C.Failed, TimeSpan.FromSeconds(10));
        Assert.Equal(1, w.World.ActiveSceneIndex);
        // The first boot was stopped before it reached the shader stage, so only the second one
        // holds a request.
        Assert.Null(first.ShaderRequest);
        Assert.NotNull(second.ShaderRequest);

        static System.Collections.IEnumerator Endless()
        {
            while (true)
                yield return null;
        }
    }

    [Fact]
    public void TheTeardownLeavesTheSystemAsBeforeTheBoot()
    {
        using var w = new BootstrapWorld();
        w.Boot0();
        Assert.Equal(1, w.World.ActiveSceneIndex);
        var calls = 0;
        global::Core.Scheduler.Instance.AddUpdate(() => calls++);
        w.Host.Step();
        Assert.Equal(1, calls);
        var boot = w.Boot!;
        var shaders = boot.ShaderRequest!;

        var destroyAll = Reloading(w);

        Assert.Equal(RoutineState.Finished, destroyAll.State);
        Assert.False(Bootstrap.IsInited);
        // The count is taken after the teardown because updates may still run during it. The two
        // frames that follow must add nothing, which shows that the update callback is gone.
        var atTeardown = calls;
        w.Host.Step(2);
        Assert.Equal(atTeardown, calls);
        Assert.Null(UIContext.Current.Factory.LoaderCreator);
        Assert.Null(StreamingFacade.Current);
        Assert.Null(GameObject.Find(Global.CARRIER_NAME));
        Assert.False(BootUI.IsInitialised);
        // The request was valid while the game scene ran and kept its bundle loaded; once it is
        // released, no loaded bundle may remain.
        Assert.False(shaders.IsValid);
        Assert.Empty(AssetBundle.GetAllLoadedAssetBundles());
        Assert.True(boot.GameObject.IsDestroyed);
    }

    [Fact]
    public void ABootThatFailsStopsWithTheErrorLoggedAndTheWindowTellingSoWithoutSwitchingTheScene()
    {
        // Without the shaders the manifest has no entry for the variant path, so the boot fails
        // after streaming is ready but before the version text and the scene switch.
        using var w = new BootstrapWorld(withShaders: false);

        w.Boot0();
        // Extra frames give a wrongly requested scene switch time to happen before the scene index
        // is checked.
        w.Host.Step(3);

        Assert.Equal(0, w.World.ActiveSceneIndex);
        Assert.Contains(w.Lines(LogLevel.Error), l => l == "[Streaming] Cant Find ManifestData! key:" + Const.SHADER_VARIANT_PATH);
        Assert.Contains(w.Lines(LogLevel.Error), l => l == "[Bootstrap] Boot Stopped! Cant Find ManifestData! key:" + Const.SHADER_VARIANT_PATH);
        Assert.Single(w.Lines(LogLevel.Exception));
        // The routine ends as Finished and not as Failed: the boot deals with the error itself,
        // logs it and shows the failure text.
        Assert.Equal(RoutineState.Finished, w.Boot!.BootRoutine!.State);
        Assert.Equal(Bootstrap.FAILED_TEXT, BootHost.Main.Line(2).Text);
        Assert.DoesNotContain(w.Lines(LogLevel.Info), l => l.StartsWith("[Bootstrap] Version", StringComparison.Ordinal));
    }

    [Fact]
    public void ATeardownAfterABootThatStoppedBeforeStreamingStillFinishes()
    {
        using var w = new BootstrapWorld();
        var boot = new GameObject(w.World, "Bootstrap").AddComponent<Bootstrap>();
        // Torn down before it ever started.
        var destroyAll = Reloading(w);

        Assert.Equal(RoutineState.Finished, destroyAll.State);
        Assert.Empty(w.Lines(LogLevel.Exception));
        Assert.False(Bootstrap.IsInited);
        Assert.Equal(RoutineState.Stopped, boot.BootRoutine!.State);
        Assert.Null(StreamingFacade.Current);
    }

    [Fact]
    public void TheTeardownReleasesTheUIFilesStillHeldAndNoPendingUILoadFinishesAfterIt()
    {
        // Files named "common" are held back until Open is called, so the load of Common stays
        // pending while Game loads normally.
        using var w = new UIAssetWorld("common");
        w.Init("Common", "Game");
        var loaded = 0;
        UIAssetManager.LoadPkgs(["Game"], () => loaded++);
        w.RunUntil(() => loaded == 1);
        Assert.Single(AssetBundle.GetAllLoadedAssetBundles());
        // Held back until after the teardown.
        var pending = 0;
        UIAssetManager.LoadPkgs(["Common"], () => pending++);

        _ = new GameObject(w.Host.World, "Bootstrap").AddComponent<Bootstrap>();
        var destroyAll = Reloading(w.Host);
        // The held file is let through only after the teardown. Its bundle must not stay loaded
        // and its callback must not run.
        w.Open("common");
        w.RunUntil(() => AssetBundle.GetAllLoadedAssetBundles().Count == 0);
        // Ten more frames give a late callback the chance to show itself before `pending` is
        // checked.
        w.Host.Step(10);

        Assert.Equal(RoutineState.Finished, destroyAll.State);
        Assert.Null(UIPackage.GetByName("Game"));
        Assert.Null(UIPackage.GetByName("Common"));
        Assert.Empty(AssetBundle.GetAllLoadedAssetBundles());
        Assert.Equal(0, pending);
    }

    /// <summary>
    /// The boot logs this line before the first streaming stage, so a test that delays /boot.json
    /// finds the boot waiting there.
    /// </summary>
    private static void RunUntilStreamingStarts(BootstrapWorld w) =>
        w.Host.RunUntil(() => w.Lines(LogLevel.Info).Contains("[Bootstrap] BootUI Ready"), TimeSpan.FromSeconds(10));

    /// <summary>Destroys the persistent objects as a reload does, from a component of its own (the teardown stops the routine runner's routines).</summary>
    private static Routine Reloading(BootstrapWorld w) => Reloading(w.Host);

    private static Routine Reloading(HeadlessHost host)
    {
        var destroyAll = new GameObject(host.World, "Reloading").AddComponent<RoutineHost>().Run(DontDestroyOnLoadManager.DestroyAll());
        // The time limit bounds a teardown that hangs; callers check the returned state to tell a
        // finished routine from a failed one.
        host.RunUntil(() => !destroyAll.IsRunning, TimeSpan.FromSeconds(10));
        return destroyAll;
    }
}

/// <summary>
/// Gives a test a routine that belongs to its own component and not to CoroutineRunner, so it keeps
/// going when the runner's routines are stopped.
/// </summary>
internal sealed class RoutineHost : Behaviour
{
    public Routine Run(System.Collections.IEnumerator routine) => StartRoutine(routine);
}
