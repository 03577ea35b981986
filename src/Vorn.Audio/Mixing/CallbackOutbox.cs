namespace Vorn.Audio;

/// <summary>A notification the mixer raised, waiting for the main thread.</summary>
internal struct CallbackRecord
{
    public AudioCallbackType Type;
    public PlayingInstance Instance;
    public float Value;
    public string MarkerName;
}

/// <summary>
/// Carries notifications from the mixer to the main thread. Both arrays are allocated up front and
/// swapped under a short lock, so posting never allocates; when the main thread does not collect in
/// time, further notifications are dropped and counted instead of growing anything on the mixer side.
/// Instance ends do not travel here: the mixer stamps the instance with the block it ended in, and
/// the main thread delivers the end once that block is published, after the block's notifications.
/// </summary>
internal sealed class CallbackOutbox(int capacity)
{
    private readonly Lock _lock = new();
    private CallbackRecord[] _outgoing = new CallbackRecord[capacity];
    private CallbackRecord[] _incoming = new CallbackRecord[capacity];
    private int _outgoingCount;
    private long _publishedBlock = -1;
    private long _dropped;

    /// <summary>Mixer side.</summary>
    public void Post(AudioCallbackType type, PlayingInstance instance, float value, string markerName)
    {
        lock (_lock)
        {
            if (_outgoingCount == _outgoing.Length)
            {
                _dropped++;
                return;
            }
            _outgoing[_outgoingCount++] = new CallbackRecord { Type = type, Instance = instance, Value = value, MarkerName = markerName };
        }
    }

    /// <summary>Mixer side: every notification and instance end of blocks up to this one may now be delivered.</summary>
    public void Publish(long block)
    {
        lock (_lock)
            _publishedBlock = block;
    }

    /// <summary>Main side: the notifications posted since the last call; valid until <see cref="Release"/>.</summary>
    public ReadOnlySpan<CallbackRecord> Take(out long publishedBlock, out long dropped)
    {
        lock (_lock)
        {
            (_outgoing, _incoming) = (_incoming, _outgoing);
            var count = _outgoingCount;
            _outgoingCount = 0;
            publishedBlock = _publishedBlock;
            dropped = _dropped;
            _dropped = 0;
            return _incoming.AsSpan(0, count);
        }
    }

    public void Release(int count) => Array.Clear(_incoming, 0, count);
}
