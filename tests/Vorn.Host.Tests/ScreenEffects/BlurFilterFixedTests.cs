/*
 * Runs BlurFilterFixed inside a headless frame and reads the recorded copies to see how it blurs a
 * render texture in place. Update is called from an overlay callback, so its copies land in the
 * frame that the display records.
 */
using Vorn.Engine;

namespace Vorn.Host.Tests.ScreenEffects;

public sealed class BlurFilterFixedTests : IDisposable
{
    private readonly EffectCamera _c = new();

    public void Dispose() => _c.Dispose();

    [Fact]
    public void Update_blurs_the_target_in_place_down_sampled_and_copies_it_back_over_itself()
    {
        var target = new RenderTexture(200, 100);
        var filter = new BlurFilterFixed { target = target, downsample = 4, blurSpread = 0.5f, blurIteration = 2 };
        _c.Host.World.Overlays.Add(_ => filter.Update());
        _c.Host.Step();

        var blits = _c.Blits;
        // One down-sampling copy, two passes for each of the two iterations, and one copy back:
        // six in total.
        Assert.Equal(1 + 2 * 2 + 1, blits.Length);
        Assert.Equal((target, (50, 25)), (blits[0].Source, _c.SizeOf(blits[0])));
        // The blur size grows by blurSpread, here 0.5, from one iteration to the next.
        Assert.Equal([1.5f, 2f], blits.Where(b => b.Material is not null && b.Pass == ImageBlur.HorizontalPass).Select(b => b.Material!.Floats[ImageBlur.SizeProperty]));
        Assert.Equal((target, (MaterialState?)null), (blits[^1].Destination, blits[^1].Material));
        Assert.Equal(0, _c.Lent);
        filter.Dispose();
    }

    [Fact]
    public void Without_a_target_Update_does_nothing_and_after_Dispose_it_refuses()
    {
        var filter = new BlurFilterFixed();
        _c.Host.World.Overlays.Add(_ => filter.Update());
        _c.Host.Step();
        Assert.Empty(_c.Blits);

        filter.target = new RenderTexture(8, 8);
        filter.Dispose();

        Assert.Null(filter.target);
        Assert.Throws<ObjectDisposedException>(filter.Update);
    }
}
