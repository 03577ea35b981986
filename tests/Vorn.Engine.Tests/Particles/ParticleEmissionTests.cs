/*
 * Checks particle counts against times worked out by hand. Each test builds a system with Make,
 * which sets it up while its object is still off, then steps a headless world in 0.1 s frames: Run
 * first, since it adds the opening frame that has no time, then More for further time. Make gives
 * lifetimes of 100 s and no rate, so a count equals the births so far unless a setup shortens the
 * lives or caps the count. Lifetimes such as 0.35 s or 1.05 s put deaths between two frames, where
 * float rounding cannot shift a count.
 */
using System.Numerics;
using static Vorn.Engine.Tests.Particles.ParticleTestWorld;

namespace Vorn.Engine.Tests.Particles;

/// <summary>When particles are born and die: rate, bursts, cycles, start delay, the cap, lifetimes.</summary>
public sealed class ParticleEmissionTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so no world carries over from
    /// one to the next.
    /// </summary>
    private readonly ParticleTestWorld _world = new();

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// Only whole births count: 7 a second for 0.5 s is 3.5 and gives 3, and 0.5 a second for 3 s
    /// is 1.5 and gives 1.
    /// </summary>
    [Theory]
    [InlineData(10f, 1f, 10)]
    [InlineData(7f, 0.5f, 3)]
    [InlineData(25f, 2f, 50)]
    [InlineData(0.5f, 3f, 1)]
    public void The_rate_makes_rate_times_time_particles(float rate, float seconds, int count)
    {
        var system = Make(s => s.Emission.RateOverTime = rate);

        _world.Run(seconds);

        Assert.Equal(count, system.ParticleCount);
    }

    [Fact]
    public void Bursts_fire_when_the_cycle_reaches_their_times_and_again_each_cycle()
    {
        var system = Make(s =>
        {
            s.Main.Duration = 1;
            // The later burst is listed first, so firing must go by time and not by place in the
            // list. 0.55 s lies between two frames: the count is still 5 at 0.5 s and becomes 8 at
            // 0.6 s.
            s.Emission.SetBursts([new ParticleBurst(0.55f, 3), new ParticleBurst(0, 5)]);
        });

        _world.Run(0);
        Assert.Equal(5, system.ParticleCount);
        _world.More(0.5f);
        Assert.Equal(5, system.ParticleCount);
        _world.More(0.1f);
        Assert.Equal(8, system.ParticleCount);
        _world.More(0.4f); // the second cycle begins: its burst at 0
        Assert.Equal(13, system.ParticleCount);
        _world.More(0.6f);
        Assert.Equal(16, system.ParticleCount);
    }

    [Fact]
    public void A_cycle_that_does_not_loop_ends_emission_and_the_system_stops_when_its_particles_die()
    {
        var system = Make(s =>
        {
            // Ending at 0.95 s keeps out the birth due at 1.0 s, so nine are born in all.
            s.Main.Duration = 0.95f;
            s.Main.Loop = false;
            s.Main.StartLifetime = 0.75f;
            s.Emission.RateOverTime = 10;
        });

        _world.Run(1);
        Assert.Equal(7, system.ParticleCount); // born at 0.1 … 0.9; those before 0.25 s are gone
        Assert.False(system.IsEmitting);
        Assert.True(system.IsPlaying);

        // At 1.6 s only the particle born at 0.9 s is left. It dies at 1.65 s, and only then does
        // the system count as stopped.
        _world.More(0.6f);
        Assert.Equal(1, system.ParticleCount);
        Assert.False(system.IsStopped);
        _world.More(0.1f);
        Assert.Equal(0, system.ParticleCount);
        Assert.True(system.IsStopped);
    }

    [Fact]
    public void Lifetimes_end_each_particle_on_time()
    {
        var system = Make(s =>
        {
            s.Main.StartLifetime = new ParticleRange(0.25f, 0.45f);
            s.Emission.SetBursts([new ParticleBurst(0, 200)]);
        });

        _world.Run(0.2f);
        Assert.Equal(200, system.ParticleCount);
        _world.More(0.1f);
        var left = LiveParticles(system);
        // Both 0 and 200 are ruled out: lives of one equal length would end all together or not at
        // all.
        Assert.InRange(left.Length, 1, 199);
        Assert.All(left, p => Assert.True(p.Lifetime > 0.3f, "a particle of " + p.Lifetime + " s outlived its life"));
        _world.More(0.2f);
        Assert.Equal(0, system.ParticleCount);
    }

    [Fact]
    public void Stop_ends_emission_and_the_live_particles_finish_before_the_system_is_stopped()
    {
        var system = Make(s =>
        {
            s.Main.StartLifetime = 1.05f;
            s.Emission.RateOverTime = 10;
        });
        _world.Run(1);
        Assert.Equal(10, system.ParticleCount);

        system.Stop();

        Assert.False(system.IsEmitting);
        Assert.False(system.IsStopped);
        _world.More(0.5f);
        Assert.Equal(6, system.ParticleCount); // those born at 0.1 … 0.4 s are gone, no one new
        // The last birth was at 1.0 s and lives until 2.05 s, so at 2.0 s one particle still keeps
        // the system from being stopped.
        _world.More(0.5f);
        Assert.Equal(1, system.ParticleCount);
        Assert.False(system.IsStopped);
        _world.More(0.1f);
        Assert.Equal(0, system.ParticleCount);
        Assert.True(system.IsStopped);

        system.Play();
        _world.More(0.3f);
        Assert.Equal(3, system.ParticleCount);
    }

    [Fact]
    public void The_start_delay_holds_the_first_emission_back_once_and_its_multiplier_is_its_length()
    {
        var system = Make(s =>
        {
            s.Main.Duration = 1;
            s.Main.StartDelay = 0.5f;
            s.Emission.SetBursts([new ParticleBurst(0, 1)]);
            s.Emission.RateOverTime = 10;
        });

        _world.Run(0.5f);
        Assert.Equal(1, system.ParticleCount); // the burst at the end of the delay
        _world.More(0.5f);
        Assert.Equal(6, system.ParticleCount);
        // At 1.5 s the system has emitted for 1 s: ten births by rate and two bursts. A delay
        // repeated in the second cycle would hold back the second burst and leave 11.
        _world.More(0.5f); // the next cycle starts without a delay
        Assert.Equal(12, system.ParticleCount);

        Assert.Equal(0.5f, system.Main.StartDelayMultiplier);
        system.Main.StartDelay = new ParticleRange(1, 2);
        // The multiplier stands for the greatest value of the range, and setting it scales both
        // ends: going from 2 to 4 also doubles the least value from 1 to 2.
        system.Main.StartDelayMultiplier = 4;
        Assert.Equal(new ParticleRange(2, 4), system.Main.StartDelay);
    }

    [Fact]
    public void Max_particles_caps_the_live_count_and_births_resume_as_particles_die()
    {
        var system = Make(s =>
        {
            s.Main.MaxParticles = 5;
            s.Main.StartLifetime = 0.35f;
            s.Emission.SetBursts([new ParticleBurst(0, 10)]);
            s.Emission.RateOverTime = 10;
        });

        // The burst fills the five places and its other five are lost. The births due at 0.1, 0.2
        // and 0.3 s find no room either and are not made up later, or more than one would be alive
        // at 0.4 s.
        _world.Run(0.3f);
        Assert.Equal(5, system.ParticleCount);
        _world.More(0.1f); // the burst's five die at 0.35 s; the birth at 0.4 s finds room
        Assert.Equal(1, system.ParticleCount);
    }

    [Fact]
    public void Simulate_gives_the_particles_stepping_gives_and_leaves_the_system_paused()
    {
        // Both systems take this setup, seed included, so a difference between them can only come
        // from how they are advanced.
        void Setup(ParticleSystem s)
        {
            s.Main.Duration = 1.3f;
            s.Main.RandomSeed = 42;
            s.Main.StartLifetime = new ParticleRange(1, 1.5f);
            s.Main.StartSpeed = new ParticleRange(1, 3);
            s.Main.StartSize = new ParticleRange(0.1f, 0.3f);
            s.Main.StartColor = new ParticleColorRange(Color.Red, Color.Blue);
            s.Main.GravityModifier = 0.5f;
            s.Shape.Type = ParticleShapeType.Sphere;
            s.Emission.RateOverTime = 30;
            s.Emission.SetBursts([new ParticleBurst(0.25f, 20)]);
        }
        var stepped = Make(Setup);
        _world.Run(2.5f);
        var simulated = Make(s =>
        {
            Setup(s);
            s.Main.PlayOnAwake = false;
        });

        simulated.Simulate(2.5f);

        // Sorting by age, then by X, keeps the comparison by index independent of the order in
        // which GetParticles fills the array.
        var expected = LiveParticles(stepped).OrderBy(p => p.Age).ThenBy(p => p.Position.X).ToArray();
        var actual = LiveParticles(simulated).OrderBy(p => p.Age).ThenBy(p => p.Position.X).ToArray();
        Assert.Equal(expected.Length, actual.Length);
        // About 50 to 65 are expected: the 20 of the burst at 1.55 s, some 30 births of the last
        // second, and part of the 15 before those. The range also rules out two empty arrays,
        // which would compare as equal.
        Assert.InRange(actual.Length, 40, 80);
        for (var i = 0; i < expected.Length; i++)
        {
            Assert.Equal(expected[i].Age, actual[i].Age, 1e-4f);
            Assert.True(Vector3.Distance(expected[i].Position, actual[i].Position) < 1e-3f, "particle " + i + ": " + expected[i] + " stepped, " + actual[i] + " simulated");
            Assert.Equal(expected[i].Color, actual[i].Color);
        }
        Assert.True(simulated.IsPaused);
        _world.More(0.5f);
        Assert.Equal(actual.Length, simulated.ParticleCount);
        simulated.Play();
        _world.More(0.1f);
        Assert.True(simulated.IsPlaying);
        // Births and deaths within one frame could cancel out, but the fixed seed makes the
        // outcome the same in each run.
        Assert.NotEqual(actual.Length, simulated.ParticleCount);
    }

    [Fact]
    public void Each_start_takes_the_seed_again_so_a_system_replays_its_particles()
    {
        var system = Make(s =>
        {
            s.Main.RandomSeed = 7;
            s.Main.StartSpeed = new ParticleRange(1, 5);
            s.Emission.SetBursts([new ParticleBurst(0, 5)]);
        });
        _world.Run(0);
        var first = LiveParticles(system);

        // Simulate starts again from time 0 and from the seed, so the burst at 0 must give the
        // same five particles as the first play did.
        system.Simulate(0);

        Assert.Equal(first, LiveParticles(system));
        var other = Make(s =>
        {
            s.Main.RandomSeed = 8;
            s.Main.StartSpeed = new ParticleRange(1, 5);
            s.Emission.SetBursts([new ParticleBurst(0, 5)]);
        });
        Assert.NotEqual(first, LiveParticles(other));
    }
}
