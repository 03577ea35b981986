/*
 * Pins down the order, id and removal rules of the streaming scheduler, a component that makes one
 * pass per host frame. A pass runs the waiting delayed calls first and then the registered
 * updates. Callbacks append their names to a shared list, so the order of that list is what most
 * tests compare. xUnit builds a new instance of the class for each test, which gives every test
 * its own host, an empty list and ids that start at 0.
 */
using Vorn.Engine;
using Xunit;
using StreamingScheduler = Streaming.Scheduler;

namespace Vorn.Host.Tests.Streaming;

public sealed class SchedulerTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly StreamingScheduler _scheduler;
    private readonly List<string> _calls = [];

    public SchedulerTests()
    {
        // The component is attached to the fixture's own world, so stepping that host is what
        // drives its passes.
        _scheduler = new GameObject(_host.World, "StreamingEnv").AddComponent<StreamingScheduler>();
        // The component's first pass runs in the frame after it starts.
        _host.Step();
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Calling this records nothing; the name is added when the returned action runs.
    /// </summary>
    private Action Record(string name) => () => _calls.Add(name);

    [Fact]
    public void DelayedCallsRunOnceInTheNextPassBeforeUpdates()
    {
        _scheduler.AddUpdate(Record("u"));
        _scheduler.AddDelayCall(Record("d1"));
        _scheduler.AddDelayCall(Record("d2"));
        Assert.Empty(_calls);

        _host.Step();
        _host.Step();

        // The first frame gives d1, d2, u although the update was registered first, and the second
        // gives u alone because delayed calls are used up.
        Assert.Equal(["d1", "d2", "u", "u"], _calls);
    }

    [Fact]
    public void IdsRiseAcrossBothKindsAndRestartAfterRemoveAll()
    {
        // One counter serves both kinds, so an id identifies a call without saying which list it
        // is in, and Remove needs no more than the id.
        Assert.Equal(0, _scheduler.AddDelayCall(Record("a")));
        Assert.Equal(1, _scheduler.AddUpdate(Record("b")));
        Assert.Equal(2, _scheduler.AddDelayCall(Record("c")));

        _scheduler.RemoveAll();
        _host.Step();

        Assert.Empty(_calls);
        Assert.Equal(0, _scheduler.AddDelayCall(Record("d")));
    }

    /// <summary>
    /// A pass takes the delayed calls that were waiting when it began. Without that limit, a call
    /// that queues itself again would keep the pass from ending.
    /// </summary>
    [Fact]
    public void DelayedCallAddedFromADelayedCallRunsOneFrameLater()
    {
        _scheduler.AddDelayCall(() =>
        {
            _calls.Add("first");
            _scheduler.AddDelayCall(Record("second"));
        });

        _host.Step();
        Assert.Equal(["first"], _calls);
        _host.Step();
        Assert.Equal(["first", "second"], _calls);
    }

    /// <summary>
    /// The walk over updates begins after the delayed calls and covers those present at that
    /// moment. Frame one therefore logs fromDelay alone, and frame two logs fromDelay and then
    /// fromUpdate, in order of registration.
    /// </summary>
    [Fact]
    public void UpdateAddedDuringDelayedCallsRunsInTheSamePassOneAddedByAnUpdateInTheNext()
    {
        _scheduler.AddDelayCall(() => _scheduler.AddUpdate(Record("fromDelay")));
        var added = false;
        _scheduler.AddUpdate(() =>
        {
            if (added)
                return;
            added = true;
            _scheduler.AddUpdate(Record("fromUpdate"));
        });

        _host.Step();
        Assert.Equal(["fromDelay"], _calls);
        _host.Step();
        Assert.Equal(["fromDelay", "fromDelay", "fromUpdate"], _calls);
    }

    [Fact]
    public void RemovedDelayedCallNeverRunsAndRemovingAgainDoesNothing()
    {
        var id = _scheduler.AddDelayCall(Record("removed"));
        var ran = _scheduler.AddDelayCall(Record("ran"));
        _scheduler.Remove(id);
        _host.Step();
        var later = _scheduler.AddDelayCall(Record("later"));

        // These three ids are of a call already removed, a call that has run and a call that never
        // existed. None of them may disturb the waiting call named later.
        _scheduler.Remove(id);
        _scheduler.Remove(ran);
        _scheduler.Remove(12345);
        _host.Step();

        Assert.NotEqual(ran, later);
        Assert.Equal(["ran", "later"], _calls);
    }

    [Fact]
    public void UpdateRemovedByAnEarlierUpdateIsSkippedInThatPass()
    {
        // The first update needs an id that is known only after the second is added, so the
        // variable is declared early and captured; it holds the real id by the time a pass runs.
        var second = -1;
        _scheduler.AddUpdate(() =>
        {
            _calls.Add("first");
            _scheduler.Remove(second);
        });
        second = _scheduler.AddUpdate(Record("second"));

        _host.Step(2);

        Assert.Equal(["first", "first"], _calls);
    }

    [Fact]
    public void UpdateThatRemovesItselfRunsThisPassOnly()
    {
        // The callback captures its own id, which is assigned once AddUpdate returns and before
        // any pass can read it.
        var id = -1;
        id = _scheduler.AddUpdate(() =>
        {
            _calls.Add("self");
            _scheduler.Remove(id);
        });

        _host.Step(3);

        Assert.Equal(["self"], _calls);
    }

    [Fact]
    public void RemoveAllFromACallbackStopsTheRestOfThePass()
    {
        _scheduler.AddDelayCall(() =>
        {
            _calls.Add("d1");
            _scheduler.RemoveAll();
        });
        _scheduler.AddDelayCall(Record("d2"));
        _scheduler.AddUpdate(Record("u"));

        _host.Step(2);

        Assert.Equal(["d1"], _calls);
        // Clearing from inside a callback restarts the numbering too, so the interrupted pass must
        // not count on ids or positions from before the call.
        Assert.Equal(0, _scheduler.AddUpdate(Record("fresh")));
    }

    /// <summary>
    /// The old call had id 0, and after RemoveAll the new call gets 0 as well, so removing the
    /// stale id cancels the new call. Holders must drop their ids whenever RemoveAll is called.
    /// </summary>
    [Fact]
    public void StaleIdAfterRemoveAllMayHitANewerCall()
    {
        var stale = _scheduler.AddDelayCall(Record("old"));
        _scheduler.RemoveAll();
        _scheduler.AddDelayCall(Record("new"));

        _scheduler.Remove(stale);
        _host.Step();

        Assert.Empty(_calls);
    }

    [Fact]
    public void ProfilerSamplesOnlyForListsWithWork()
    {
        var samples = new List<string>();
        _host.World.Profiler.SampleEnded += s => samples.Add(s.Name);

        _host.Step();
        Assert.Empty(samples);

        _scheduler.AddDelayCall(Record("d"));
        _host.Step();
        // An idle pass opens no sample, so the single entry here belongs to the frame that had a
        // delayed call.
        Assert.Equal(["Scheduler.DelayCallInovke()"], samples);

        _scheduler.AddUpdate(Record("u"));
        _host.Step();
        // The list adds up over frames. The delayed call is used up, so the last frame contributes
        // the update sample alone.
        Assert.Equal(["Scheduler.DelayCallInovke()", "Scheduler.UpdateInovke()"], samples);
    }

    [Fact]
    public void SharesNothingWithTheCoreScheduler()
    {
        // Both schedulers run in frames of the same host and both hand out id 0. Removing 0 and
        // clearing the streaming one must leave the core call in place.
        var core = global::Core.Scheduler.Instance;
        var coreId = core.AddDelayCall(Record("core"));
        var streamingId = _scheduler.AddDelayCall(Record("streaming"));

        Assert.Equal(0, coreId);
        Assert.Equal(0, streamingId);
        _scheduler.Remove(streamingId);
        _scheduler.RemoveAll();
        _host.Step(2);

        Assert.Equal(["core"], _calls);
    }

    [Fact]
    public void AFailingCallbackIsLoggedAndTheRestOfItsPassStillRunsOnce()
    {
        _scheduler.AddDelayCall(Record("d1"));
        _scheduler.AddDelayCall(() => throw new InvalidOperationException("delayed boom"));
        var ran = _scheduler.AddDelayCall(Record("d3"));
        _scheduler.AddUpdate(() => throw new InvalidOperationException("update boom"));
        _scheduler.AddUpdate(Record("u"));

        _host.Step();
        _host.Step();

        // The names after each throwing callback show that the walk goes on. The update that
        // throws stays registered and fails again in the second frame, hence two logged failures
        // against one for the delayed call.
        Assert.Equal(["d1", "d3", "u", "u"], _calls);
        var exceptions = _host.Log.Lines(LogLevel.Exception);
        Assert.Single(exceptions, l => l.Contains("delayed boom", StringComparison.Ordinal));
        Assert.Equal(2, exceptions.Count(l => l.Contains("update boom", StringComparison.Ordinal)));
        // A depth of zero means the profiler samples were closed even though callbacks threw
        // inside them.
        Assert.Equal(0, _host.World.Profiler.Depth);
        // A delayed call that ran can no longer be removed, so its id hits nothing now.
        _scheduler.Remove(ran);
    }

    /// <summary>
    /// In the first row, outer runs a nested pass that takes later and then added before outer
    /// ends. In the second row, the nested pass takes added alone, later follows once outer has
    /// ended, and frame two runs both updates again.
    /// </summary>
    [Theory]
    [InlineData(false, "outer,later,added,outer ends")]
    [InlineData(true, "outer,added,outer ends,later,outer,later")]
    public void APassRunInsideACallbackGoesOnWithTheOuterPassAndRunsNothingTwice(bool fromUpdate, string expected)
    {
        // Inside a delayed call the nested pass finishes the outer walk, then takes the calls added
        // since; inside an update it runs only the delayed calls.
        Func<Action, int> add = fromUpdate ? _scheduler.AddUpdate : _scheduler.AddDelayCall;
        // An update runs again in the second frame, and this flag stops it from nesting another
        // pass there. It is set before RunPass so that the nested pass sees it too.
        var nested = false;
        add(() =>
        {
            _calls.Add("outer");
            if (nested)
                return;
            nested = true;
            _scheduler.AddDelayCall(Record("added"));
            _scheduler.RunPass();
            _calls.Add("outer ends");
        });
        add(Record("later"));

        _host.Step(2);

        Assert.Equal(expected.Split(','), _calls);
        Assert.Empty(_host.Log.Lines(LogLevel.Exception));
        Assert.Equal(0, _host.World.Profiler.Depth);
    }
}
