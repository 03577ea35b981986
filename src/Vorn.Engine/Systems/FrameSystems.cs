namespace Vorn.Engine;

/// <summary>
/// The systems of one world, by phase, in the order they were added: <c>world.Services.Get&lt;FrameSystems&gt;()</c>.
/// A system added or removed during a phase takes effect from the next walk of that phase. A system
/// that throws is logged and the others still run.
/// </summary>
public sealed class FrameSystems
{
    // Game time a fixed step may fall short by and still run: steps summed in doubles drift by far less.
    private const double StepSlack = 1e-9;

    private readonly List<IFrameSystem?>[] _byPhase = [[], [], []];
    private double _fixedStep = 0.02;
    private int _maxFixedSteps = 8;
    private double _fixedTime;
    private bool _walking;
    private bool _holes;

    /// <summary>Seconds of game time per physics step; 0.02 unless set.</summary>
    public double FixedStep
    {
        get => _fixedStep;
        set
        {
            if (!(value > 0 && double.IsFinite(value)))
                throw new ArgumentOutOfRangeException(nameof(value), value, "A fixed step is a number of seconds above 0.");
            _fixedStep = value;
        }
    }

    /// <summary>
    /// Physics steps one frame may take (8 unless set). Time beyond them is dropped, so a slow frame
    /// slows the simulation instead of making every later frame slower still.
    /// </summary>
    public int MaxFixedStepsPerFrame
    {
        get => _maxFixedSteps;
        set
        {
            ArgumentOutOfRangeException.ThrowIfLessThan(value, 1);
            _maxFixedSteps = value;
        }
    }

    /// <summary>Adds a system to its phase; false when it is there already.</summary>
    public bool Add(IFrameSystem system)
    {
        ArgumentNullException.ThrowIfNull(system);
        var list = ListOf(system.Phase);
        if (list.Contains(system))
            return false;
        list.Add(system);
        return true;
    }

    /// <summary>Takes a system out of its phase; false when it was not there.</summary>
    public bool Remove(IFrameSystem system)
    {
        ArgumentNullException.ThrowIfNull(system);
        var list = ListOf(system.Phase);
        var at = list.IndexOf(system);
        if (at < 0)
            return false;
        if (_walking)
        {
            list[at] = null;
            _holes = true;
        }
        else
        {
            list.RemoveAt(at);
        }
        return true;
    }

    /// <summary>The physics phase: as many fixed steps as the game time since the last one holds, up to the cap.</summary>
    internal void RunFixed(double gameTime)
    {
        var steps = 0;
        while (gameTime - _fixedTime + StepSlack >= _fixedStep && steps < _maxFixedSteps)
        {
            Walk(_byPhase[(int)FramePhase.Physics], (float)_fixedStep);
            _fixedTime += _fixedStep;
            steps++;
        }
        // Capped: the time left over is dropped, not carried into the next frames.
        if (gameTime - _fixedTime + StepSlack >= _fixedStep)
            _fixedTime = gameTime;
    }

    internal void Run(FramePhase phase, float deltaTime) => Walk(_byPhase[(int)phase], deltaTime);

    private List<IFrameSystem?> ListOf(FramePhase phase) =>
        (uint)phase < (uint)_byPhase.Length ? _byPhase[(int)phase] : throw new ArgumentOutOfRangeException(nameof(phase), phase, "Not a frame phase.");

    private void Walk(List<IFrameSystem?> systems, float deltaTime)
    {
        if (systems.Count == 0)
            return;
        _walking = true;
        // Systems added meanwhile wait for the next walk.
        var count = systems.Count;
        for (var i = 0; i < count; i++)
        {
            try
            {
                systems[i]?.Step(deltaTime);
            }
            catch (Exception ex)
            {
                EngineLog.Exception(ex);
            }
        }
        _walking = false;
        if (_holes)
        {
            _holes = false;
            foreach (var list in _byPhase)
                list.RemoveAll(static s => s is null);
        }
    }
}
