using Vorn.Engine;

namespace Vorn.UI;

/// <summary>
/// One running tween of a value from <see cref="StartValue"/> to <see cref="EndValue"/>, advanced
/// once per frame by the world's frame time. Configure it right after creating it.
/// </summary>
public sealed class UITweener
{
    private Action<UITweener>? _onUpdate;
    private Action? _onComplete;
    private double _elapsed;
    private int _repeatsLeft;
    private bool _reversed;

    internal UITweener(double from, double to, float duration, EaseType ease)
    {
        StartValue = from;
        EndValue = to;
        Duration = Math.Max(0f, duration);
        Ease = ease;
        Value = from;
    }

    public double StartValue { get; }

    public double EndValue { get; }

    public float Duration { get; }

    public float Delay { get; private set; }

    public EaseType Ease { get; private set; }

    /// <summary>The value as of the last frame.</summary>
    public double Value { get; private set; }

    /// <summary>What the tween belongs to, for <see cref="UITween.Kill(object, bool)"/>.</summary>
    public object? Target { get; private set; }

    /// <summary>Follow unscaled time (the default), so that a slowed game does not slow its UI.</summary>
    public bool IgnoreTimeScale { get; private set; } = true;

    public bool IsCompleted { get; private set; }

    public bool IsKilled { get; private set; }

    public bool IsRunning => !IsCompleted && !IsKilled;

    public UITweener SetEase(EaseType ease)
    {
        Ease = ease;
        return this;
    }

    public UITweener SetDelay(float seconds)
    {
        Delay = Math.Max(0f, seconds);
        return this;
    }

    /// <summary>Runs the tween <paramref name="times"/> more times (-1: forever), going back and forth when <paramref name="yoyo"/>.</summary>
    public UITweener SetRepeat(int times, bool yoyo = false)
    {
        _repeatsLeft = times;
        Yoyo = yoyo;
        return this;
    }

    public bool Yoyo { get; private set; }

    public UITweener SetTarget(object? target)
    {
        Target = target;
        return this;
    }

    public UITweener SetIgnoreTimeScale(bool ignore)
    {
        IgnoreTimeScale = ignore;
        return this;
    }

    public UITweener OnUpdate(Action<UITweener> callback)
    {
        _onUpdate = callback;
        return this;
    }

    public UITweener OnComplete(Action callback)
    {
        _onComplete = callback;
        return this;
    }

    /// <summary>Stops the tween; with <paramref name="complete"/> it first jumps to the end and reports completion.</summary>
    public void Kill(bool complete = false)
    {
        if (!IsRunning)
            return;
        if (complete)
        {
            Value = _reversed ? StartValue : EndValue;
            Notify(_onUpdate);
            Finish();
        }
        IsKilled = true;
    }

    internal void Advance(float deltaTime)
    {
        if (!IsRunning)
            return;
        _elapsed += deltaTime;
        var active = _elapsed - Delay;
        if (active < 0)
            return;
        // Several whole cycles can pass in one long frame.
        while (Duration > 0 && active >= Duration - 1e-6 && _repeatsLeft != 0)
        {
            active -= Duration;
            _elapsed -= Duration;
            if (_repeatsLeft > 0)
                _repeatsLeft--;
            if (Yoyo)
                _reversed = !_reversed;
        }
        var done = Duration <= 0 || active >= Duration - 1e-6;
        var t = done ? 1f : (float)(active / Duration);
        var eased = Easing.Evaluate(Ease, t);
        var (from, to) = _reversed ? (EndValue, StartValue) : (StartValue, EndValue);
        Value = done ? to : from + (to - from) * eased;
        Notify(_onUpdate);
        if (done)
            Finish();
    }

    private void Finish()
    {
        IsCompleted = true;
        var callback = _onComplete;
        _onComplete = null;
        if (callback is null)
            return;
        try
        {
            callback();
        }
        catch (Exception ex)
        {
            EngineLog.Exception(ex);
        }
    }

    private void Notify(Action<UITweener>? callback)
    {
        if (callback is null)
            return;
        try
        {
            callback(this);
        }
        catch (Exception ex)
        {
            EngineLog.Exception(ex);
        }
    }
}
