/*
 * Pins down in which frame a routine starts, resumes, ends, fails or is stopped. Small iterators
 * write lines tagged with the frame number to the thread's Journal, the host is stepped a known
 * number of frames, and the tests compare the lines and the routine's state. StartRoutine runs the
 * body up to its first wait at once, so lines written before any Step carry frame 0. NewRunner and
 * Time take no world, so the tests that use them create their HeadlessHost first.
 */
using System.Collections;
using Vorn.Engine.Tests.Support;

namespace Vorn.Engine.Tests;

public sealed class RoutineTests
{
    private static Runner NewRunner(string name = "R") => new GameObject(name).AddComponent<Runner>();

    /// <summary>
    /// The suffix is the frame in which the line was written: "a.end@2" means the body got there
    /// while Time.FrameCount was 2.
    /// </summary>
    private static void Note(string what) => Journal.Add(what + "@" + Time.FrameCount);

    /// <summary>
    /// Ends exactly count frames after it starts, because each null costs one frame. With a count
    /// of 0 it never yields and is over before StartRoutine returns.
    /// </summary>
    private static IEnumerator Frames(string name, int count)
    {
        Note(name + ".begin");
        for (var i = 0; i < count; i++)
            yield return null;
        Note(name + ".end");
    }

    [Fact]
    public void Null_waits_exactly_one_frame()
    {
        using var host = new HeadlessHost();
        var journal = Journal.Start();
        NewRunner().StartRoutine(Frames("a", 2));

        // The end is due in frame 2; the third step would show a line written too often or too
        // late.
        host.Step(3);

        Assert.Equal(["a.begin@0", "a.end@2"], journal);
    }

    /// <summary>
    /// Yields the iterator itself, not a routine handle, so the inner body runs as part of this
    /// routine and has no handle of its own.
    /// </summary>
    private static IEnumerator Outer(int innerFrames)
    {
        Note("outer.begin");
        yield return Frames("inner", innerFrames);
        Note("outer.after");
        yield return null;
        Note("outer.end");
    }

    /// <summary>
    /// The outer routine must lose no frame on the way back from the inner one. With 3 inner
    /// frames, "inner.end" and "outer.after" both fall in frame 3 and "outer.end" in frame 4. With
    /// 0, the inner one never waits and the outer one passes it in frame 0.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 1)]
    [InlineData(3, 3)]
    public void A_nested_routine_runs_to_its_end_and_the_outer_one_resumes_in_that_frame(int innerFrames, int endFrame)
    {
        using var host = new HeadlessHost();
        var journal = Journal.Start();
        NewRunner().StartRoutine(Outer(innerFrames));

        host.Step(endFrame + 2);

        Assert.Equal(
            ["outer.begin@0", "inner.begin@0", $"inner.end@{endFrame}", $"outer.after@{endFrame}", $"outer.end@{endFrame + 1}"],
            journal);
    }

    /// <summary>
    /// Takes a function rather than a handle, so the handle is read when the body runs and may be
    /// assigned after this iterator was made.
    /// </summary>
    private static IEnumerator WaitFor(Func<Routine> other)
    {
        Note("waiter.begin");
        yield return other();
        Note("waiter.end");
    }

    /// <summary>
    /// Both start orders must give the same frame. The awaited routine starts in frame 1 and waits
    /// twice, so it ends in frame 3. When it started after the waiter, a scheduler that looked at
    /// the waiter just once a frame, in start order, would resume it in frame 4.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Waiting_on_a_routine_handle_resumes_in_the_frame_it_ends(bool awaitedStartsFirst)
    {
        using var host = new HeadlessHost();
        var journal = Journal.Start();
        var runner = NewRunner();
        host.Step();
        Routine? awaited = null;
        if (awaitedStartsFirst)
            awaited = runner.StartRoutine(Frames("awaited", 2));
        // The waiter asks for the handle only at its second step, so the awaited routine may start after it.
        var waiter = runner.StartRoutine(Deferred(() => WaitFor(() => awaited!)));
        // Starts the awaited routine here only when it was not started before the waiter.
        awaited ??= runner.StartRoutine(Frames("awaited", 2));

        host.Step(4);

        Assert.Contains("awaited.end@3", journal);
        Assert.Contains("waiter.end@3", journal);
        Assert.Equal(RoutineState.Finished, waiter.State);
    }

    private static IEnumerator Deferred(Func<IEnumerator> body)
    {
        yield return null;
        yield return body();
    }

    /// <summary>
    /// No Step is taken: the four lines are written inside the two StartRoutine calls. Yielding a
    /// handle that has already finished costs no frame.
    /// </summary>
    [Fact]
    public void Waiting_on_a_finished_routine_goes_straight_on()
    {
        using var host = new HeadlessHost();
        var journal = Journal.Start();
        var runner = NewRunner();
        var done = runner.StartRoutine(Frames("done", 0));

        runner.StartRoutine(WaitFor(() => done));

        Assert.Equal(["done.begin@0", "done.end@0", "waiter.begin@0", "waiter.end@0"], journal);
    }

    /// <summary>
    /// A handle is only watched, not owned, so stopping the waiter in frame 1 must not touch the
    /// routine behind it, which still ends in frame 3.
    /// </summary>
    [Fact]
    public void Stopping_a_waiter_leaves_the_routine_it_waits_on_running()
    {
        using var host = new HeadlessHost();
        var journal = Journal.Start();
        var runner = NewRunner();
        var awaited = runner.StartRoutine(Frames("awaited", 3));
        var waiter = runner.StartRoutine(WaitFor(() => awaited));
        host.Step();

        runner.StopRoutine(waiter);
        host.Step(3);

        Assert.Equal(RoutineState.Finished, awaited.State);
        Assert.Contains("awaited.end@3", journal);
        Assert.DoesNotContain(journal, l => l.StartsWith("waiter.end", StringComparison.Ordinal));
    }

    /// <summary>
    /// Unlike a routine awaited through its handle, a nested iterator belongs to the outer routine
    /// and ends with it. The steps go on to frame 6, past frames 3 and 4 where the missing lines
    /// would have appeared, and the running count shows that nothing is left scheduled.
    /// </summary>
    [Fact]
    public void Stopping_an_outer_routine_stops_its_nested_one()
    {
        using var host = new HeadlessHost();
        var journal = Journal.Start();
        var runner = NewRunner();
        var outer = runner.StartRoutine(Outer(3));
        host.Step();

        runner.StopRoutine(outer);
        host.Step(5);

        Assert.Equal(["outer.begin@0", "inner.begin@0"], journal);
        Assert.Equal(0, host.World.Routines.RunningCount);
    }

    private static IEnumerator WaitOperation(AsyncOperation operation)
    {
        yield return operation;
        Note("resumed");
    }

    /// <summary>
    /// Finish is called between frames, after frame 3. The tag 4 shows that the routine goes on in
    /// the next step and not inside Finish.
    /// </summary>
    [Fact]
    public void An_async_operation_resumes_the_routine_in_the_frame_after_it_completes()
    {
        using var host = new HeadlessHost();
        var journal = Journal.Start();
        var operation = new ManualOperation();
        NewRunner().StartRoutine(WaitOperation(operation));

        host.Step(3);
        Assert.Empty(journal);

        operation.Finish();
        host.Step();
        Assert.Equal(["resumed@4"], journal);
    }

    /// <summary>
    /// A second Finish must not raise the event again. A handler added after completion is called
    /// within the += itself, so a subscriber that comes late does not miss the result.
    /// </summary>
    [Fact]
    public void Completed_fires_once_and_a_late_handler_runs_at_once()
    {
        var operation = new ManualOperation();
        var calls = 0;
        operation.Completed += _ => calls++;

        operation.Finish();
        operation.Finish();
        Assert.Equal(1, calls);
        Assert.True(operation.IsDone);
        Assert.Equal(1f, operation.Progress);

        var late = false;
        operation.Completed += _ => late = true;
        Assert.True(late);
    }

    private static IEnumerator Wait(object wait)
    {
        yield return wait;
        Note("waited");
    }

    // With a step of 0.25 s every sum is exact, so the frame counts are too.
    [Theory]
    [InlineData(1.0, false, 4)]
    [InlineData(0.5, false, 8)]
    [InlineData(2.0, false, 2)]
    [InlineData(1.0, true, 4)]
    [InlineData(0.5, true, 4)]
    [InlineData(0.0, true, 4)]
    public void Timed_waits_count_scaled_or_real_time(double timeScale, bool realtime, int framesWaited)
    {
        // Scaled waits take 1 / (0.25 * timeScale) frames: 4 at scale 1, 8 at 0.5 and 2 at 2.
        // Real-time waits take 4 whatever the scale, even at 0, since the host's step counts as
        // real time.
        using var host = new HeadlessHost(step: 0.25);
        host.World.Time.TimeScale = timeScale;
        // Moves to frame 1 before the wait starts, which is why the expected frame is 1 +
        // framesWaited.
        host.Step();
        var journal = Journal.Start();
        NewRunner().StartRoutine(Wait(realtime ? new WaitForSecondsRealtime(1) : new WaitForSeconds(1)));

        // Stops one frame short to prove that the wait is not cut short; the single step after it
        // must then end it.
        host.Step(framesWaited - 1);
        Assert.Empty(journal);
        host.Step();
        Assert.Equal([$"waited@{1 + framesWaited}"], journal);
    }

    [Fact]
    public void Scaled_time_stands_still_at_time_scale_zero()
    {
        using var host = new HeadlessHost(step: 0.25);
        host.World.Time.TimeScale = 0;
        var journal = Journal.Start();
        NewRunner().StartRoutine(Wait(new WaitForSeconds(0.5)));

        // Twenty steps are 5 real seconds, ten times the wait, yet no scaled time has passed.
        host.Step(20);

        Assert.Empty(journal);
    }

    /// <summary>
    /// Yields once before it throws, so the exception comes up inside Step and not inside
    /// StartRoutine.
    /// </summary>
    private static IEnumerator FailsAtSecondStep(string message)
    {
        Note("failing.begin");
        yield return null;
        Note("failing.throws");
        throw new InvalidOperationException(message);
    }

    private static IEnumerator FailsAtSecondStepThenWouldGoOn()
    {
        yield return FailsAtSecondStep("nested failure");
        Note("outer.resumed");
    }

    /// <summary>
    /// The exception does not escape Step: it goes to the log and the routine ends as Failed. Three
    /// more frames run after the throw in frame 1, and the exact journal shows that the body is not
    /// entered again.
    /// </summary>
    [Fact]
    public void A_failing_routine_is_logged_and_ends_for_good()
    {
        using var host = new HeadlessHost();
        var journal = Journal.Start();
        var routine = NewRunner().StartRoutine(FailsAtSecondStep("routine failure"));

        host.Step(4);

        Assert.Equal(RoutineState.Failed, routine.State);
        Assert.Equal(["failing.begin@0", "failing.throws@1"], journal);
        Assert.True(host.Log.Contains("routine failure", LogLevel.Exception));
    }

    /// <summary>
    /// Covers both ways to wait on a failure, a nested iterator and a handle. Neither waiter may
    /// run the code after its yield, because that code would take the work as done.
    /// </summary>
    [Fact]
    public void A_routine_waiting_on_a_failed_one_is_not_resumed()
    {
        using var host = new HeadlessHost();
        var journal = Journal.Start();
        var runner = NewRunner();
        runner.StartRoutine(FailsAtSecondStepThenWouldGoOn());
        var failing = runner.StartRoutine(FailsAtSecondStep("handle failure"));
        runner.StartRoutine(WaitFor(() => failing));

        host.Step(5);

        Assert.DoesNotContain(journal, l => l.StartsWith("outer.resumed", StringComparison.Ordinal));
        Assert.DoesNotContain(journal, l => l.StartsWith("waiter.end", StringComparison.Ordinal));
        Assert.True(host.Log.Contains("nested failure", LogLevel.Exception));
        Assert.True(host.Log.Contains("handle failure", LogLevel.Exception));
    }

    /// <summary>
    /// "a" is stopped in frame 0, then "b" and "c" in frame 1, one frame before they would end.
    /// Only "d", which runs on the other component, reaches its end in frame 2.
    /// </summary>
    [Fact]
    public void StopRoutine_stops_one_and_StopAllRoutines_stops_only_that_components_routines()
    {
        using var host = new HeadlessHost();
        var journal = Journal.Start();
        var first = NewRunner("first");
        var second = NewRunner("second");
        var a = first.StartRoutine(Frames("a", 2));
        first.StartRoutine(Frames("b", 2));
        var c = first.StartRoutine(Frames("c", 2));
        second.StartRoutine(Frames("d", 2));

        first.StopRoutine(a);
        host.Step();
        first.StopAllRoutines();
        host.Step(2);

        Assert.Equal(RoutineState.Stopped, a.State);
        Assert.Equal(RoutineState.Stopped, c.State);
        // Keeps the end lines alone, since all four routines wrote their begin line when they
        // started.
        Assert.Equal(["d.end@2"], journal.Where(l => l.Contains(".end", StringComparison.Ordinal)));
    }

    /// <summary>
    /// A routine can be stopped only through the component that started it; any other call is
    /// ignored without an exception.
    /// </summary>
    [Fact]
    public void StopRoutine_of_another_components_routine_does_nothing()
    {
        using var host = new HeadlessHost();
        var routine = NewRunner("owner").StartRoutine(Frames("a", 2));

        NewRunner("stranger").StopRoutine(routine);

        Assert.Equal(RoutineState.Running, routine.State);
    }

    /// <summary>
    /// The routine would end in frame 3. Its component goes away in frame 1 and the steps run on to
    /// frame 5, so a routine left alive would have written its end line.
    /// </summary>
    [Theory]
    [InlineData("component")]
    [InlineData("object")]
    [InlineData("deactivated")]
    [InlineData("disabled then deactivated")]
    public void Routines_stop_when_their_component_goes_away(string how)
    {
        using var host = new HeadlessHost();
        var journal = Journal.Start();
        var runner = NewRunner();
        var routine = runner.StartRoutine(Frames("a", 3));
        host.Step();

        switch (how)
        {
            case "component":
                GameObject.Destroy(runner);
                break;
            case "object":
                GameObject.Destroy(runner.GameObject);
                break;
            case "deactivated":
                runner.GameObject.SetActive(false);
                break;
            default:
                // Disabling alone leaves routines running, so the deactivation that follows has to
                // stop them although the component is already disabled.
                runner.Enabled = false;
                runner.GameObject.SetActive(false);
                break;
        }
        host.Step(4);

        Assert.Equal(RoutineState.Stopped, routine.State);
        Assert.DoesNotContain(journal, l => l.StartsWith("a.end", StringComparison.Ordinal));
    }

    /// <summary>
    /// Enabled does not govern routines; the active state of the object does. Code that must halt
    /// them on disable has to stop them itself.
    /// </summary>
    [Fact]
    public void Disabling_the_component_alone_keeps_its_routines_running()
    {
        using var host = new HeadlessHost();
        var journal = Journal.Start();
        var runner = NewRunner();
        runner.StartRoutine(Frames("a", 2));

        runner.Enabled = false;
        host.Step(2);

        Assert.Contains("a.end@2", journal);
    }

    /// <summary>
    /// The call itself throws, so the caller learns of it at once instead of getting a handle that
    /// never runs.
    /// </summary>
    [Fact]
    public void A_routine_cannot_start_on_an_inactive_component()
    {
        using var host = new HeadlessHost();
        var runner = NewRunner();
        runner.GameObject.SetActive(false);

        Assert.Throws<InvalidOperationException>(() => runner.StartRoutine(Frames("a", 1)));
    }
}
