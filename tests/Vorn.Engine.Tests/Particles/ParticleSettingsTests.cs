/*
 * Covers three things: where shapes place births and how they aim them, which settings are
 * refused, and how Simulate treats extreme times. The shape test looks at a burst of 400 in the
 * frame that has no time, so positions and velocities are still those of birth. The refusal test
 * runs over the OutOfRange table, whose rows pair the setting's name with an assignment that must
 * throw.
 */
using System.Numerics;
using static Vorn.Engine.Tests.Particles.ParticleTestWorld;

namespace Vorn.Engine.Tests.Particles;

/// <summary>Where the shapes put particles and which way they send them; settings out of range are refused.</summary>
public sealed class ParticleSettingsTests : IDisposable
{
    private readonly ParticleTestWorld _world = new();

    public void Dispose() => _world.Dispose();

    [Theory]
    [InlineData(ParticleShapeType.Cone)]
    [InlineData(ParticleShapeType.Sphere)]
    [InlineData(ParticleShapeType.Box)]
    [InlineData(ParticleShapeType.Circle)]
    public void Each_shape_gives_births_within_it_and_directions_of_its_kind(ParticleShapeType type)
    {
        var system = Make(s =>
        {
            s.Shape.Type = type;
            s.Shape.Angle = 30;
            s.Shape.Radius = 2;
            s.Shape.BoxSize = new Vector3(1, 2, 3);
            // At speed 1 the velocity is itself the unit direction, which the length check and the
            // angle below rely on.
            s.Main.StartSpeed = 1;
            s.Emission.SetBursts([new ParticleBurst(0, 400)]);
        });
        // No time may pass here: particles that had moved could lie outside the shape although
        // they were born within it.
        _world.Run(0);

        var born = LiveParticles(system);

        Assert.Equal(400, born.Length);
        // The steepest lean seen. Checking the upper limit alone would also pass for a cone that
        // sent every particle straight along Z.
        var leanMost = 0f;
        foreach (var p in born)
        {
            var (at, way) = (p.Position, p.Velocity);
            Assert.Equal(1, way.Length(), 1e-4f);
            switch (type)
            {
                case ParticleShapeType.Cone:
                    Assert.True(at.Z == 0 && new Vector2(at.X, at.Y).Length() <= 2 + 1e-4f, "born at " + at);
                    // For a unit vector, Z is the cosine of its angle to the Z axis: a Z of 0.866
                    // is a lean of 30°.
                    var lean = MathF.Acos(way.Z) * Angles.Rad2Deg;
                    Assert.True(lean <= 30 + 1e-3f, "leaning " + lean + "°");
                    leanMost = MathF.Max(leanMost, lean);
                    break;
                case ParticleShapeType.Sphere:
                    Assert.True(at.Length() <= 2 + 1e-4f, "born at " + at);
                    Assert.True(Vector3.Distance(Vector3.Normalize(at), way) < 1e-3f, "not outward: " + way + " at " + at);
                    break;
                case ParticleShapeType.Box:
                    // The box is centred on the origin, so each limit is half its size: (1, 2, 3)
                    // allows ±0.5, ±1 and ±1.5.
                    Assert.True(MathF.Abs(at.X) <= 0.5f && MathF.Abs(at.Y) <= 1 && MathF.Abs(at.Z) <= 1.5f, "born at " + at);
                    Assert.Equal(Vector3.UnitZ, way);
                    break;
                // The circle: births lie flat in the XY plane and move outward within it.
                default:
                    Assert.True(at.Z == 0 && way.Z == 0 && new Vector2(at.X, at.Y).Length() <= 2 + 1e-4f, "born at " + at);
                    Assert.True(Vector2.Distance(Vector2.Normalize(new Vector2(at.X, at.Y)), new Vector2(way.X, way.Y)) < 1e-3f, "not outward: " + way + " at " + at);
                    break;
            }
        }
        if (type == ParticleShapeType.Cone)
            Assert.InRange(leanMost, 28, 30.001f); // births near the rim lean nearly the whole angle
    }

    /// <summary>
    /// The values fail in different ways: below or above a limit (duration takes 0.05 to 86400),
    /// not finite, a range with its ends reversed, a negative component within a vector, and a
    /// number that is no member of the enum.
    /// </summary>
    public static TheoryData<string, Action<ParticleSystem>> OutOfRange => new()
    {
        { "duration", s => s.Main.Duration = 0.01f },
        { "duration", s => s.Main.Duration = 90_000 },
        { "startLifetime", s => s.Main.StartLifetime = float.NaN },
        { "startDelay", s => s.Main.StartDelay = new ParticleRange(2, 1) },
        { "startSize", s => s.Main.StartSize = -1 },
        { "maxParticles", s => s.Main.MaxParticles = 100_001 },
        { "simulationSpeed", s => s.Main.SimulationSpeed = -1 },
        { "startColor", s => s.Main.StartColor = new Color(float.PositiveInfinity, 0, 0) },
        { "rateOverTime", s => s.Emission.RateOverTime = -3 },
        { "burst count", s => s.Emission.SetBursts([new ParticleBurst(0, -1)]) },
        { "angle", s => s.Shape.Angle = 120 },
        { "boxSize", s => s.Shape.BoxSize = new Vector3(1, -1, 1) },
        { "scalingMode", s => s.Main.ScalingMode = (ParticleScalingMode)7 },
    };

    [Theory]
    [MemberData(nameof(OutOfRange))]
    public void A_setting_out_of_range_is_refused_naming_it(string setting, Action<ParticleSystem> set)
    {
        var system = Make(_ => { });

        // Assert.Throws accepts the exact type only, so a derived exception such as
        // ArgumentOutOfRangeException would fail the test.
        var refused = Assert.Throws<ArgumentException>(() => set(system));

        Assert.StartsWith(setting, refused.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Simulate_takes_a_time_below_0_as_0_and_makes_long_times_in_at_most_its_step_count()
    {
        var system = Make(s =>
        {
            s.Emission.RateOverTime = 10;
            s.Main.StartLifetime = 3;
        });

        system.Simulate(-5);
        Assert.Equal((true, 0), (system.IsPaused, system.ParticleCount));

        // A step here lasts 86,400 / 4,096, about 21 s, far longer than the 3 s lifetime. Still 30
        // live, 10 a second over the last 3 s, so births must be timed within a step; births all
        // placed at its end would leave about 211.
        system.Simulate(float.PositiveInfinity); // a whole day, in 4,096 steps
        Assert.Equal(30, system.ParticleCount);
    }
}
