/*
 * Checks SceneValTween, which sweeps the BlurSpread and Intensity of the Bloom on its own object.
 * Each test adds the components, steps the host in frames of a twentieth of a second, and reads
 * the bloom or the log. The cases cover the range and timing of the sweep, an object without a
 * bloom, and a destroyed tween.
 */
using Vorn.Engine;
using Xunit;

namespace Vorn.Host.Tests.Motion;

public sealed class SceneValTweenTests : IDisposable
{
    // Frames of 1/20 s: 60 frames a 3 s sweep.
    private readonly HeadlessHost _host = new(step: 1.0 / 20);

    public SceneValTweenTests() => _host.Step();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void The_bloom_breathes_either_side_of_its_values_back_and_forth_every_three_seconds()
    {
        var holder = new GameObject(_host.World, "camera");
        holder.AddComponent<Camera>();
        var bloom = holder.AddComponent<Bloom>();
        // Set before the tween is added, since it sweeps around the values it finds: 3 ± 2.5 and
        // 1.5 ± 1.
        bloom.BlurSpread = 3;
        bloom.Intensity = 1.5f;
        var tween = holder.AddComponent<SceneValTween>();

        var spreads = new List<float>();
        var intensities = new List<float>();
        // 240 frames are 12 s, two full rounds of up and down.
        for (var i = 0; i < 240; i++)
        {
            _host.Step();
            spreads.Add(bloom.BlurSpread);
            intensities.Add(bloom.Intensity);
        }

        Assert.Same(bloom, tween.bloom);
        Assert.All(spreads, s => Assert.InRange(s, 0.5f - 1e-4f, 5.5f + 1e-4f));
        Assert.All(intensities, n => Assert.InRange(n, 0.5f - 1e-4f, 2.5f + 1e-4f));
        Assert.Equal(5.5f, spreads.Max(), 2);
        Assert.Equal(0.5f, spreads.Min(), 2);
        Assert.Equal(2.5f, intensities.Max(), 2);
        // Up over the first 3 s, down over the next 3.
        var top = spreads.IndexOf(spreads.Max());
        Assert.InRange(top, 56, 62);
        // 30 frames past the top is half way down and 59 is almost at the bottom, so the values
        // must fall in that order.
        Assert.True(spreads[top + 30] < spreads[top]);
        Assert.True(spreads[top + 30] > spreads[top + 59]);
    }

    [Fact]
    public void Without_a_bloom_it_says_so_and_does_nothing()
    {
        var holder = new GameObject(_host.World, "camera");
        var tween = holder.AddComponent<SceneValTween>();

        _host.Step(3);

        Assert.Null(tween.bloom);
        Assert.Contains(_host.Log.Lines(LogLevel.Warning), l => l.StartsWith("SceneValTween on camera: the object has no Bloom", StringComparison.Ordinal));
    }

    [Fact]
    public void Destroying_it_stops_the_breathing()
    {
        var holder = new GameObject(_host.World, "camera");
        var bloom = holder.AddComponent<Bloom>();
        var tween = holder.AddComponent<SceneValTween>();
        _host.Step(10);

        GameObject.Destroy(tween);
        // Lets the destruction take effect before the values are noted; the ten frames after it
        // would move them if the tween still ran.
        _host.Step();
        var (spread, intensity) = (bloom.BlurSpread, bloom.Intensity);
        _host.Step(10);

        Assert.Equal((spread, intensity), (bloom.BlurSpread, bloom.Intensity));
    }
}
