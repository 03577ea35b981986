#pragma warning disable CA1050 // The scripts know this class by its bare name.
#pragma warning disable IDE1006 // The scripts use these names.

/// <summary>
/// How <see cref="ScreenBlurEffect.EnableBlurRender(BlurData?, System.Action{Vorn.Engine.RenderTexture}?)"/>
/// blurs its capture, filled by the scripts. A new one holds the capture's defaults, so a script sets
/// only what it changes.
/// </summary>
public sealed class BlurData
{
    /// <summary>Spacing of the blur's taps in texels of the down-sampled image.</summary>
    public float blurSize = ScreenBlurEffect.DEFAULT_BLUR_SIZE;

    public int blurIteration = ScreenBlurEffect.DEFAULT_BLUR_ITERATION;

    /// <summary>The capture's size is the frame's divided by this (values below 1 count as 1).</summary>
    public int blurDownSample = ScreenBlurEffect.DEFAULT_BLUR_DOWN_SAMPLE;

    /// <summary>How much wider each iteration's taps lie than the one before.</summary>
    public float blurSpread = ScreenBlurEffect.DEFAULT_BLUR_SPREAD;
}
