using Vorn.Engine;

#pragma warning disable CA1050 // The scripts know this class by its bare name.

/// <summary>
/// A one-shot capture of a blurred copy of its camera's frame: <see cref="EnableBlurRender(BlurData?, Action{RenderTexture}?)"/>
/// switches it on, the next frame's image is blurred into a temporary texture handed to the callback
/// (which owns it: give it back with <see cref="RenderTexture.ReleaseTemporary"/>), the screen shows the
/// frame unblurred, and the effect switches itself off.
/// </summary>
public sealed class ScreenBlurEffect : Behaviour, IImageEffect
{
    public const int BLUR_HOR_PASS = ImageBlur.HorizontalPass;
    public const int BLUR_VER_PASS = ImageBlur.VerticalPass;
    public const float DEFAULT_BLUR_SIZE = 1;
    public const int DEFAULT_BLUR_ITERATION = 3;
    public const float DEFAULT_BLUR_SPREAD = 1;
    public const int DEFAULT_BLUR_DOWN_SAMPLE = 4;

    public float BlurSize = DEFAULT_BLUR_SIZE;
    public int BlurIteration = DEFAULT_BLUR_ITERATION;
    public float BlurSpread = DEFAULT_BLUR_SPREAD;

    /// <summary>The capture's size is the frame's divided by this; values below 1 count as 1.</summary>
    public int BlurDownSample = DEFAULT_BLUR_DOWN_SAMPLE;

    private Action<RenderTexture>? _callback;
    private ImageBlur? _blur;

    /// <summary>Captures the next frame blurred with the defaults (size 1, 3 iterations, down-sampled by 4, spread 1).</summary>
    public void EnableBlurRender(Action<RenderTexture>? callback) => EnableBlurRender(null, callback);

    /// <summary>Captures the next frame blurred as <paramref name="data"/> says (null: the defaults) and hands it to <paramref name="callback"/>.</summary>
    public void EnableBlurRender(BlurData? data, Action<RenderTexture>? callback)
    {
        BlurSize = data?.blurSize ?? DEFAULT_BLUR_SIZE;
        BlurIteration = data?.blurIteration ?? DEFAULT_BLUR_ITERATION;
        BlurDownSample = data?.blurDownSample ?? DEFAULT_BLUR_DOWN_SAMPLE;
        BlurSpread = data?.blurSpread ?? DEFAULT_BLUR_SPREAD;
        _callback = callback;
        Enabled = true;
    }

    public void DisabledBlurRender() => Enabled = false;

    public void OnRenderImage(RenderTexture source, RenderTexture? destination)
    {
        _blur ??= ImageBlur.Create();
        var callback = _callback;
        _callback = null;
        if (_blur is null)
        {
            EngineLog.Error("ScreenBlurEffect on " + GameObject.Name + " finds no shader " + BuiltinShaders.Blur + "; nothing is captured.");
        }
        else
        {
            var blurred = Blur(source, _blur, BlurDownSample, BlurSize, BlurSpread, BlurIteration);
            if (callback is not null)
                Deliver(blurred, callback);
            RenderTexture.ReleaseTemporary(blurred);
        }
        Graphics.Blit(source, destination);
        Enabled = false;
    }

    /// <summary>
    /// A temporary texture of <paramref name="source"/> down-sampled by <paramref name="downSample"/>
    /// (at least 1, and at least one pixel a side) and blurred; the caller gives it back.
    /// </summary>
    internal static RenderTexture Blur(ITexture source, ImageBlur blur, int downSample, float size, float spread, int iterations)
    {
        var factor = Math.Max(1, downSample);
        var image = RenderTexture.GetTemporary(Math.Max(1, source.Width / factor), Math.Max(1, source.Height / factor));
        Graphics.Blit(source, image);
        blur.Run(image, size, spread, iterations);
        return image;
    }

    protected override void OnDestroy() => _blur?.Dispose();

    /// <summary>Copies the capture into a texture of its own for the callback, which owns it from then on.</summary>
    private static void Deliver(RenderTexture blurred, Action<RenderTexture> callback)
    {
        var capture = RenderTexture.GetTemporary(blurred.Width, blurred.Height);
        Graphics.Blit(blurred, capture);
        try
        {
            callback(capture);
        }
        catch (Exception ex)
        {
            // The callback may have kept the texture before it failed, so it is not taken back.
            EngineLog.Exception(ex);
        }
    }
}
