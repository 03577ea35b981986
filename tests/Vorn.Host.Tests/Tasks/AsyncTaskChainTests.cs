/*
 * Checks how a chain flattens an entry and its dependencies into a task list and starts that list
 * level by level, leaves first. Manual builds an entry, Task finds its running task, and Complete
 * finishes it by hand, so a test decides exactly when a level may end. The journal records starts
 * and destructions in order. A TestRequest owns a chain over its entries, and some tests build a
 * second chain over the same entries, which shares the same tasks.
 */
using Streaming;
using Xunit;

namespace Vorn.Host.Tests.Tasks;

public sealed class AsyncTaskChainTests
{
    /// <summary>
    /// Pre-order gives X, A, B, D, C, and reversed it is C, D, B, A, X. D and C are leaves and form
    /// the first level; B, A and X follow as levels of one task each.
    /// </summary>
    [Fact]
    public void LevelsCountFromTheLeavesAndALevelStartsInReversePreOrder()
    {
        using var w = new TaskWorld();
        var d = w.Manual("D");
        var b = w.Manual("B", d);
        var c = w.Manual("C");
        var a = w.Manual("A", b, c);
        var x = w.Manual("X", a);
        var request = new TestRequest(w.G, x);

        request.Start();
        Assert.Equal(["start C", "start D"], w.Journal);

        w.Task(d).Complete();
        // B depends on D alone, yet it does not start here: a level waits for the whole level
        // below it, and C is still running.
        Assert.Equal(2, w.Journal.Count);
        w.Task(c).Complete();
        Assert.Equal(["start C", "start D", "start B"], w.Journal);
        w.Task(b).Complete();
        Assert.Equal("start A", w.Journal[^1]);
        w.Task(a).Complete();
        Assert.Equal("start X", w.Journal[^1]);
        Assert.Equal(5, w.Journal.Count);
        w.Task(x).Complete();
        // The request does not finish inside the last Complete; it takes the next frame to notice.
        Assert.False(request.IsDone);
        w.Host.Step();
        Assert.True(request.IsDone);
    }

    [Fact]
    public void ProgressIsTheMeanOverEveryOccurrence()
    {
        using var w = new TaskWorld();
        var dep = w.Manual("dep");
        var bundle = w.Manual("bundle", dep);
        var asset = w.Manual("asset", bundle);
        var chain = new AsyncTaskChain(w.G, new TestRequest(w.G), asset);
        var request = new TestRequest(w.G, asset);
        request.Start();

        Assert.Equal(0f, request.Progress);
        w.Task(dep).Complete();
        // One of three tasks is done and the others count as zero, giving 1/3.
        Assert.Equal(1f / 3, request.Progress, 4);
        w.Task(bundle).Complete();
        Assert.Equal(2f / 3, request.Progress, 4);
        // This chain was never started, but it reads the same tasks as the request and so reports
        // the same progress.
        Assert.Equal(2f / 3, chain.GetProgress(), 4);

        var shared = w.Manual("shared");
        var twice = new AsyncTaskChain(w.G, request, w.Manual("top", shared, shared));
        // Three places stand for two tasks, because an entry is listed once for each time it is
        // depended on. A shared task therefore weighs double in the mean.
        Assert.Equal(3, twice.AsyncTasks.Count);
        Assert.Same(twice.AsyncTasks[1], twice.AsyncTasks[2]);
    }

    [Fact]
    public void AChainWhoseTasksAreAllDoneCompletesInsideStart()
    {
        using var w = new TaskWorld();
        var leaf = w.ManualCompletingInStart("leaf");
        var root = w.ManualCompletingInStart("root", leaf);
        var request = new TestRequest(w.G, root);
        // This run brings both tasks to their end, so the chain below finds nothing left to start
        // or wait for.
        request.Start();
        var chain = new AsyncTaskChain(w.G, request, root);
        var completed = 0;

        chain.Start(() => completed++);

        // No frame has been stepped, so the callback ran inside Start. Callers must have their
        // state ready before they call it.
        Assert.Equal(1, completed);
    }

    /// <summary>
    /// The level is walked as shared, other, shared. The first shared completes inside its own
    /// start, so the level must not wait on the second one: its completion has already been raised
    /// and will not come again.
    /// </summary>
    [Fact]
    public void ATaskStandingTwiceInALevelAndCompletingInsideItsStartDoesNotKeepTheLevelWaiting()
    {
        using var w = new TaskWorld();
        var shared = w.ManualCompletingInStart("shared");
        var other = w.Manual("other");
        var root = w.ManualCompletingInStart("root", shared, other, shared);
        var request = new TestRequest(w.G, root);

        request.Start();
        w.Task(other).Complete();
        w.Host.Step();

        Assert.True(request.IsDone);
        Assert.Equal(1, w.Journal.Count(e => e == "start shared"));
        Assert.Equal(["start shared", "start other", "start root"], w.Journal);
    }

    /// <summary>
    /// Nothing completes during the start here, so both places are waiting when the single
    /// completion arrives. If it cleared just one of them, root would never start.
    /// </summary>
    [Fact]
    public void ATaskStandingTwiceInALevelIsStartedOnceAndBothOccurrencesLeaveOnItsCompletion()
    {
        using var w = new TaskWorld();
        var shared = w.Manual("shared");
        var root = w.ManualCompletingInStart("root", shared, shared);
        var request = new TestRequest(w.G, root);

        request.Start();
        w.Task(shared).Complete();
        w.Host.Step();

        Assert.True(request.IsDone);
        Assert.Equal(["start shared", "start root"], w.Journal);
    }

    [Fact]
    public void ReleasingTheOwnerWhileALevelWaitsStopsTheChain()
    {
        using var w = new TaskWorld();
        var leaf = w.Manual("leaf");
        var root = w.Manual("root", leaf);
        // The keeper holds the leaf so that it completes normally after the request lets go.
        // Without a holder it would be destroyed without raising its completion, and the test
        // would prove nothing about the chain.
        var keeper = new TestRequest(w.G, leaf);
        var request = new TestRequest(w.G, root);
        var chain = new AsyncTaskChain(w.G, request, root);
        var completed = 0;
        request.Start();
        chain.Start(() => completed++);

        request.Release();
        w.Task(leaf).Complete();
        w.Host.Step(2);

        Assert.Equal(0, completed);
        // Root had not started, so losing its last holder destroyed it at once, and the leaf's
        // completion started nothing more.
        Assert.Equal(["start leaf", "destroy root"], w.Journal);
        Assert.False(request.IsDone);
        keeper.Release();
    }

    [Fact]
    public void ADependencyCycleEndsWithAnErrorAndCreatesNoTask()
    {
        using var w = new TaskWorld();
        var a = w.Manual("a");
        var b = w.Manual("b", a);
        var top = w.Manual("top", a);
        // The loop is closed afterwards, since an entry can be built only from dependencies that
        // exist already.
        a.Dependencies!.Add(b);

        var error = Assert.Throws<StreamingException>(() => new TestRequest(w.G, top));

        // The path names the loop itself, from a back to a, and leaves out top, which merely leads
        // into it.
        Assert.Equal("ManifestData Dependency Cycle! a -> b -> a", error.Message);
        Assert.Contains("[Streaming] ManifestData Dependency Cycle! a -> b -> a", w.Lines(Vorn.Engine.LogLevel.Error));
        // The count of zero shows that a rejected entry leaves no half-built tasks behind in the
        // manager.
        Assert.Equal(0, w.G.AsyncTaskMgr.Count);
    }

    [Fact]
    public void AnEntryDependingOnItselfIsACycleToo()
    {
        using var w = new TaskWorld();
        var a = w.Manual("a");
        a.Dependencies!.Add(a);

        var error = Assert.Throws<StreamingException>(() => new AsyncTaskChain(w.G, new TestRequest(w.G), a));

        Assert.Equal("ManifestData Dependency Cycle! a -> a", error.Message);
    }

    /// <summary>
    /// Pre-order is top, l, bottom, r, bottom, so positions 2 and 4 hold one task. Meeting an entry
    /// again on another branch is allowed; only meeting it on its own path is a cycle.
    /// </summary>
    [Fact]
    public void ADiamondIsNoCycleAndItsSharedBottomStandsTwice()
    {
        using var w = new TaskWorld();
        var bottom = w.Manual("bottom");
        var top = w.Manual("top", w.Manual("l", bottom), w.Manual("r", bottom));

        var chain = new AsyncTaskChain(w.G, new TestRequest(w.G), top);

        Assert.Equal(5, chain.AsyncTasks.Count);
        Assert.Same(chain.AsyncTasks[2], chain.AsyncTasks[4]);
    }
}
