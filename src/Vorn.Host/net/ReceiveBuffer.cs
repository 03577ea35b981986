namespace Vorn.Host.Net;

/// <summary>
/// Received bytes waiting for the main thread, kept in 1 MiB segments. One writer (the download
/// worker) reads from the network straight into the room after the last segment's data and then
/// publishes the count; one taker (the main thread, or a worker writing a file) detaches what was
/// published and copies it, once, into the array it hands out, or passes it on without a copy. The lock is held only to publish or detach, never across a read or
/// a copy, so neither side waits for the other's work. Segments are reused and never given back:
/// the buffer grows as far as the data nobody took, and its pages stay warm for the next reads.
/// </summary>
internal sealed class ReceiveBuffer
{
    public const int SegmentSize = 1 << 20;

    private readonly Lock _lock = new();

    // Guarded by _lock. In order; the writer fills the last one. Taken..Count of each is waiting.
    private readonly List<Segment> _segments = [];
    private readonly Stack<Segment> _free = new();
    private int _waiting;
    private volatile bool _publishing;

    // The taker's: what one take detached, kept to be reused.
    private readonly List<(Segment Segment, int From, int To)> _detached = [];
    private readonly List<Segment> _used = [];

    /// <summary>Bytes published and not yet taken (read without the lock).</summary>
    public int Waiting => Volatile.Read(ref _waiting);

    /// <summary>True while the writer is publishing; the taker then comes back later instead of waiting.</summary>
    public bool Publishing => _publishing;

    /// <summary>
    /// Writer only: where the next read goes, at most <paramref name="most"/> bytes, never crossing a
    /// segment. Nothing there is visible to the taker until <see cref="Publish"/>.
    /// </summary>
    public Memory<byte> Room(int most)
    {
        Segment last;
        lock (_lock)
        {
            if (_segments.Count == 0 || _segments[^1].Count == SegmentSize)
                _segments.Add(_free.Count > 0 ? _free.Pop() : new Segment());
            last = _segments[^1];
        }
        // Count only ever changes on this thread, so reading it outside the lock is safe.
        return last.Bytes.AsMemory(last.Count, Math.Min(most, SegmentSize - last.Count));
    }

    /// <summary>
    /// Writer only: makes <paramref name="count"/> bytes just read into <see cref="Room"/> available to
    /// the taker; false (nothing published) when the waiting bytes would not fit one array.
    /// </summary>
    public bool Publish(int count)
    {
        lock (_lock)
        {
            _publishing = true;
            try
            {
                if ((long)_waiting + count > Array.MaxLength)
                    return false;
                _segments[^1].Count += count;
                Volatile.Write(ref _waiting, _waiting + count);
                return true;
            }
            finally
            {
                _publishing = false;
            }
        }
    }

    /// <summary>Taker only: every waiting byte in a new array, or null when none are waiting.</summary>
    public byte[]? Take()
    {
        var total = Detach();
        if (total == 0)
            return null;
        var taken = GC.AllocateUninitializedArray<byte>(total);
        try
        {
            var at = 0;
            foreach (var (segment, from, to) in _detached)
            {
                segment.Bytes.AsSpan(from, to - from).CopyTo(taken.AsSpan(at));
                at += to - from;
            }
        }
        finally
        {
            Release();
        }
        return taken;
    }

    /// <summary>
    /// Taker only: hands every waiting byte to <paramref name="sink"/>, range by range and without a
    /// copy, and returns how many there were. The ranges are valid only during the call.
    /// </summary>
    public int Drain(ReceiveSink sink)
    {
        ArgumentNullException.ThrowIfNull(sink);
        var total = Detach();
        if (total == 0)
            return 0;
        try
        {
            foreach (var (segment, from, to) in _detached)
                sink(segment.Bytes.AsSpan(from, to - from));
        }
        finally
        {
            Release();
        }
        return total;
    }

    /// <summary>Marks every published byte as taken and notes its ranges; returns their count.</summary>
    private int Detach()
    {
        lock (_lock)
        {
            var total = _waiting;
            if (total <= 0)
                return 0;
            foreach (var segment in _segments)
            {
                if (segment.Count > segment.Taken)
                    _detached.Add((segment, segment.Taken, segment.Count));
                segment.Taken = segment.Count;
            }
            // Full segments get no more writes; the one still being filled stays with the writer.
            var full = _segments.Count > 0 && _segments[^1].Count < SegmentSize ? _segments.Count - 1 : _segments.Count;
            _used.AddRange(_segments.GetRange(0, full));
            _segments.RemoveRange(0, full);
            Volatile.Write(ref _waiting, 0);
            return total;
        }
    }

    /// <summary>
    /// After the detached ranges were read (outside the lock: the writer only writes past each Count,
    /// and detached segments are reused only now), recycles the full segments.
    /// </summary>
    private void Release()
    {
        _detached.Clear();
        lock (_lock)
        {
            foreach (var segment in _used)
                Recycle(segment);
        }
        _used.Clear();
    }

    /// <summary>Drops every waiting byte; only while no writer runs.</summary>
    public void Clear()
    {
        lock (_lock)
        {
            foreach (var segment in _segments)
                Recycle(segment);
            _segments.Clear();
            Volatile.Write(ref _waiting, 0);
        }
    }

    private void Recycle(Segment segment)
    {
        segment.Count = 0;
        segment.Taken = 0;
        _free.Push(segment);
    }

    private sealed class Segment
    {
        public readonly byte[] Bytes = new byte[SegmentSize];

        // Count: bytes published (the writer). Taken: bytes handed out (the taker). Both under the lock.
        public int Count;
        public int Taken;
    }
}

/// <summary>Consumes one range of received bytes, valid only during the call.</summary>
internal delegate void ReceiveSink(ReadOnlySpan<byte> bytes);
