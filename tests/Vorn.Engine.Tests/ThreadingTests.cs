/*
 * Checks how work and log lines cross from a worker thread to the thread that steps the world.
 * Each test builds a HeadlessHost, hands something over through MainThread.Post, the world's log
 * or the static EngineLog, and where delivery is deferred calls Step to run the frame that
 * delivers it. OnWorker joins its thread before it returns, so the assertions after it see what
 * the worker did.
 */
using Vorn.Engine.Tests.Support;

namespace Vorn.Engine.Tests;

public sealed class ThreadingTests
{
    private static void OnWorker(Action work)
    {
        // A background thread does not keep the process alive, so a worker that hangs fails the
        // join below after ten seconds and the run can still end.
        var worker = new Thread(() => work()) { IsBackground = true };
        worker.Start();
        Assert.True(worker.Join(TimeSpan.FromSeconds(10)), "The worker thread did not finish.");
    }

    [Fact]
    public void Work_posted_from_a_worker_runs_on_the_main_thread_in_the_next_frame_before_updates()
    {
        using var host = new HeadlessHost();
        new GameObject("A").AddComponent<Recorder>();
        var mainThread = Environment.CurrentManagedThreadId;
        // Managed thread ids are positive, so -1 fails the later comparison if the posted action
        // never ran.
        var ranOn = -1;
        var journal = Journal.Start();

        OnWorker(() => host.World.MainThread.Post(() =>
        {
            ranOn = Environment.CurrentManagedThreadId;
            Journal.Add("posted@" + Time.FrameCount);
        }));
        // The worker has been joined by now, so an empty journal shows that Post only queued the
        // action.
        Assert.Empty(journal);
        Assert.Equal(1, host.World.MainThread.PendingCount);

        host.Step();

        Assert.Equal(mainThread, ranOn);
        // The frame count is already 1 when the posted action runs, and it comes before Start as
        // well as Update.
        Assert.Equal(["posted@1", "A.Start", "A.Update"], journal.Take(3));
        Assert.Equal(0, host.World.MainThread.PendingCount);
    }

    [Fact]
    public void Work_posted_while_draining_waits_for_the_next_frame()
    {
        using var host = new HeadlessHost();
        var frames = new List<int>();
        host.World.MainThread.Post(() =>
        {
            frames.Add(Time.FrameCount);
            // Queued while frame 1 drains, so it runs in frame 2; a drain that went on until the
            // queue was empty would give [1, 1].
            host.World.MainThread.Post(() => frames.Add(Time.FrameCount));
        });

        host.Step(2);

        Assert.Equal([1, 2], frames);
    }

    [Fact]
    public void A_failing_posted_action_is_logged_and_the_rest_still_run()
    {
        using var host = new HeadlessHost();
        var ran = false;
        host.World.MainThread.Post(() => throw new InvalidOperationException("posted work broke"));
        // Queued behind the failing action, so it runs only if the drain goes on past the
        // exception.
        host.World.MainThread.Post(() => ran = true);

        host.Step();

        Assert.True(ran);
        Assert.True(host.Log.Contains("posted work broke", LogLevel.Exception));
    }

    [Fact]
    public void A_line_logged_on_a_worker_reaches_sinks_at_once_and_MessageLogged_on_the_main_thread_next_frame()
    {
        using var host = new HeadlessHost();
        var mainThread = Environment.CurrentManagedThreadId;
        var raised = new List<(string Text, LogLevel Level, int Thread, int Frame)>();
        host.World.Log.MessageLogged += m => raised.Add((m.Text, m.Level, Environment.CurrentManagedThreadId, Time.FrameCount));
        // Uses up frame 1, so the message delivered by the next Step carries frame 2.
        host.Step();

        OnWorker(() => host.World.Log.Write(LogLevel.Warning, "from the worker"));
        Assert.True(host.Log.Contains("from the worker", LogLevel.Warning));
        Assert.Empty(raised);

        host.Step();

        Assert.Equal([("from the worker", LogLevel.Warning, mainThread, 2)], raised);
    }

    [Fact]
    public void EngineLog_on_a_worker_started_by_the_game_goes_to_the_games_log()
    {
        using var host = new HeadlessHost();
        var raised = new List<string>();
        host.World.Log.MessageLogged += m => raised.Add(m.Text);

        OnWorker(() => EngineLog.Warning("engine line from a worker"));
        host.Step();

        Assert.True(host.Log.Contains("engine line from a worker", LogLevel.Warning));
        Assert.Equal(["engine line from a worker"], raised);
    }

    [Fact]
    public void A_line_logged_on_the_main_thread_raises_MessageLogged_at_once()
    {
        using var host = new HeadlessHost();
        var raised = new List<LogMessage>();
        host.World.Log.MessageLogged += raised.Add;

        // No Step follows: on the main thread the event is raised inside the call.
        EngineLog.Error("main thread line");

        var message = Assert.Single(raised);
        Assert.Equal(LogLevel.Error, message.Level);
        Assert.Equal("main thread line", message.Text);
        Assert.NotEmpty(message.StackTrace);
    }

    [Fact]
    public void A_failing_listener_is_reported_to_the_sinks_and_does_not_break_logging()
    {
        using var host = new HeadlessHost();
        host.World.Log.MessageLogged += _ => throw new InvalidOperationException("listener broke");

        EngineLog.Info("first");
        EngineLog.Info("second");

        // The second line arrives only if the listener's exception did not escape the first call.
        Assert.True(host.Log.Contains("second", LogLevel.Info));
        Assert.True(host.Log.Contains("Log listener failed: listener broke", LogLevel.Exception));
    }
}
