using System.Numerics;
using Vorn.Engine;
using Vorn.Host.Tests.CameraShakes;
using Xunit;

namespace Vorn.Host.Tests.Motion;

public sealed class SwingTests : IDisposable
{
    // Frames of 1/64 s: a wave of 0.25 s moves by exactly 1/16 a frame.
    private const double Step = 1.0 / 64;

    private readonly HeadlessHost _host = new(step: Step);

    public SwingTests() => _host.Step();

    public void Dispose() => _host.Dispose();

    /// <summary>Updates a wave once a frame and writes down each value it hands over.</summary>
    private sealed class WaveDriver : Behaviour
    {
        public SwingHelper? Wave;

        protected override void Update() => Wave?.OnUpdate();
    }

    private List<float> Run(float period, int frames)
    {
        var values = new List<float>();
        var driver = new GameObject(_host.World, "wave").AddComponent<WaveDriver>();
        driver.Wave = new SwingHelper(period, values.Add);
        _host.Step(frames);
        return values;
    }

    [Theory]
    [InlineData(0.25f, 16)]
    [InlineData(1f, 64)]
    public void A_wave_rises_to_one_in_its_period_turns_and_falls_to_minus_one_in_two_more(float period, int framesPerPeriod)
    {
        var values = Run(period, framesPerPeriod * 4 + 8);

        // The first update is the component's first frame, one frame of time after the start.
        Assert.Equal(1f / framesPerPeriod, values[0], 5);
        Assert.Equal(1f, values[framesPerPeriod - 1], 5);
        Assert.All(values, v => Assert.InRange(v, -1f, 1f));
        // Turning costs the frame that overshoots: it is held at the end.
        Assert.Equal(1f, values[framesPerPeriod], 5);
        Assert.Equal(-1f, values[framesPerPeriod * 3], 5);
        Assert.True(values[framesPerPeriod * 3 - 1] > -1f);
        Assert.True(values[framesPerPeriod * 3 + 2] > -1f);
    }

    [Fact]
    public void A_negative_period_starts_downwards()
    {
        var values = Run(-0.25f, 20);

        Assert.Equal(-1f / 16, values[0], 5);
        Assert.Equal(-1f, values[15], 5);
        Assert.True(values[19] > -1f);
    }

    [Fact]
    public void A_period_of_zero_swings_between_the_ends_without_ever_giving_nan()
    {
        var wave = new SwingHelper(0, null);

        wave.OnUpdate();
        Assert.Equal(0f, wave.Identity);
        _host.Step();
        wave.OnUpdate();
        Assert.Equal(1f, MathF.Abs(wave.Identity));
    }

    [Fact]
    public void Without_a_pivot_the_object_rolls_and_bobs_around_where_it_started()
    {
        var swing = new GameObject(_host.World, "lantern").AddComponent<ObjectSwing>();
        swing.Transform.Position = new Vector3(1, 3, 2);
        swing.Transform.EulerAngles = new Vector3(0, 40, 0);
        swing.RotateRange = 10;
        swing.RotPeriod = 0.25f;
        swing.YRange = 0.5f;
        swing.OffPeriod = 0.5f;

        var rolls = new List<float>();
        var heights = new List<float>();
        for (var i = 0; i < 128; i++)
        {
            _host.Step();
            rolls.Add(SignedDegrees(swing.Transform.EulerAngles.Z));
            heights.Add(swing.Transform.Position.Y);
            Assert.Equal(new Vector3(1, 0, 2), swing.Transform.Position with { Y = 0 });
        }

        // Started level: the yaw it had is gone.
        Assert.Equal(0, swing.Transform.EulerAngles.Y, 3);
        Assert.Equal(10, rolls.Max(), 2);
        Assert.Equal(-10, rolls.Min(), 2);
        Assert.Equal(3.5f, heights.Max(), 3);
        Assert.Equal(2.5f, heights.Min(), 3);
        // A quarter of a second in, the roll is at its top and the bob half way up.
        Assert.Equal(10, rolls[15], 2);
        Assert.Equal(3.25f, heights[15], 3);
    }

    [Fact]
    public void With_a_pivot_it_swings_around_the_pivot_and_bobs_in_its_parents_space()
    {
        var hook = new GameObject(_host.World, "hook");
        hook.Transform.Position = new Vector3(0, 5, 0);
        var swing = new GameObject(_host.World, "lantern").AddComponent<ObjectSwing>();
        swing.Transform.SetParent(hook.Transform);
        swing.Transform.LocalPosition = new Vector3(0, -2, 0);
        swing.SetArchObject(hook);
        swing.SetEnableYOff(false);
        swing.RotateRange = 30;

        _host.Step(16);

        // A quarter of a second: swung 30° around the hook, still 2 below it.
        Assert.Equal(30, swing.LastZ, 2);
        Assert.Equal(2, Vector3.Distance(hook.Transform.Position, swing.Transform.Position), 3);
        Near.Vector(new Vector3(2 * MathF.Sin(30 * Angles.Deg2Rad), 5 - 2 * MathF.Cos(30 * Angles.Deg2Rad), 0), swing.Transform.Position, 1e-3f);

        swing.SetEnableYOff(true);
        swing.YRange = 1;
        _host.Step(16);

        // The bob starts from the world height taken at the start (3) but writes the local height.
        Assert.Equal(3 + 0.25f, swing.Transform.LocalPosition.Y, 3);
    }

    private static float SignedDegrees(float degrees) => degrees > 180 ? degrees - 360 : degrees;
}
