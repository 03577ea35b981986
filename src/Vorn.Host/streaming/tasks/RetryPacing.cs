using System.Globalization;

namespace Streaming;

/// <summary>
/// The pace of one unlimited retry loop: how long to wait before the next attempt, and which
/// failures to log. Pauses start at the setting's base delay and double after every failure up to
/// its cap, each shortened by a random share (the jitter); the first failure of a run of failures is
/// logged as it is, later ones are folded into one summary line per log interval. A success
/// (<see cref="Reset"/>) brings back the base delay and a fresh run.
/// </summary>
public sealed class RetryPacing
{
    private readonly Random _random;
    private double _nominal = -1;
    private int _failures;
    private int _folded;
    private double _lastLineAt;

    public RetryPacing()
        : this(Random.Shared)
    {
    }

    /// <param name="random">The source of the jitter (tests pass a seeded one).</param>
    public RetryPacing(Random random)
    {
        ArgumentNullException.ThrowIfNull(random);
        _random = random;
    }

    /// <summary>Failures since the last success.</summary>
    public int Failures => _failures;

    /// <summary>Whether the last failure given to <see cref="Failed"/> was logged.</summary>
    public bool LastFailureLogged { get; private set; }

    /// <summary>The pause before the next attempt; each call doubles the nominal pause of the one after.</summary>
    public TimeSpan NextDelay(Setting setting)
    {
        ArgumentNullException.ThrowIfNull(setting);
        var cap = Math.Max(0, setting.RetryDelayMax);
        var nominal = Math.Min(_nominal < 0 ? Math.Max(0, setting.RetryDelayBase) : _nominal, cap);
        _nominal = Math.Min(nominal * 2, cap);
        var jitter = Math.Clamp(setting.RetryJitter, 0, 1);
        return TimeSpan.FromSeconds(nominal * (1 - (jitter * _random.NextDouble())));
    }

    /// <summary>
    /// Counts a failure at <paramref name="now"/> (seconds on any steady clock) and returns the line to
    /// log for it: <paramref name="line"/> itself for the first failure of a run; once the setting's
    /// log interval has passed since the last line, <paramref name="line"/> with the number of
    /// failures folded since; otherwise null (nothing to log).
    /// </summary>
    public string? Failed(string line, Setting setting, double now)
    {
        ArgumentNullException.ThrowIfNull(setting);
        _failures++;
        if (_failures > 1 && now - _lastLineAt < setting.RetryLogInterval)
        {
            _folded++;
            LastFailureLogged = false;
            return null;
        }
        var logged = _failures == 1 || _folded == 0
            ? line
            : line + string.Create(CultureInfo.InvariantCulture, $" ({_folded} more failures since the last line, {_failures} in a row)");
        _folded = 0;
        _lastLineAt = now;
        LastFailureLogged = true;
        return logged;
    }

    /// <summary>After a success: the next pause is the base delay again and the next failure starts a new run.</summary>
    public void Reset()
    {
        _nominal = -1;
        _failures = 0;
        _folded = 0;
        LastFailureLogged = false;
    }
}
