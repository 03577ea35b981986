namespace Vorn.ContentServing;

public enum FaultKind
{
    /// <summary>Answer with a status and a short text instead of the resource.</summary>
    Fail,

    /// <summary>Send the headers (Content-Length of the whole body) and the first N body bytes, then close the connection.</summary>
    Drop,

    /// <summary>Send everything except the last N body bytes (Content-Length still says all), then close the connection.</summary>
    Truncate,

    /// <summary>Send the whole body with the byte at offset N inverted.</summary>
    Corrupt,

    /// <summary>Wait before answering.</summary>
    Delay,

    /// <summary>Send the headers and the first N body bytes, then nothing (the connection stays open) for a while or for ever, then the rest.</summary>
    Stall,

    /// <summary>Send the body at N bytes per second, in small pieces.</summary>
    Slow,

    /// <summary>Answer with an error status and a text body of N bytes, streamed.</summary>
    HugeError,
}

/// <summary>One injected fault: what, for which paths, and how many more requests it applies to.</summary>
public sealed class Fault
{
    private int _remaining;
    private int _applied;

    internal Fault(FaultKind kind, string pathPattern, int times, int status = 0, long bytes = 0, TimeSpan delay = default)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(times);
        if (pathPattern.Length == 0 || pathPattern[0] != '/' && pathPattern != "*")
        {
            throw new ArgumentException("a fault's path starts with '/' (or is '*' for every path): '" + pathPattern + "'", nameof(pathPattern));
        }
        Kind = kind;
        PathPattern = pathPattern;
        Status = status;
        Bytes = bytes;
        DelayTime = delay;
        _remaining = times;
    }

    public FaultKind Kind { get; }

    /// <summary>An exact request path ("/boot.json"), or a prefix ending in "*" ("/AppPack/*"; "*" alone is every path).</summary>
    public string PathPattern { get; }

    /// <summary>The status of a <see cref="FaultKind.Fail"/> or <see cref="FaultKind.HugeError"/>.</summary>
    public int Status { get; }

    /// <summary>
    /// The byte count of a drop, truncation or stall, the offset of a corruption, the rate of a slow
    /// body (bytes per second), or the body size of a huge error.
    /// </summary>
    public long Bytes { get; }

    /// <summary>How long a delay or a stall lasts; <see cref="Timeout.InfiniteTimeSpan"/> for a stall without end.</summary>
    public TimeSpan DelayTime { get; }

    /// <summary>How many more requests it applies to (<see cref="FaultSet.Always"/> for every one).</summary>
    public int Remaining => Volatile.Read(ref _remaining);

    /// <summary>How many requests it has been applied to.</summary>
    public int Applied => Volatile.Read(ref _applied);

    internal bool Matches(string path) =>
        PathPattern.EndsWith('*')
            ? path.StartsWith(PathPattern[..^1], StringComparison.Ordinal)
            : path.Equals(PathPattern, StringComparison.Ordinal);

    // Called under the fault set's lock.
    internal bool TryUse()
    {
        if (_remaining <= 0)
        {
            return false;
        }
        if (_remaining != FaultSet.Always)
        {
            _remaining--;
        }
        _applied++;
        return true;
    }

    public override string ToString() => Kind switch
    {
        FaultKind.Fail => "fail " + Status,
        FaultKind.Drop => "drop after " + Bytes + " bytes",
        FaultKind.Truncate => "truncate " + Bytes + " bytes",
        FaultKind.Corrupt => "corrupt at " + Bytes,
        FaultKind.Stall => "stall after " + Bytes + " bytes " + (DelayTime == Timeout.InfiniteTimeSpan ? "for ever" : "for " + Milliseconds + " ms"),
        FaultKind.Slow => "slow body " + Bytes + " bytes/s",
        FaultKind.HugeError => "huge error " + Status + " of " + Bytes + " bytes",
        _ => "delay " + Milliseconds + " ms",
    };

    private long Milliseconds => (long)DelayTime.TotalMilliseconds;
}
