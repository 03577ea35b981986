using System.Buffers;
using System.Diagnostics.Tracing;

namespace Vorn.Host.Tests.Fixtures;

/// <summary>
/// The bytes the runtime's shared byte and char array pools hold, counted from when this listener
/// started: arrays they allocated less those they trimmed or dropped. A pool keeps an array per
/// thread that returned one, so what it holds depends on which threads the scheduler picked, and a
/// measure of the heap that must not depend on that takes it off.
/// </summary>
internal sealed class PooledArrays : EventListener
{
    private const string SourceName = "System.Buffers.ArrayPoolEventSource";
    private const int AllocatedEvent = 2;
    private const int TrimmedEvent = 4;
    private const int DroppedEvent = 6;

    // The reason codes of an allocation or drop the pool never keeps an array for.
    private const uint OverMaximumSize = 1;

    private static readonly int BytePool = ArrayPool<byte>.Shared.GetHashCode();
    private static readonly int CharPool = ArrayPool<char>.Shared.GetHashCode();

    private long _held;

    /// <summary>What the pools came to hold since the start, in bytes (below 0 when they let go of older arrays).</summary>
    public long HeldBytes => Interlocked.Read(ref _held);

    protected override void OnEventSourceCreated(EventSource eventSource)
    {
        if (eventSource.Name == SourceName)
            EnableEvents(eventSource, EventLevel.Informational);
    }

    protected override void OnEventWritten(EventWrittenEventArgs eventData)
    {
        if (eventData.EventSource.Name != SourceName || eventData.Payload is not { } payload)
            return;
        var sign = eventData.EventId switch
        {
            AllocatedEvent or DroppedEvent when Convert.ToUInt32(payload[4], System.Globalization.CultureInfo.InvariantCulture) == OverMaximumSize => 0,
            AllocatedEvent => 1,
            TrimmedEvent or DroppedEvent => -1,
            _ => 0,
        };
        var pool = (int)payload[2]!;
        var elementSize = pool == BytePool ? 1 : pool == CharPool ? sizeof(char) : 0;
        if (sign != 0 && elementSize != 0)
            Interlocked.Add(ref _held, sign * (long)(int)payload[1]! * elementSize);
    }
}
