namespace Vorn.ContentServing;

/// <summary>
/// The faults a server injects. A request gets at most one delay and at most one other fault: of
/// each, the earliest added that matches its path and still has uses left.
/// </summary>
public sealed class FaultSet
{
    /// <summary>A use count meaning "every matching request, until removed".</summary>
    public const int Always = int.MaxValue;

    private readonly List<Fault> _faults = [];
    private readonly Lock _lock = new();

    /// <summary>Answer the next <paramref name="times"/> matching requests with <paramref name="status"/>.</summary>
    public Fault Fail(string path, int status, int times = 1)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(status, 100);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(status, 999);
        return Add(new Fault(FaultKind.Fail, path, times, status: status));
    }

    /// <summary>Send the first <paramref name="afterBytes"/> bytes of the body, then close the connection.</summary>
    public Fault Drop(string path, long afterBytes, int times = 1)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(afterBytes);
        return Add(new Fault(FaultKind.Drop, path, times, bytes: afterBytes));
    }

    /// <summary>Withhold the last <paramref name="missingBytes"/> bytes of the body and close the connection.</summary>
    public Fault Truncate(string path, long missingBytes = 1, int times = 1)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(missingBytes);
        return Add(new Fault(FaultKind.Truncate, path, times, bytes: missingBytes));
    }

    /// <summary>Invert the body byte at <paramref name="offset"/> (the last byte when the body is shorter).</summary>
    public Fault Corrupt(string path, long offset = 0, int times = 1)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(offset);
        return Add(new Fault(FaultKind.Corrupt, path, times, bytes: offset));
    }

    /// <summary>Wait <paramref name="delay"/> before answering.</summary>
    public Fault Delay(string path, TimeSpan delay, int times = 1)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(delay, TimeSpan.Zero);
        return Add(new Fault(FaultKind.Delay, path, times, delay: delay));
    }

    /// <summary>
    /// Send the headers and the first <paramref name="afterBytes"/> body bytes, then nothing, without
    /// closing, for <paramref name="stall"/> (<see cref="Timeout.InfiniteTimeSpan"/>: until the client
    /// goes away); the rest of the body follows a stall that ends. A body no longer than
    /// <paramref name="afterBytes"/> is sent whole.
    /// </summary>
    public Fault Stall(string path, long afterBytes, TimeSpan stall, int times = 1)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(afterBytes);
        if (stall != Timeout.InfiniteTimeSpan)
        {
            ArgumentOutOfRangeException.ThrowIfLessThan(stall, TimeSpan.Zero);
        }
        return Add(new Fault(FaultKind.Stall, path, times, bytes: afterBytes, delay: stall));
    }

    /// <summary>Send the body at <paramref name="bytesPerSecond"/>, in pieces of about a twentieth of a second.</summary>
    public Fault Slow(string path, long bytesPerSecond, int times = 1)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(bytesPerSecond);
        return Add(new Fault(FaultKind.Slow, path, times, bytes: bytesPerSecond));
    }

    /// <summary>Answer with <paramref name="status"/> and a plain-text body of <paramref name="bodyBytes"/> bytes, streamed, never held whole.</summary>
    public Fault HugeError(string path, int status, long bodyBytes, int times = 1)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(status, 400);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(status, 999);
        ArgumentOutOfRangeException.ThrowIfNegative(bodyBytes);
        return Add(new Fault(FaultKind.HugeError, path, times, status: status, bytes: bodyBytes));
    }

    public void Remove(Fault fault)
    {
        lock (_lock)
        {
            _faults.Remove(fault);
        }
    }

    public void Clear()
    {
        lock (_lock)
        {
            _faults.Clear();
        }
    }

    public IReadOnlyList<Fault> All
    {
        get
        {
            lock (_lock)
            {
                return [.. _faults];
            }
        }
    }

    private Fault Add(Fault fault)
    {
        lock (_lock)
        {
            _faults.Add(fault);
        }
        return fault;
    }

    /// <summary>Takes one use of the delay and of the other fault that apply to a request.</summary>
    internal (Fault? Delay, Fault? Other) Take(string path)
    {
        lock (_lock)
        {
            Fault? delay = null;
            Fault? other = null;
            foreach (var fault in _faults)
            {
                if (!fault.Matches(path))
                {
                    continue;
                }
                if (fault.Kind == FaultKind.Delay)
                {
                    if (delay is null && fault.TryUse())
                    {
                        delay = fault;
                    }
                }
                else if (other is null && fault.TryUse())
                {
                    other = fault;
                }
            }
            return (delay, other);
        }
    }
}
