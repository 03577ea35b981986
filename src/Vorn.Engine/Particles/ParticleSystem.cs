using System.Numerics;

namespace Vorn.Engine;

/// <summary>
/// Emits, moves and draws particles: born by the <see cref="Emission"/> settings from the
/// <see cref="Shape"/>, living by the <see cref="Main"/> settings, drawn as camera-facing squares of
/// <see cref="Texture"/> in one batch per camera. Runs in the frame's particles phase, in its own space
/// (the particles move with the object). Every start takes the seed again, so a system replays exactly.
/// </summary>
public sealed partial class ParticleSystem : Drawable, IStepped
{
    /// <summary>The step <see cref="Simulate"/> takes, up to <see cref="MaxSimulateSteps"/> steps.</summary>
    public const float SimulateStep = 1 / 60f;

    public const int MaxSimulateSteps = 4096;

    private const float Gravity = 9.81f;

    private readonly ParticleBuffer _particles = new();
    private ParticleRandom _random;
    private SteppedComponents<ParticleSystem>? _stepped;
    private RunState _state = RunState.Stopped;
    private bool _emitting;
    // Seconds kept in doubles: frame times summed in floats would end a delay or a cycle a frame late.
    private double _delayLeft;
    private double _cycleTime;
    private double _rateDebt;
    private int _nextBurst;

    private enum RunState
    {
        Stopped,
        Playing,
        Paused,
    }

    int IStepped.StepSlot { get; set; } = -1;

    public ParticleMain Main { get; } = new();

    public ParticleEmission Emission { get; } = new();

    public ParticleShape Shape { get; } = new();

    public ParticleColorOverLifetime ColorOverLifetime { get; } = new();

    public ParticleSizeOverLifetime SizeOverLifetime { get; } = new();

    /// <summary>Drawn on each particle, tinted by its colour; null for plain squares of its colour.</summary>
    public ITexture? Texture;

    /// <summary>The material the batch draws with; null for the default shader.</summary>
    public Material? Material;

    public int ParticleCount => _particles.Count;

    /// <summary>Running: emitting, waiting out its start delay, or letting its last particles finish.</summary>
    public bool IsPlaying => _state == RunState.Playing;

    /// <summary>Held still by <see cref="Pause"/> or after <see cref="Simulate"/>, until <see cref="Play"/>.</summary>
    public bool IsPaused => _state == RunState.Paused;

    /// <summary>Not emitting and no particle left: never played, or stopped and finished.</summary>
    public bool IsStopped => _state == RunState.Stopped;

    /// <summary>Still to emit in this run: not stopped, and not past the end of a cycle that does not loop.</summary>
    public bool IsEmitting => _state != RunState.Stopped && _emitting;

    /// <summary>Seconds into the current cycle.</summary>
    public float Time => (float)_cycleTime;

    /// <summary>
    /// Starts the system (afresh when it is stopped: seeded again, after its start delay), resumes it
    /// when paused, or starts a new cycle of emission when it has stopped emitting while particles
    /// live on. With children, the same for every particle system below, inactive ones included.
    /// </summary>
    public void Play(bool withChildren = true) => Each(withChildren, static s => s.PlayOne());

    /// <summary>Holds the system still, particles and all, until <see cref="Play"/>.</summary>
    public void Pause(bool withChildren = true) => Each(withChildren, static s => s.PauseOne());

    /// <summary>Ends emission; the live particles finish their lives, and then the system is stopped.</summary>
    public void Stop(bool withChildren = true) => Each(withChildren, static s => s.StopOne());

    /// <summary>
    /// Starts the system afresh and runs it <paramref name="time"/> seconds of its own (simulation
    /// speed aside) at once, in steps of <see cref="SimulateStep"/> (longer ones beyond
    /// <see cref="MaxSimulateSteps"/> steps), then holds it paused there. A time below 0 (or not a
    /// number) is 0; above 24 hours, 24 hours.
    /// </summary>
    public void Simulate(float time, bool withChildren = true)
    {
        var seconds = float.IsNaN(time) ? 0 : Math.Clamp(time, 0, ParticleMain.MaxSeconds);
        Each(withChildren, s => s.SimulateOne(seconds));
    }

    /// <summary>Copies the live particles into <paramref name="into"/>, as many as fit; returns how many.</summary>
    public int GetParticles(Span<Particle> into)
    {
        var count = Math.Min(into.Length, _particles.Count);
        var p = _particles;
        for (var i = 0; i < count; i++)
        {
            var life = LifeFraction(p.Age[i], p.Lifetime[i]);
            into[i] = new Particle(
                new Vector3(p.PositionX[i], p.PositionY[i], p.PositionZ[i]),
                new Vector3(p.VelocityX[i], p.VelocityY[i], p.VelocityZ[i]),
                p.Age[i], p.Lifetime[i], SizeAt(p.Size[i], life), ColorAt(p.Color[i], life));
        }
        return count;
    }

    protected internal override void OnEnable()
    {
        _stepped ??= World.Services.GetOrAdd(static w => new SteppedComponents<ParticleSystem>(w, FramePhase.Particles));
        _stepped.Add(this);
        if (Main.PlayOnAwake)
            PlayOne();
    }

    /// <summary>Switched off, a system stops at once: its particles are gone.</summary>
    protected internal override void OnDisable()
    {
        _stepped?.Remove(this);
        _particles.Clear();
        _emitting = false;
        _state = RunState.Stopped;
    }

    /// <summary>One frame of the particles phase.</summary>
    void IStepped.Step(float deltaTime)
    {
        if (_state == RunState.Playing)
            Advance(deltaTime * Main.SimulationSpeed);
    }

    private void Each(bool withChildren, Action<ParticleSystem> act)
    {
        if (!withChildren)
        {
            act(this);
            return;
        }
        foreach (var system in GameObject.GetComponentsInChildren<ParticleSystem>(includeInactive: true))
            act(system);
    }

    private void PlayOne()
    {
        if (_state == RunState.Stopped)
            Restart();
        else if (!_emitting)
            StartCycle();
        _state = RunState.Playing;
    }

    private void PauseOne()
    {
        if (_state == RunState.Playing)
            _state = RunState.Paused;
    }

    private void StopOne()
    {
        _emitting = false;
        _state = _particles.Count == 0 ? RunState.Stopped : RunState.Playing;
    }

    private void SimulateOne(float seconds)
    {
        Restart();
        _state = RunState.Playing;
        var steps = (int)Math.Min(MaxSimulateSteps, Math.Ceiling(seconds / SimulateStep));
        var step = steps > 0 ? seconds / steps : 0;
        for (var i = 0; i < Math.Max(steps, 1); i++)
            Advance(step);
        if (_state == RunState.Playing)
            _state = RunState.Paused;
    }

    /// <summary>No particles, the seed taken again, a new cycle.</summary>
    private void Restart()
    {
        _particles.Clear();
        _random = new ParticleRandom(Main.RandomSeed);
        StartCycle();
    }

    private void StartCycle()
    {
        _emitting = true;
        _cycleTime = 0;
        _nextBurst = 0;
        _rateDebt = 0;
        _delayLeft = Main.StartDelay.At(_random.Next());
    }

    private void Advance(float dt)
    {
        var gravity = GravityInEmitter();
        _particles.Integrate(dt, gravity);
        if (_emitting)
            Emit(dt, gravity);
        if (!_emitting && _particles.Count == 0)
            _state = RunState.Stopped;
    }

    /// <summary>
    /// The births of a step of <paramref name="dt"/> seconds, cycle by cycle. Each particle is born at
    /// its own moment within the step and moved on to the step's end, so its age counts from that moment.
    /// </summary>
    private void Emit(float dt, Vector3 gravity)
    {
        double left = dt;
        if (_delayLeft > 0)
        {
            if (left < _delayLeft)
            {
                _delayLeft -= left;
                return;
            }
            left -= _delayLeft;
            _delayLeft = 0;
        }
        var main = Main;
        var spawn = new Spawner(this, gravity, main.ScalingMode == ParticleScalingMode.Shape ? Transform.LossyScale : Vector3.One);
        do
        {
            var toEnd = main.Duration - _cycleTime;
            var ends = left >= toEnd;
            var chunk = ends ? Math.Max(toEnd, 0) : left;
            if (Emission.Enabled)
                EmitChunk(ref spawn, chunk, ends ? main.Duration : _cycleTime + chunk, left);
            left -= chunk;
            if (!ends)
            {
                _cycleTime += chunk;
                break;
            }
            _nextBurst = 0;
            if (main.Loop)
            {
                _cycleTime = 0;
            }
            else
            {
                _cycleTime = main.Duration;
                _emitting = false;
            }
        }
        while (_emitting && left > 0);
    }

    /// <summary>
    /// The births of <paramref name="chunk"/> seconds of one cycle, up to cycle time <paramref name="until"/>:
    /// those of the rate and the bursts due, in the order of their moments, so that any split of time
    /// into steps makes the same particles from the same random numbers.
    /// </summary>
    /// <param name="left">Seconds from the chunk's start to the step's end.</param>
    private void EmitChunk(ref Spawner spawn, double chunk, double until, double left)
    {
        // The j-th birth of the rate in the chunk comes (j - before) / rate seconds into it. Those that
        // could not live to the step's end are not made at all (a step longer than the longest life).
        var rate = (double)Emission.RateOverTime;
        var before = _rateDebt;
        var debt = before + rate * chunk;
        var due = Math.Floor(debt);
        _rateDebt = debt - due;
        var j = rate > 0 ? Math.Max(1, Math.Ceiling(before + rate * (left - Main.StartLifetime.Max))) : 1;
        var bursts = Emission.Bursts;
        var duration = Main.Duration;
        while (true)
        {
            var rateAt = j <= due ? (j - before) / rate : double.PositiveInfinity;
            var burstDue = _nextBurst < bursts.Length && bursts[_nextBurst].Time <= until && bursts[_nextBurst].Time < duration;
            var burstAt = burstDue ? Math.Max(0, bursts[_nextBurst].Time - _cycleTime) : double.PositiveInfinity;
            if (!burstDue && !(j <= due))
                return;
            if (burstAt <= rateAt)
            {
                var age = (float)(left - burstAt);
                var count = bursts[_nextBurst++].Count;
                for (var k = 0; k < count; k++)
                {
                    if (!spawn.Birth(age))
                        break;
                }
            }
            else if (spawn.Birth((float)(left - rateAt)))
            {
                j++;
            }
            else
            {
                // Full: the rest of the rate's births are lost.
                j = due + 1;
            }
        }
    }

    private Vector3 GravityInEmitter() =>
        Main.GravityModifier == 0 ? Vector3.Zero
            : Vector3.Transform(new Vector3(0, -Gravity * Main.GravityModifier, 0), Quaternion.Conjugate(Transform.Rotation));

    private float SizeAt(float startSize, float life) => SizeOverLifetime.Enabled ? startSize * SizeOverLifetime.Size.Evaluate(life) : startSize;

    private Color ColorAt(Color start, float life)
    {
        if (!ColorOverLifetime.Enabled)
            return start;
        var c = ColorOverLifetime.Color.Evaluate(life);
        return new Color(start.R * c.R, start.G * c.G, start.B * c.B, start.A * c.A);
    }

    private static float LifeFraction(float age, float lifetime) => lifetime > 0 ? age / lifetime : 1;

    /// <summary>Makes the particles of one step: what every birth of the step shares.</summary>
    private readonly ref struct Spawner(ParticleSystem system, Vector3 gravity, Vector3 shapeScale)
    {
        /// <summary>A particle born <paramref name="age"/> seconds before the step's end; false once the system is full.</summary>
        public bool Birth(float age)
        {
            var main = system.Main;
            var particles = system._particles;
            if (particles.Count >= main.MaxParticles)
                return false;
            if (particles.Count == particles.Capacity)
                particles.Reserve(Math.Min(main.MaxParticles, Math.Max(16, particles.Capacity * 2)));
            ref var random = ref system._random;
            var lifetime = main.StartLifetime.At(random.Next());
            var speed = main.StartSpeed.At(random.Next());
            var size = main.StartSize.At(random.Next());
            var color = main.StartColor.At(random.Next());
            system.Shape.Sample(random.Next(), random.Next(), random.Next(), out var position, out var direction);
            age = Math.Max(age, 0);
            if (age >= lifetime)
                return true;
            var velocity = direction * speed;
            position = position * shapeScale + velocity * age + gravity * (0.5f * age * age);
            particles.Add(position, velocity + gravity * age, age, lifetime, size, color);
            return true;
        }
    }
}
