using System.Runtime.CompilerServices;
using Vorn.ContentServing;

namespace Vorn.FaultMatrix.Tests;

/// <summary>
/// One row of the matrix: a fault of the content server put on one road's path, short enough that
/// it clears after a few attempts or seconds. <see cref="Apply"/> returns what tells when it cleared.
/// </summary>
internal sealed record MatrixFault(string Key, string Title, Func<ContentServer, Road, long, Task<FaultClearance>> Apply)
{
    public const long HugeBodyBytes = 64L * 1024 * 1024;
    public static readonly TimeSpan Outage = TimeSpan.FromSeconds(3);
    /// <summary>Twice the client's idle time-out: the client gives up on the delayed answers.</summary>
    public static readonly TimeSpan DelayTime = TimeSpan.FromSeconds(4);

    /// <summary>How long a slow body takes to arrive whole.</summary>
    public static readonly TimeSpan SlowBodyTime = TimeSpan.FromSeconds(3);

    public static readonly MatrixFault None = new("none", "none (control)", (_, _, _) => Task.FromResult(FaultClearance.AtOnce));

    public static IReadOnlyList<MatrixFault> All { get; } =
    [
        None,
        new("down", "server down, then up", async (server, _, _) => FaultClearance.When(await server.GoDownAsync(Outage, OutageMode.Refuse))),
        Count("404", "404", (faults, road, _) => faults.Fail(road.Path, 404, times: 3)),
        Count("500", "500", (faults, road, _) => faults.Fail(road.Path, 500, times: 3)),
        Count("delay", "delay " + DelayTime.TotalSeconds + " s", (faults, road, _) => faults.Delay(road.Path, DelayTime, times: 2)),
        Count("slow", "slow body", (faults, road, size) =>
            faults.Slow(road.Path, Math.Max(1, (long)(size / SlowBodyTime.TotalSeconds)), road.BodyFaultUses(1))),
        Count("stall", "stall", (faults, road, size) => faults.Stall(road.Path, Half(size), Timeout.InfiniteTimeSpan, road.BodyFaultUses(1))),
        Count("drop", "drop mid-body", (faults, road, size) => faults.Drop(road.Path, Half(size), road.BodyFaultUses(2))),
        // A probe of two bytes would be cut too: there the body is cut one byte short, which spares it.
        Count("truncated", "truncated", (faults, road, size) => ReferenceEquals(road, Road.Resumable)
            ? faults.Drop(road.Path, size - 1, road.BodyFaultUses(2))
            : faults.Truncate(road.Path, 1, road.BodyFaultUses(2))),
        // At the start, a boot configuration does not parse; elsewhere the checks must catch one byte.
        Count("corrupt", "corrupt", (faults, road, size) => faults.Corrupt(road.Path, ReferenceEquals(road, Road.Boot) ? 0 : Half(size), road.BodyFaultUses(2))),
        Count("huge", "huge error body", (faults, road, _) => faults.HugeError(road.Path, 500, HugeBodyBytes, times: 2)),
    ];

    private static long Half(long size) => Math.Max(1, size / 2);

    private static MatrixFault Count(string key, string title, Func<FaultSet, Road, long, Fault> add) =>
        new(key, title, (server, road, size) => Task.FromResult(FaultClearance.When(server, add(server.Faults, road, size))));
}

/// <summary>
/// Whether a fault reached the server at all, and when it cleared: its uses are spent and every
/// request it touched has ended, or its outage is over. A road may also be done while a fault still
/// has uses left (a delay it waited out, a damaged answer it did not need).
/// </summary>
internal sealed class FaultClearance
{
    private readonly Func<bool> _reached;
    private readonly Func<DateTimeOffset?> _clearedAt;

    private FaultClearance(Func<bool> reached, Func<DateTimeOffset?> clearedAt)
    {
        _reached = reached;
        _clearedAt = clearedAt;
    }

    public static FaultClearance AtOnce { get; } = new(() => true, () => DateTimeOffset.MinValue);

    public static FaultClearance When(Outage outage)
    {
        var endedTicks = new StrongBox<long>();
        _ = outage.Ended.ContinueWith(_ => Interlocked.Exchange(ref endedTicks.Value, DateTimeOffset.UtcNow.UtcTicks), TaskScheduler.Default);
        return new FaultClearance(() => true, () => Interlocked.Read(ref endedTicks.Value) is var ticks and > 0 ? new DateTimeOffset(ticks, TimeSpan.Zero) : null);
    }

    public static FaultClearance When(ContentServer server, Fault fault) => new(() => fault.Applied > 0, () =>
    {
        if (fault.Remaining > 0)
            return null;
        var touched = server.Requests.Where(r => r.Fault is not null).ToList();
        return touched.Count == fault.Applied && touched.All(r => r.Ended is not null) ? touched.Max(r => r.Ended) : null;
    });

    public bool Reached => _reached();

    /// <summary>The time it cleared, or null while it lasts.</summary>
    public DateTimeOffset? ClearedAt() => _clearedAt();
}
