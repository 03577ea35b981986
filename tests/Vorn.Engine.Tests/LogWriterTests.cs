/*
 * Exercises LogHub's two ways of delivering a line: at once on the calling thread, or through a
 * queue to a writer thread. SlowSink stands at the receiving end, where it can be blocked or
 * slowed so that a wrong wait or a lost line shows. A test adds a sink, writes lines, and calls
 * Flush, RemoveSink or Dispose, or writes an exception line, each of which must drain the queue
 * before it returns. Only then does it compare the sink's lines and the thread that wrote them.
 */
namespace Vorn.Engine.Tests;

/// <summary>Sinks written on the log's own thread: nobody waits for them, and they still get every line in order.</summary>
public sealed class LogWriterTests
{
    /// <summary>
    /// Upper limit for each wait that could hang, so a deadlock ends as a failed test.
    /// </summary>
    private static readonly TimeSpan Bound = TimeSpan.FromSeconds(10);

    /// <summary>Keeps what it is given; can be held up, and slowed down per line.</summary>
    private sealed class SlowSink : ILogSink
    {
        /// <summary>
        /// Added to on the writing thread and read by the test thread, so each access takes the
        /// lock on the list itself.
        /// </summary>
        private readonly List<string> _lines = [];

        /// <summary>
        /// Starts open; a test that wants to block the sink calls Reset before it writes.
        /// </summary>
        public ManualResetEventSlim Open { get; } = new(initialState: true);

        public TimeSpan PerLine { get; init; }

        public int? WriterThread { get; private set; }

        public List<string> Lines
        {
            get
            {
                // Returns a copy, since the writer may add to the list while a test is still
                // comparing.
                lock (_lines)
                    return [.. _lines];
            }
        }

        public void Write(in LogMessage message)
        {
            Assert.True(Open.Wait(Bound), "the test never let the sink go on");
            if (PerLine > TimeSpan.Zero)
                Thread.Sleep(PerLine);
            // Set before the lock is taken, so a test that has seen the line through Lines also
            // sees the thread that wrote it.
            WriterThread = Environment.CurrentManagedThreadId;
            lock (_lines)
                _lines.Add(message.Text);
        }
    }

    [Fact]
    public async Task A_line_does_not_wait_for_a_held_up_sink_which_gets_it_later_on_another_thread()
    {
        using var log = new LogHub();
        var sink = new SlowSink();
        log.AddSink(sink, LogDelivery.WriterThread);
        sink.Open.Reset();

        // Were the line written on the caller, this would wait for the sink and time out.
        await Task.Run(() => log.Write(LogLevel.Info, "while the sink is held up"), TestContext.Current.CancellationToken)
            .WaitAsync(Bound, TestContext.Current.CancellationToken);
        // The write has returned while the gate is still closed, so the line can only be waiting
        // in the queue.
        Assert.Empty(sink.Lines);
        sink.Open.Set();
        log.Flush();
        Assert.Equal(["while the sink is held up"], sink.Lines);
        Assert.NotEqual(Environment.CurrentManagedThreadId, sink.WriterThread);
    }

    [Fact]
    public async Task Lines_from_many_threads_reach_the_writer_sink_in_the_order_the_immediate_sinks_saw()
    {
        using var log = new LogHub();
        var immediate = new CaptureLogSink();
        // 200 ticks are 20 microseconds, which Thread.Sleep cuts to 0 ms: the sink gives up its
        // time slice at each line rather than pausing.
        var slow = new SlowSink { PerLine = TimeSpan.FromTicks(200) };
        log.AddSink(immediate);
        log.AddSink(slow, LogDelivery.WriterThread);
        const int threads = 4;
        // More than the writer's queue holds (4,096 lines), so writers also wait for room.
        const int perThread = 3_000;

        var writers = Enumerable.Range(0, threads).Select(t => Task.Run(() =>
        {
            for (var i = 0; i < perThread; i++)
                log.Write(LogLevel.Info, t + ":" + i);
        }, TestContext.Current.CancellationToken)).ToArray();
        await Task.WhenAll(writers).WaitAsync(Bound, TestContext.Current.CancellationToken);
        log.Flush();

        var seen = immediate.Messages.Select(m => m.Text).ToList();
        Assert.Equal(threads * perThread, seen.Count);
        // The order between threads differs from run to run, so the immediate sink's record serves
        // as the expected order.
        Assert.Equal(seen, slow.Lines);
        // Within one thread the order is fixed: the lines starting with "2:" must run from 2:0 to
        // 2:2999 without a gap.
        for (var t = 0; t < threads; t++)
            Assert.Equal(Enumerable.Range(0, perThread).Select(i => t + ":" + i), seen.Where(l => l.StartsWith(t + ":", StringComparison.Ordinal)));
    }

    [Fact]
    public void An_exception_line_returns_only_once_it_and_every_earlier_line_are_written()
    {
        using var log = new LogHub();
        // Three lines at 20 ms take about 60 ms. There is no Flush before the check, so it passes
        // only if the exception line itself waits for the queue.
        var sink = new SlowSink { PerLine = TimeSpan.FromMilliseconds(20) };
        log.AddSink(sink, LogDelivery.WriterThread);

        log.Write(LogLevel.Info, "one");
        log.Write(LogLevel.Warning, "two");
        log.Write(LogLevel.Exception, "the crash");

        Assert.Equal(["one", "two", "the crash"], sink.Lines);
    }

    [Fact]
    public void Disposing_the_world_writes_everything_queued_and_later_lines_still_arrive()
    {
        var sink = new SlowSink { PerLine = TimeSpan.FromMilliseconds(5) };
        var host = new HeadlessHost();
        host.World.Log.AddSink(sink, LogDelivery.WriterThread);
        for (var i = 0; i < 20; i++)
            host.World.Log.Write(LogLevel.Info, "line " + i);

        // At 5 ms a line, most of the 20 lines are still queued here; Dispose has to write them
        // before it returns.
        host.Dispose();
        Assert.Equal(Enumerable.Range(0, 20).Select(i => "line " + i), sink.Lines);

        host.World.Log.Write(LogLevel.Info, "after the end");
        Assert.Equal("after the end", sink.Lines[^1]);
        // After disposal the line is written on the calling thread, which is why it can be checked
        // without a Flush.
        Assert.Equal(Environment.CurrentManagedThreadId, sink.WriterThread);
    }

    /// <summary>Notes which thread writes each line.</summary>
    private sealed class ThreadNotingWriter : StringWriter
    {
        public int? LastThread { get; private set; }

        public override void WriteLine(string? value)
        {
            LastThread = Environment.CurrentManagedThreadId;
            base.WriteLine(value);
        }
    }

    [Fact]
    public void The_console_sink_asks_for_the_writer_thread_and_the_engines_fallback_writes_at_once()
    {
        using var log = new LogHub();
        var console = new ThreadNotingWriter();
        // No delivery is passed, so the sink's own preference decides; the thread check below
        // shows that it is the writer thread.
        log.AddSink(new ConsoleLogSink(console));

        log.Write(LogLevel.Warning, "to the console");
        log.Flush();

        Assert.Equal("[warning] to the console" + Environment.NewLine, console.ToString());
        Assert.NotEqual(Environment.CurrentManagedThreadId, console.LastThread);
        Assert.Equal(LogDelivery.Immediate, ((ILogSink)new CaptureLogSink()).Delivery);
    }

    [Fact]
    public void A_removed_writer_sink_first_gets_the_lines_written_before()
    {
        using var log = new LogHub();
        var sink = new SlowSink { PerLine = TimeSpan.FromMilliseconds(5) };
        log.AddSink(sink, LogDelivery.WriterThread);
        log.Write(LogLevel.Info, "a");
        log.Write(LogLevel.Info, "b");

        log.RemoveSink(sink);
        log.Write(LogLevel.Info, "c");
        // Gives "c" the time to arrive if the removed sink were still attached; without it the
        // check could pass too early.
        log.Flush();

        Assert.Equal(["a", "b"], sink.Lines);
    }
}
