/*
 * Checks ScreenBlurEffect, which blurs one frame into a pooled texture and hands it to a callback
 * while the screen gets the plain frame. A test starts from an effect that is switched off, arms
 * it with EnableBlurRender and steps the host once to make the capture. The results are read from
 * the latest frame's blits, the textures the callback received and the count of textures still
 * lent. A callback that keeps its texture must release it for that count to return to zero.
 */
using Vorn.Engine;

namespace Vorn.Host.Tests.ScreenEffects;

public sealed class ScreenBlurEffectTests : IDisposable
{
    private readonly EffectCamera _c = new();
    private readonly List<RenderTexture> _captures = [];

    public void Dispose() => _c.Dispose();

    /// <summary>
    /// Returns the effect switched off, with one frame already run, so that the next step after
    /// EnableBlurRender is the capture frame.
    /// </summary>
    private ScreenBlurEffect AddCapture()
    {
        var capture = _c.Add<ScreenBlurEffect>();
        capture.Enabled = false;
        _c.Host.Step();
        return capture;
    }

    /// <summary>
    /// Plain copies carry a pass number too, so they are left out by their missing material.
    /// </summary>
    private BlitCommand[] PassBlits(int pass) => _c.Blits.Where(b => b.Material is not null && b.Pass == pass).ToArray();

    [Fact]
    public void Without_data_the_capture_blurs_a_quarter_sized_frame_three_times_with_sizes_2_3_4()
    {
        var capture = AddCapture();
        capture.EnableBlurRender(_captures.Add);
        _c.Host.Step();

        Assert.Equal((1f, 3, 4, 1f), (capture.BlurSize, capture.BlurIteration, capture.BlurDownSample, capture.BlurSpread));
        var horizontal = PassBlits(ScreenBlurEffect.BLUR_HOR_PASS);
        // Round i uses BlurSize × (i × BlurSpread + 1). With 1 and 1 that gives 2, 3 and 4 for i =
        // 1 to 3.
        Assert.Equal([2f, 3f, 4f], horizontal.Select(b => b.Material!.Floats["_BlurSize"]));
        Assert.Equal(3, PassBlits(ScreenBlurEffect.BLUR_VER_PASS).Length);
        // The last blit is the full-sized one to the screen; the others work at 1280 / 4 by 720 /
        // 4.
        Assert.All(_c.Blits.SkipLast(1), b => Assert.Equal((320, 180), _c.SizeOf(b)));
        Assert.All(horizontal, b => Assert.Equal(BuiltinShaders.Blur, b.Material!.ShaderName));
        Assert.Equal((320, 180), (Assert.Single(_captures).Width, _captures[0].Height));
    }

    [Theory]
    [InlineData(1, 1280, 720)]
    [InlineData(2, 640, 360)]
    [InlineData(3, 426, 240)]
    [InlineData(8, 160, 90)]
    [InlineData(0, 1280, 720)]     // below 1 counts as 1
    [InlineData(-4, 1280, 720)]
    [InlineData(2000, 1, 1)]       // never an empty texture
    public void The_capture_is_the_frame_divided_by_the_down_sample(int downSample, int width, int height)
    {
        var capture = AddCapture();
        capture.EnableBlurRender(new BlurData { blurSize = 2, blurIteration = 1, blurDownSample = downSample, blurSpread = 0.5f }, _captures.Add);
        _c.Host.Step();

        var texture = Assert.Single(_captures);
        // The division drops the fraction, so 1280 / 3 gives 426, and 1280 / 2000 gives 0, which
        // is raised to 1.
        Assert.Equal((width, height), (texture.Width, texture.Height));
        Assert.Equal(2f * (0.5f * 1 + 1), Assert.Single(PassBlits(ScreenBlurEffect.BLUR_HOR_PASS)).Material!.Floats["_BlurSize"]);
        // The property keeps the number it was given, even 0 or -4; the limit applies only to the
        // texture size.
        Assert.Equal(downSample, capture.BlurDownSample);
    }

    [Fact]
    public void The_callback_owns_its_texture_and_the_screen_shows_the_frame_unblurred()
    {
        AddCapture().EnableBlurRender(_captures.Add);
        _c.Host.Step();

        var texture = Assert.Single(_captures);
        var last = _c.Blits[^1];
        Assert.Equal(((RenderTexture?)null, (MaterialState?)null), (last.Destination, last.Material));
        Assert.Equal((1280, 720), (last.Source.Width, last.Source.Height));
        // The final write into the handed-out texture has no material: the blurred result is
        // copied into it after the passes.
        Assert.Null(_c.Blits.Last(b => ReferenceEquals(b.Destination, texture)).Material);
        // The one texture still lent is the callback's, so the working textures of the blur are
        // back in the pool.
        Assert.Equal(1, _c.Lent);

        // Frames later it is still the callback's: neither handed out again nor freed.
        var generation = texture.Generation;
        _c.Host.Step(3);
        Assert.Equal((1, generation), (_c.Lent, texture.Generation));
        RenderTexture.ReleaseTemporary(texture);
        Assert.Equal(0, _c.Lent);
    }

    [Fact]
    public void After_one_capture_the_effect_is_off_and_the_next_frame_is_not_processed()
    {
        var capture = AddCapture();
        var calls = 0;
        capture.EnableBlurRender(t =>
        {
            calls++;
            RenderTexture.ReleaseTemporary(t);
        });
        _c.Host.Step();
        // The effect is off by the end of the frame it captured, without a call to
        // DisabledBlurRender.
        Assert.False(capture.Enabled);

        _c.Host.Step();

        Assert.Equal(1, calls);
        Assert.Empty(_c.Blits);
        Assert.Equal(0, _c.Lent);
    }

    [Fact]
    public void A_failing_callback_is_logged_and_the_frame_still_reaches_the_screen()
    {
        var capture = AddCapture();
        capture.EnableBlurRender(_ => throw new InvalidOperationException("the popup broke"));
        _c.Host.Step();

        Assert.Contains(_c.Lines(LogLevel.Exception), l => l.Contains("the popup broke", StringComparison.Ordinal));
        // The exception must not cut the frame short: the blit to the screen still comes last, and
        // the effect still switches itself off.
        Assert.Null(_c.Blits[^1].Destination);
        Assert.False(capture.Enabled);
    }

    [Fact]
    public void Disabled_before_the_frame_nothing_is_captured_and_a_capture_without_callback_gives_everything_back()
    {
        var capture = AddCapture();
        capture.EnableBlurRender(_captures.Add);
        capture.DisabledBlurRender();
        _c.Host.Step();
        Assert.Empty(_captures);
        Assert.Empty(_c.Blits);

        // Without a callback the blur still runs its three rounds, but nobody takes the texture,
        // so the effect has to return it itself.
        capture.EnableBlurRender(null);
        _c.Host.Step();

        Assert.Equal(3, PassBlits(ScreenBlurEffect.BLUR_VER_PASS).Length);
        Assert.Equal(0, _c.Lent);
        Assert.False(capture.Enabled);
    }
}
