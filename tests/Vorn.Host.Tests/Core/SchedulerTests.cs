/*
 * Fixes the order in which the Scheduler runs its two kinds of callback: in a frame's pass the
 * delayed calls come first, once, and then the repeating updates. The callbacks write a name and
 * the frame number into a shared list through Note, and the tests step the host and compare that
 * list. Nothing runs at registration, and the first step is frame 1. Further tests change the
 * schedule from inside a running callback, where the outcome depends on how far the pass has got.
 */
using Core;
using Vorn.Engine;
using Xunit;

namespace Vorn.Host.Tests.Core;

public sealed class SchedulerTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly List<string> _ran = [];

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The global prefix is needed because a bare Core would mean the enclosing test namespace
    /// here. The instance is looked up again at each use.
    /// </summary>
    private Scheduler Scheduler => global::Core.Scheduler.Instance;

    /// <summary>
    /// Gives entries such as "update@2", so one comparison checks both the order and the frame.
    /// </summary>
    private void Note(string what) => _ran.Add(what + "@" + Time.FrameCount);

    [Fact]
    public void Delayed_calls_run_in_the_next_pass_before_the_updates()
    {
        Scheduler.AddUpdate(() => Note("update"));
        Scheduler.AddDelayCall(() => Note("delayed"));
        Assert.Empty(_ran);

        _host.Step(2);

        Assert.Equal(["delayed@1", "update@1", "update@2"], _ran);
    }

    [Fact]
    public void A_delayed_call_added_from_a_delayed_call_runs_in_the_next_frame()
    {
        // The inner call is queued while frame 1 is working through its delayed calls. It waits
        // for frame 2, so a call that keeps queuing itself cannot trap the pass in an endless
        // loop.
        Scheduler.AddDelayCall(() =>
        {
            Note("first");
            Scheduler.AddDelayCall(() => Note("second"));
        });

        _host.Step(3);

        Assert.Equal(["first@1", "second@2"], _ran);
    }

    [Fact]
    public void An_update_added_from_a_delayed_call_runs_in_the_same_frames_update_step()
    {
        // Delayed calls finish before the update step starts, so an update registered by one still
        // gets its turn in frame 1.
        Scheduler.AddDelayCall(() =>
        {
            Note("delayed");
            Scheduler.AddUpdate(() => Note("update"));
        });

        _host.Step(2);

        Assert.Equal(["delayed@1", "update@1", "update@2"], _ran);
    }

    [Fact]
    public void An_update_added_from_an_update_first_runs_in_the_next_frame()
    {
        var added = false;
        Scheduler.AddUpdate(() =>
        {
            Note("outer");
            if (added)
                return;
            // Set on the first run so that frame 2 does not register a second inner update.
            added = true;
            Scheduler.AddUpdate(() => Note("inner"));
        });

        _host.Step(2);

        Assert.Equal(["outer@1", "outer@2", "inner@2"], _ran);
    }

    [Fact]
    public void An_update_that_removes_itself_runs_this_pass_and_never_again()
    {
        // The lambda captures the variable, not its value. The body first runs during Step, when
        // the id from AddUpdate has replaced -1.
        var id = -1;
        id = Scheduler.AddUpdate(() =>
        {
            Note("self");
            Scheduler.Remove(id);
        });
        Scheduler.AddUpdate(() => Note("other"));

        _host.Step(3);

        Assert.Equal(["self@1", "other@1", "other@2", "other@3"], _ran);
    }

    [Fact]
    public void Removing_a_later_update_skips_it_in_the_same_pass_and_an_earlier_one_from_the_next()
    {
        var earlier = Scheduler.AddUpdate(() => Note("earlier"));
        var later = -1;
        // Runs between the other two. In frame 1 "earlier" has already run, so its removal shows
        // from frame 2, while "later" is dropped before its turn. In frame 2 both removals meet
        // ids that are already gone and change nothing.
        Scheduler.AddUpdate(() =>
        {
            Note("remover");
            Scheduler.Remove(earlier);
            Scheduler.Remove(later);
        });
        later = Scheduler.AddUpdate(() => Note("later"));

        _host.Step(2);

        Assert.Equal(["earlier@1", "remover@1", "remover@2"], _ran);
    }

    [Fact]
    public void A_delayed_call_removed_before_its_pass_never_runs()
    {
        var id = Scheduler.AddDelayCall(() => Note("cancelled"));
        Scheduler.AddDelayCall(() => Note("kept"));

        Scheduler.Remove(id);
        _host.Step(2);

        Assert.Equal(["kept@1"], _ran);
    }

    [Fact]
    public void Ids_rise_by_one_across_both_kinds()
    {
        // Both kinds draw from one counter that starts at 0, so an id alone is enough for Remove
        // to find its callback.
        Assert.Equal(0, Scheduler.AddUpdate(() => { }));
        Assert.Equal(1, Scheduler.AddDelayCall(() => { }));
        Assert.Equal(2, Scheduler.AddUpdate(() => { }));
        Assert.Equal(3, Scheduler.AddDelayCall(() => { }));
    }

    [Fact]
    public void RemoveAll_inside_an_update_stops_the_rest_of_the_pass_and_resets_the_ids()
    {
        var nextId = -1;
        Scheduler.AddUpdate(() => Note("a"));
        Scheduler.AddUpdate(() =>
        {
            Note("b");
            // Clears the schedule in the middle of the update step: "c" loses its turn in frame 1,
            // and the counter restarts, so the call added next gets id 0 and runs in frame 2.
            Scheduler.RemoveAll();
            nextId = Scheduler.AddDelayCall(() => Note("after"));
        });
        Scheduler.AddUpdate(() => Note("c"));
        // The outer call runs at the start of frame 1 and queues "pending" for frame 2. RemoveAll
        // then runs in frame 1's update step, so "pending" must be dropped along with the rest.
        Scheduler.AddDelayCall(() => Scheduler.AddDelayCall(() => Note("pending")));

        _host.Step(3);

        Assert.Equal(0, nextId);
        Assert.Equal(["a@1", "b@1", "after@2"], _ran);
    }

    [Fact]
    public void RemoveAll_inside_a_delayed_call_stops_the_other_delayed_calls_and_the_updates()
    {
        Scheduler.AddUpdate(() => Note("update"));
        Scheduler.AddDelayCall(() =>
        {
            Note("clearing");
            // Delayed calls come first in the pass, so clearing here cancels the remaining delayed
            // call and also the updates that frame 1 had not reached.
            Scheduler.RemoveAll();
        });
        Scheduler.AddDelayCall(() => Note("second"));

        _host.Step(2);

        Assert.Equal(["clearing@1"], _ran);
    }

    [Fact]
    public void Remove_of_an_id_reused_after_RemoveAll_hits_the_newer_context()
    {
        var old = Scheduler.AddUpdate(() => Note("old"));
        Scheduler.RemoveAll();
        var newer = Scheduler.AddUpdate(() => Note("newer"));
        Assert.Equal(old, newer);

        // Ids are unique only between two RemoveAll calls. The old id now names the newer update,
        // so that one is removed and nothing runs.
        Scheduler.Remove(old);
        _host.Step(2);

        Assert.Empty(_ran);
    }

    [Fact]
    public void Remove_of_an_unknown_or_spent_id_does_nothing()
    {
        var spent = Scheduler.AddDelayCall(() => Note("delayed"));
        Scheduler.AddUpdate(() => Note("update"));
        _host.Step();

        // The delayed call was used up in frame 1, so its id is spent. Removing it twice, or
        // removing ids that were never handed out, must not disturb the update, which still runs
        // in frame 2.
        Scheduler.Remove(spent);
        Scheduler.Remove(spent);
        Scheduler.Remove(42);
        Scheduler.Remove(-1);
        _host.Step();

        Assert.Equal(["delayed@1", "update@1", "update@2"], _ran);
    }

    [Fact]
    public void A_failing_delayed_call_is_logged_and_the_rest_of_the_pass_still_runs()
    {
        Scheduler.AddUpdate(() => Note("update"));
        Scheduler.AddDelayCall(() => Note("before"));
        // The exception is caught per call: "after" and the updates still run in frame 1. The call
        // counts as spent although it failed, so three steps log it once.
        Scheduler.AddDelayCall(() => throw new InvalidOperationException("delayed call broke"));
        Scheduler.AddDelayCall(() => Note("after"));

        _host.Step(3);

        Assert.Equal(["before@1", "after@1", "update@1", "update@2", "update@3"], _ran);
        Assert.Single(_host.Log.Lines(LogLevel.Exception), l => l.Contains("delayed call broke", StringComparison.Ordinal));
    }

    [Fact]
    public void A_failing_update_is_logged_and_the_later_updates_of_the_pass_still_run()
    {
        var failed = false;
        Scheduler.AddUpdate(() => Note("first"));
        Scheduler.AddUpdate(() =>
        {
            Note("failing");
            if (failed)
                return;
            // Set before the throw so that the callback fails once. Its entry in frame 2 shows
            // that a failing update stays registered.
            failed = true;
            throw new InvalidOperationException("update broke");
        });
        Scheduler.AddUpdate(() => Note("third"));

        _host.Step(2);

        Assert.Equal(["first@1", "failing@1", "third@1", "first@2", "failing@2", "third@2"], _ran);
        Assert.Single(_host.Log.Lines(LogLevel.Exception), l => l.Contains("update broke", StringComparison.Ordinal));
    }

    [Fact]
    public void The_scheduler_needs_no_time_to_pass()
    {
        // With the time scale at zero frames still advance, and the scheduler goes by frames.
        _host.World.Time.TimeScale = 0;
        Scheduler.AddDelayCall(() => Note("delayed"));

        _host.Step();

        Assert.Equal(["delayed@1"], _ran);
    }
}
