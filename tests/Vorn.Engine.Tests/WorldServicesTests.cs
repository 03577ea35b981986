/*
 * Checks the container in which each world keeps one value per type. Get makes a missing value,
 * TryGet only looks, GetOrAdd calls a factory that receives the world, and disposing the world
 * disposes the values in reverse order. First, Second and Third are separate types because the
 * type is the key; each passes Dispose on to a Tracked, and these share one journal.
 */
namespace Vorn.Engine.Tests;

public sealed class WorldServicesTests
{
    private sealed class Counter
    {
        public int Value;
    }

    private sealed class Tracked(List<string> journal, string name, bool fails = false) : IDisposable
    {
        public void Dispose()
        {
            // Written before the throw, so a failing disposal still shows in the journal.
            journal.Add(name);
            if (fails)
                throw new InvalidOperationException(name + " failed");
        }
    }

    private sealed class First(Tracked tracked) : IDisposable
    {
        public void Dispose() => tracked.Dispose();
    }

    private sealed class Second(Tracked tracked) : IDisposable
    {
        public void Dispose() => tracked.Dispose();
    }

    private sealed class Third(Tracked tracked) : IDisposable
    {
        public void Dispose() => tracked.Dispose();
    }

    [Fact]
    public void Each_world_has_its_own_value_and_a_new_world_on_the_same_thread_starts_afresh()
    {
        using (var host = new HeadlessHost())
        {
            host.World.Services.Get<Counter>().Value = 5;
            Assert.Same(host.World.Services.Get<Counter>(), host.World.Services.Get<Counter>());
            using var other = new HeadlessHost();
            // Both worlds are alive on one thread here, so 0 beside 5 rules out a static or
            // per-thread store.
            Assert.Equal(0, other.World.Services.Get<Counter>().Value);
            Assert.Equal(5, host.World.Services.Get<Counter>().Value);
        }
        using var next = new HeadlessHost();
        // Must come before Get, which would make the counter and turn the answer to true.
        Assert.False(next.World.Services.TryGet<Counter>(out _));
        Assert.Equal(0, next.World.Services.Get<Counter>().Value);
    }

    [Fact]
    public void Disposing_the_world_disposes_its_values_newest_first_and_logs_a_failing_one()
    {
        var journal = new List<string>();
        var host = new HeadlessHost();
        var log = new CaptureLogSink();
        host.World.Log.AddSink(log);
        host.World.Services.GetOrAdd(_ => new First(new Tracked(journal, "first")));
        // Fails in the middle, so the journal shows whether disposal goes on to the value made
        // first.
        host.World.Services.GetOrAdd(_ => new Second(new Tracked(journal, "second", fails: true)));
        host.World.Services.GetOrAdd(_ => new Third(new Tracked(journal, "third")));

        host.Dispose();

        Assert.Equal(["third", "second", "first"], journal);
        Assert.Equal(["InvalidOperationException: second failed"], log.Lines(LogLevel.Exception));
        Assert.Throws<ObjectDisposedException>(() => host.World.Services.Get<Counter>());
    }

    [Fact]
    public void A_factory_that_asks_for_its_own_type_keeps_the_first_value_made()
    {
        using var host = new HeadlessHost();
        Counter? inner = null;
        var outer = host.World.Services.GetOrAdd(world =>
        {
            // Stored while the outer factory is still running; the outer call then finds the type
            // taken, returns this value and drops its own counter of 2.
            inner = world.Services.GetOrAdd(_ => new Counter { Value = 1 });
            return new Counter { Value = 2 };
        });

        Assert.Same(inner, outer);
        Assert.Equal(1, outer.Value);
    }
}
