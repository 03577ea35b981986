namespace Streaming;

/// <summary>
/// The pause before a network retry: the setting's base delay, doubled after every failure up to the
/// setting's cap, back to the base after a success.
/// </summary>
public sealed class RetryPacing
{
    private double _next = -1;

    /// <summary>The delay before the next attempt; each call doubles the one after.</summary>
    public TimeSpan NextDelay(Setting setting)
    {
        ArgumentNullException.ThrowIfNull(setting);
        var cap = Math.Max(0, setting.RetryDelayMax);
        var delay = _next < 0 ? Math.Max(0, setting.RetryDelayBase) : _next;
        delay = Math.Min(delay, cap);
        _next = Math.Min(delay * 2, cap);
        return TimeSpan.FromSeconds(delay);
    }

    public void Reset() => _next = -1;
}
