using Vorn.Engine;

#pragma warning disable CA1050 // The scripts know this class by its bare name.
#pragma warning disable IDE1006 // The scripts use these names.

/// <summary>
/// Blurs a render texture in place, by a fixed amount, whenever <see cref="Update"/> is called: the
/// texture is down-sampled by <see cref="downsample"/>, blurred <see cref="blurIteration"/> times with
/// taps spread by <see cref="blurSpread"/> (as <see cref="ScreenBlurEffect"/> blurs its capture) and
/// copied back over itself. Scripts use it to soften a capture further or a texture they drew.
/// </summary>
public sealed class BlurFilterFixed : IDisposable
{
    private ImageBlur? _blur;
    private bool _disposed;

    /// <summary>The working image's size is the target's divided by this; values below 1 count as 1.</summary>
    public int downsample = 2;

    public float blurSpread = 1;

    public int blurIteration = 2;

    /// <summary>The texture blurred in place; nothing happens while it is null.</summary>
    public RenderTexture? target;

    /// <summary>Blurs <see cref="target"/> once more. The copies are recorded into the frame being drawn, or the next one.</summary>
    public void Update()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (target is not { } texture)
            return;
        _blur ??= ImageBlur.Create() ?? throw new InvalidOperationException("BlurFilterFixed needs the shader " + BuiltinShaders.Blur + ", and this world has none.");
        var blurred = ScreenBlurEffect.Blur(texture, _blur, downsample, 1, blurSpread, blurIteration);
        Graphics.Blit(blurred, texture);
        RenderTexture.ReleaseTemporary(blurred);
    }

    /// <summary>Lets go of the target and destroys the blur's materials; the filter cannot be used afterwards.</summary>
    public void Dispose()
    {
        _disposed = true;
        _blur?.Dispose();
        _blur = null;
        target = null;
    }
}
