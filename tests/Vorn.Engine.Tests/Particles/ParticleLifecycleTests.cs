/*
 * Drives systems through playing, paused and stopped and reads their state and particle count
 * after each change. Most tests use Emitting, whose rate of 10 a second adds one particle per 0.1
 * s frame; since Make's lifetimes of 100 s outlast the tests, the count tells how long a system
 * has really run. A count of 5 thus means 0.5 s of running time, whatever the world's clock says.
 */
using static Vorn.Engine.Tests.Particles.ParticleTestWorld;

namespace Vorn.Engine.Tests.Particles;

/// <summary>Playing, pausing and stopping systems, with their children; speeds; switching them off.</summary>
public sealed class ParticleLifecycleTests : IDisposable
{
    private readonly ParticleTestWorld _world = new();

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// PlayOnAwake has to be set inside the setup, which Make runs before it switches the object
    /// on; afterwards the system would already be playing.
    /// </summary>
    private static ParticleSystem Emitting(string name = "fx", Transform? parent = null, bool playOnAwake = true) => Make(s =>
    {
        s.Emission.RateOverTime = 10;
        s.Main.PlayOnAwake = playOnAwake;
    }, name, parent);

    [Fact]
    public void A_system_plays_on_awake_unless_told_not_to()
    {
        var playing = Emitting();
        var waiting = Emitting(playOnAwake: false);

        _world.Run(0.5f);

        Assert.Equal((true, 5), (playing.IsPlaying, playing.ParticleCount));
        Assert.Equal((true, 0), (waiting.IsStopped, waiting.ParticleCount));
        // The waiting system's time starts with Play: it has 3 particles after 0.3 s, not the 8
        // that the world's 0.8 s would give.
        waiting.Play();
        _world.More(0.3f);
        Assert.Equal(3, waiting.ParticleCount);
    }

    [Fact]
    public void Pause_holds_the_particles_still_and_Play_goes_on_from_there()
    {
        var system = Make(s =>
        {
            s.Emission.RateOverTime = 10;
            // With Make's speed of 0 the positions would match even if the pause failed to hold
            // the particles, so they are given a speed.
            s.Main.StartSpeed = 1;
        });
        _world.Run(0.5f);

        system.Pause();
        var held = LiveParticles(system);
        _world.More(1);

        Assert.True(system.IsPaused);
        Assert.Equal(held, LiveParticles(system));
        system.Play();
        // The 5 from before the pause and 2 from these 0.2 s make 7; had the paused second
        // counted, there would be 17.
        _world.More(0.2f);
        Assert.Equal(7, system.ParticleCount);
    }

    [Fact]
    public void Play_stop_and_simulate_reach_the_systems_below_inactive_ones_included_unless_children_are_left_out()
    {
        var root = Emitting("root", playOnAwake: false);
        var child = Emitting("child", root.Transform, playOnAwake: false);
        var hidden = Emitting("hidden", child.Transform, playOnAwake: false);
        hidden.GameObject.SetActive(false);
        _world.Run(0);

        root.Play(withChildren: false);
        Assert.Equal((true, true), (root.IsPlaying, child.IsStopped));

        // The root is already playing, but no time has passed since its first Play, so it reaches
        // 5 together with the child.
        root.Play();
        _world.More(0.5f);
        Assert.Equal((5, 5), (root.ParticleCount, child.ParticleCount));
        Assert.True(hidden.IsPlaying);
        Assert.Equal(0, hidden.ParticleCount); // it runs only once it is active

        root.Stop();
        Assert.False(root.IsEmitting || child.IsEmitting || hidden.IsEmitting);

        // Simulate begins from time 0, so the root ends with 10 and not with its earlier 5 on top.
        // It also advances the inactive system, which the world's frames leave alone.
        root.Simulate(1);
        Assert.Equal((10, 10, 10), (root.ParticleCount, child.ParticleCount, hidden.ParticleCount));
        Assert.True(root.IsPaused && child.IsPaused && hidden.IsPaused);
    }

    [Fact]
    public void Switching_a_system_off_stops_it_and_its_particles_go_and_switching_it_on_plays_it_afresh()
    {
        var system = Emitting();
        _world.Run(0.5f);

        system.GameObject.SetActive(false);
        Assert.Equal((true, 0), (system.IsStopped, system.ParticleCount));
        _world.More(0.3f);
        system.GameObject.SetActive(true);
        // Only the 0.2 s since switching on count: the 5 earlier particles went when the object
        // was switched off, and the 0.3 s spent off add none.
        _world.More(0.2f);

        Assert.Equal(2, system.ParticleCount);
    }

    /// <summary>
    /// The expected count is 0.5 s × speed × time scale × 10, rounded down: a speed of 0.5 gives
    /// 2.5 and so 2 particles.
    /// </summary>
    [Theory]
    [InlineData(2f, 1f, 10)]
    [InlineData(0.5f, 1f, 2)]
    [InlineData(0f, 1f, 0)]
    [InlineData(1f, 0f, 0)] // a time scale of 0 holds every system
    public void The_simulation_speed_and_the_time_scale_set_how_fast_a_system_runs(float simulationSpeed, float timeScale, int count)
    {
        var system = Emitting();
        system.Main.SimulationSpeed = simulationSpeed;
        _world.Host.World.Time.TimeScale = timeScale;

        _world.Run(0.5f);

        Assert.Equal(count, system.ParticleCount);
    }
}
