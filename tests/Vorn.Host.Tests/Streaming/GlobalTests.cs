/*
 * Exercises the streaming facade from the outside: building the manager set, tearing it down and
 * building it twice, along with the platform lookup and the logger. Tests that need a set call
 * Init on a StreamingWorld, which runs InitAsync on the routine runner until it ends or an
 * exception is logged, after which StreamingFacade.Current holds the set. Current is static and
 * changes on Destroy and on a second Init, so a test keeps the set in a local before either step.
 */
using Vorn.Engine;
using Xunit;
using StreamingFacade = Streaming.Streaming;

namespace Vorn.Host.Tests.Streaming;

public sealed class GlobalTests
{
    [Fact]
    public void InitAsyncBuildsTheManagerSetWithAKeptCarrier()
    {
        using var w = new StreamingWorld();

        var routine = w.Init();

        Assert.Equal(RoutineState.Finished, routine.State);
        var set = StreamingFacade.Current!;
        Assert.NotNull(set.EnvMgr);
        Assert.NotNull(set.FileMgr);
        Assert.NotNull(set.RegistryMgr);
        Assert.NotNull(set.RequestMgr);
        Assert.NotNull(set.AsyncTaskMgr);
        var carrier = GameObject.Find("StreamingEnv");
        Assert.NotNull(carrier);
        Assert.True(carrier.KeptAcrossSceneLoads);
        Assert.Same(set.Scheduler, carrier.GetComponent<global::Streaming.Scheduler>());
    }

    [Fact]
    public void DestroyTearsDownTheCarrierAndItsScheduler()
    {
        using var w = new StreamingWorld();
        w.Init();
        var set = StreamingFacade.Current!;
        // Both kinds of callback set this one flag, so a single check after three frames covers
        // the delayed call and the update.
        var ran = false;
        set.Scheduler.AddDelayCall(() => ran = true);
        set.Scheduler.AddUpdate(() => ran = true);

        StreamingFacade.Destroy();
        w.Host.Step(3);

        Assert.False(ran);
        Assert.Null(StreamingFacade.Current);
        Assert.Null(GameObject.Find("StreamingEnv"));
        Assert.True(set.Scheduler.IsDestroyed);
        // The managers are still reachable through the local after the teardown, and the env
        // manager answers null for its version instead of throwing.
        Assert.Null(set.EnvMgr.GetVersion());
    }

    [Fact]
    public void SecondInitAsyncReplacesTheSetAndLeavesTheOldCarrier()
    {
        using var w = new StreamingWorld();
        w.Init();
        var first = StreamingFacade.Current!;

        w.Init();

        Assert.NotSame(first, StreamingFacade.Current);
        Assert.False(first.Scheduler.IsDestroyed);
        // A second Init swaps Current but destroys nothing, so two carriers of the same name now
        // exist and a lookup by name is ambiguous. Calling Destroy first is what removes the old
        // one.
        Assert.Equal(2, w.Host.World.Objects.Count(o => o.Name == "StreamingEnv"));
    }

    [Theory]
    [InlineData(RuntimePlatform.Android, "Android", true)]
    [InlineData(RuntimePlatform.Desktop, "", true)]
    [InlineData(RuntimePlatform.WebGL, "", false)]
    public void PlatformNamesAndThreads(RuntimePlatform platform, string name, bool threads)
    {
        Assert.Equal(name, global::Streaming.PlatformUtils.GetPlatformName(platform));
        Assert.Equal(threads, global::Streaming.PlatformUtils.IsMutliThreadPlatform(platform));
    }

    [Fact]
    public void LoggerTagsLinesAndRaises()
    {
        using var host = new HeadlessHost();

        global::Streaming.Logger.Info("hello");
        global::Streaming.Logger.Assert(true, "fine");
        var assertion = Assert.Throws<global::Streaming.AssertionException>(() => global::Streaming.Logger.Assert(false, "bad"));
        var exception = Assert.Throws<global::Streaming.StreamingException>(() => global::Streaming.Logger.Exception("worse"));

        // The tag sits in different places: an assertion carries it in its message and logs
        // nothing itself, while Exception logs a tagged line and throws the bare text.
        Assert.Equal("[Streaming] bad", assertion.Message);
        Assert.Equal("worse", exception.Message);
        Assert.Equal(["[Streaming] hello"], host.Log.Lines(LogLevel.Info));
        Assert.Equal(["[Streaming] worse"], host.Log.Lines(LogLevel.Error));
    }

    [Fact]
    public void AnAssertionWithPartsBuildsItsTextOnlyWhenItFails()
    {
        var name = string.Concat("Task", "<a>");
        var entry = new global::Streaming.ManifestData("a", typeof(global::Streaming.LocalBundleAsyncTask), null, new global::Streaming.LocalBundleAsyncTask.Data { AssetBundlePath = "/p", Offest = 7 });
        void Check(bool condition) => global::Streaming.Logger.Assert(condition, $"{name} Not Valid! {entry}");
        // One passing call before the measurement keeps first-call costs out of the counted loop.
        Check(true);

        // The counter covers this thread alone, so allocations by tests running in parallel do not
        // disturb the zero expected below.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 100; i++)
            Check(true);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        var assertion = Assert.Throws<global::Streaming.AssertionException>(() => Check(false));
        Assert.Equal("[Streaming] Task<a> Not Valid! " + entry, assertion.Message);
    }
}
