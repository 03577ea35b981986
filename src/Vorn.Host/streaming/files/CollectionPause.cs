using System.Runtime;

namespace Streaming;

/// <summary>
/// Holds the collector off while a loading step builds a big structure that lives on (the tens of
/// thousands of registry entries). Collections in the middle of such a step find nearly
/// everything alive and copy it, twice on its way to the oldest generation; without them the step
/// runs uninterrupted and its objects are promoted in one step at the start. The collector sets
/// aside what is announced, small and large objects apart, so the announcement must be close to what
/// the step allocates: room set aside and never used costs more than the collections it saves.
/// Synchronous steps only: frames must not run inside. When the step allocates more than announced,
/// the collector simply resumes; when the collector cannot promise the amount, nothing changes. The
/// previous latency mode comes back at the end.
/// </summary>
internal readonly struct CollectionPause : IDisposable
{
    // Beyond this a promise would tie up too much memory; such a step is collected as usual.
    private const long MAX_BYTES = 256L << 20;

    // The pause is the whole process's: worlds on other threads (tests, tools) must not start a second.
    private static int _active;

    private readonly bool _started;

    private CollectionPause(bool started) => _started = started;

    /// <summary>
    /// Starts the pause for a step that allocates about <paramref name="smallObjectBytes"/> in small
    /// objects and <paramref name="largeObjectBytes"/> in large ones (arrays of 85,000 bytes or more).
    /// </summary>
    public static CollectionPause Begin(long smallObjectBytes, long largeObjectBytes)
    {
        var totalBytes = smallObjectBytes + largeObjectBytes;
        if (smallObjectBytes <= 0 || largeObjectBytes < 0 || totalBytes > MAX_BYTES || Interlocked.CompareExchange(ref _active, 1, 0) != 0)
            return default;
        var started = false;
        try
        {
            // No full blocking collection to make room: the point is to spend less time collecting.
            started = GCSettings.LatencyMode != GCLatencyMode.NoGCRegion
                && GC.TryStartNoGCRegion(totalBytes, largeObjectBytes, disallowFullBlockingGC: true);
        }
        catch (Exception ex) when (ex is ArgumentOutOfRangeException or InvalidOperationException)
        {
            // More than the collector can promise, or a pause of the host's own: collect as usual.
        }
        if (!started)
            Volatile.Write(ref _active, 0);
        return new CollectionPause(started);
    }

    public void Dispose()
    {
        if (!_started)
            return;
        try
        {
            if (GCSettings.LatencyMode == GCLatencyMode.NoGCRegion)
                GC.EndNoGCRegion();
        }
        catch (InvalidOperationException)
        {
            // The step allocated more than announced and a collection ended the pause already.
        }
        finally
        {
            Volatile.Write(ref _active, 0);
        }
    }
}
