using System.Diagnostics;
using System.Numerics;
using Vorn.Engine;

namespace Vorn.Bench.Goals.Particles;

/// <summary>
/// A frame's update of 20,000 live particles (one system, headless, no camera, so nothing is drawn):
/// each ages, dies at the end of its life or moves under gravity, and as many are born as died, from
/// the system's shape and random numbers; against a plain loop over the same arrays doing the same
/// integration, death and birth from start values made in advance. What is left above 1× is the
/// system's own: its phase, its cycle, its random numbers and shape.
/// </summary>
internal sealed class ParticleUpdateGoal : RatioGoal
{
    private const int Live = 20_000;
    private const float Lifetime = 2;
    private const int Frames = 300;
    private const float FrameTime = 1 / 60f;

    private HeadlessHost? _host;
    private ParticleSystem _system = null!;
    private PlainParticles _plain = null!;

    public override string Name => "particles, 20,000 live, updated per frame: ours / plain structure-of-arrays loop";

    public override GoalLimit Limit => GoalLimit.AtMost(2);

    public override void Setup()
    {
        _host = new HeadlessHost(step: FrameTime);
        var o = new GameObject(_host.World, "fountain");
        o.SetActive(false);
        _system = o.AddComponent<ParticleSystem>();
        var main = _system.Main;
        main.MaxParticles = Live;
        main.StartLifetime = Lifetime;
        main.StartSpeed = new ParticleRange(2, 4);
        main.StartSize = new ParticleRange(0.1f, 0.2f);
        main.GravityModifier = 0.3f;
        _system.Emission.RateOverTime = Live / Lifetime;
        o.SetActive(true);
        _system.Simulate(Lifetime + 1);
        _system.Play();
        _host.Step(2);
        if (_system.ParticleCount < Live - 1)
            throw new InvalidOperationException("the system holds " + _system.ParticleCount + " particles, not " + Live);
        _plain = new PlainParticles(Live, Lifetime, 0.3f * -9.81f);
    }

    protected override double MeasureA()
    {
        var world = _host!.World;
        var watch = Stopwatch.StartNew();
        for (var i = 0; i < Frames; i++)
            world.RunFrame();
        return watch.Elapsed.TotalMilliseconds;
    }

    protected override double MeasureB()
    {
        var watch = Stopwatch.StartNew();
        for (var i = 0; i < Frames; i++)
            _plain.Update(FrameTime);
        return watch.Elapsed.TotalMilliseconds;
    }

    protected override void Cleanup() => _host?.Dispose();

    /// <summary>
    /// The floor: the same arrays (position, velocity, age, lifetime, size, colour), the same exact
    /// update under gravity and the same death (the last particle takes the dead one's place), and as
    /// many births as deaths, written from start values made once.
    /// </summary>
    private sealed class PlainParticles
    {
        private const int Starts = 4096;
        private readonly float[] _px, _py, _pz, _vx, _vy, _vz, _age, _life, _size;
        private readonly Color[] _color;
        private readonly Vector3[] _startVelocity = new Vector3[Starts];
        private readonly Vector3 _gravity;
        private readonly float _lifetime;
        private int _count;
        private int _next;

        public PlainParticles(int count, float lifetime, float gravity)
        {
            (_px, _py, _pz, _vx, _vy, _vz) = (new float[count], new float[count], new float[count], new float[count], new float[count], new float[count]);
            (_age, _life, _size, _color) = (new float[count], new float[count], new float[count], new Color[count]);
            (_gravity, _lifetime) = (new Vector3(0, gravity, 0), lifetime);
            var random = new Random(1);
            for (var i = 0; i < Starts; i++)
                _startVelocity[i] = new Vector3(random.NextSingle() - 0.5f, random.NextSingle() - 0.5f, 1) * (2 + 2 * random.NextSingle());
            for (var i = 0; i < count; i++)
                Birth(lifetime * i / count);
        }

        public void Update(float dt)
        {
            var half = 0.5f * dt * dt;
            var (gx, gy, gz) = (_gravity.X, _gravity.Y, _gravity.Z);
            var (px, py, pz, vx, vy, vz, age, life, size, color) = (_px, _py, _pz, _vx, _vy, _vz, _age, _life, _size, _color);
            var n = _count;
            var died = 0;
            var i = 0;
            while (i < n)
            {
                var a = age[i] + dt;
                if (a >= life[i])
                {
                    n--;
                    (px[i], py[i], pz[i], vx[i], vy[i], vz[i]) = (px[n], py[n], pz[n], vx[n], vy[n], vz[n]);
                    (age[i], life[i], size[i], color[i]) = (age[n], life[n], size[n], color[n]);
                    died++;
                    continue;
                }
                age[i] = a;
                px[i] += vx[i] * dt + gx * half;
                py[i] += vy[i] * dt + gy * half;
                pz[i] += vz[i] * dt + gz * half;
                vx[i] += gx * dt;
                vy[i] += gy * dt;
                vz[i] += gz * dt;
                i++;
            }
            _count = n;
            for (var k = 0; k < died; k++)
                Birth(0);
        }

        private void Birth(float age)
        {
            var i = _count++;
            var v = _startVelocity[_next++ & (Starts - 1)];
            (_px[i], _py[i], _pz[i], _vx[i], _vy[i], _vz[i]) = (0, 0, 0, v.X, v.Y, v.Z);
            (_age[i], _life[i], _size[i], _color[i]) = (age, _lifetime, 0.15f, Color.White);
        }
    }
}
