namespace Vorn.Engine;

/// <summary>The time of one world, advanced once at the start of every frame.</summary>
public sealed class GameTime
{
    /// <summary>
    /// A frame never moves time by more than this (or a manual clock's step, if larger), so a stall
    /// (a debugger, a long load) does not jump the game.
    /// </summary>
    public const double MaximumDeltaTime = 1.0 / 3.0;

    private readonly IClock _clock;
    private readonly System.Diagnostics.Stopwatch _wallClock = System.Diagnostics.Stopwatch.StartNew();
    private double _lastReal;
    private double _timeScale = 1;

    public GameTime(IClock clock)
    {
        _clock = clock;
        _lastReal = clock.Elapsed;
    }

    public IClock Clock => _clock;

    /// <summary>Frames begun so far; 0 before the first frame.</summary>
    public int FrameCount { get; private set; }

    /// <summary>Scaled seconds since the first frame.</summary>
    public double Time { get; private set; }

    public double UnscaledTime { get; private set; }

    public float DeltaTime { get; private set; }

    public float UnscaledDeltaTime { get; private set; }

    public double TimeScale
    {
        get => _timeScale;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            _timeScale = value;
        }
    }

    /// <summary>Real seconds since the world started, read now (not once per frame); a manual clock's seconds under one.</summary>
    public double RealtimeSinceStartup => _clock.Elapsed;

    /// <summary>Seconds the machine's clock has run since the world started, whatever clock the world runs on: for reports of how long something really took.</summary>
    public double WallClockSinceStartup => _wallClock.Elapsed.TotalSeconds;

    internal void BeginFrame()
    {
        if (FrameCount > 0 && _clock is ManualClock manual)
            manual.OnFrame();
        var now = _clock.Elapsed;
        // The cap is for stalls; a manual clock's chosen step always goes through whole.
        var cap = _clock is ManualClock fixedStep ? Math.Max(MaximumDeltaTime, fixedStep.Step) : MaximumDeltaTime;
        var unscaled = FrameCount == 0 ? 0 : Math.Min(now - _lastReal, cap);
        _lastReal = now;
        FrameCount++;
        UnscaledDeltaTime = (float)unscaled;
        DeltaTime = (float)(unscaled * _timeScale);
        UnscaledTime += unscaled;
        Time += unscaled * _timeScale;
    }
}
