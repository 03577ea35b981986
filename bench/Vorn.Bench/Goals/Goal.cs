namespace Vorn.Bench.Goals;

/// <summary>
/// One speed or memory goal of the goals run. A goal measures one figure per round and says whether
/// the median meets its limit. Derive from <see cref="RatioGoal"/> when the goal compares two sides
/// (measured in turns A, B, B, A within each round) or from <see cref="ValueGoal"/> when the goal is
/// a bound on one side's own figure (bytes allocated, microseconds). The runner finds every
/// non-abstract subclass by reflection: adding a goal is adding a file.
/// </summary>
public abstract class Goal : IDisposable
{
    /// <summary>What is measured, as one line of the table ("request cycle: bytes allocated").</summary>
    public abstract string Name { get; }

    /// <summary>The bound the median must keep.</summary>
    public abstract GoalLimit Limit { get; }

    /// <summary>Counted rounds. Keep a goal to about a minute in all.</summary>
    public virtual int Rounds => 11;

    /// <summary>Rounds run first and thrown away (JIT, caches, pools).</summary>
    public virtual int WarmupRounds => 1;

    /// <summary>Builds what the measurements need; runs once before the first round.</summary>
    public virtual void Setup()
    {
    }

    /// <summary>One round's figure.</summary>
    internal abstract double MeasureRound();

    public void Dispose()
    {
        Cleanup();
        GC.SuppressFinalize(this);
    }

    /// <summary>Removes what <see cref="Setup"/> made.</summary>
    protected virtual void Cleanup()
    {
    }
}

/// <summary>
/// A goal on the ratio of two sides: each round measures A, B, B, A and takes (A1 + A2) / (B1 + B2),
/// so a drift of the machine's speed during a round touches both sides alike.
/// </summary>
public abstract class RatioGoal : Goal
{
    /// <summary>One measurement of side A (usually ours), in any unit that B shares.</summary>
    protected abstract double MeasureA();

    /// <summary>One measurement of side B (the baseline).</summary>
    protected abstract double MeasureB();

    internal sealed override double MeasureRound()
    {
        var a = MeasureA();
        var b = MeasureB();
        b += MeasureB();
        a += MeasureA();
        return a / b;
    }
}

/// <summary>A goal on one side's own figure, measured once per round.</summary>
public abstract class ValueGoal : Goal
{
    /// <summary>One measurement, in the unit of <see cref="GoalLimit.Unit"/>.</summary>
    protected abstract double Measure();

    internal sealed override double MeasureRound() => Measure();
}
