namespace Vorn.Engine;

/// <summary>
/// A glow around the bright parts of a camera's image: what is brighter than <see cref="Threshold"/>
/// is kept in an image <see cref="DownSample"/> times smaller, blurred <see cref="BlurIterations"/>
/// times with taps spread by <see cref="BlurSpread"/>, and added back × <see cref="Intensity"/>.
/// Negative spreads and intensities count as 0, so a tween may swing them through zero.
/// </summary>
public sealed class Bloom : Behaviour, IImageEffect
{
    public const string BloomTextureProperty = "_BloomTex";
    public const string ThresholdProperty = "_Threshold";
    public const string IntensityProperty = "_Intensity";
    public const int BrightPass = 0;
    public const int CombinePass = 1;

    /// <summary>Brightness (the largest of r, g, b, 0..1) above which a colour glows.</summary>
    public float Threshold = 0.5f;

    public float Intensity = 1;

    /// <summary>How far apart the blur's taps lie, growing with each iteration (see <see cref="ImageBlur"/>).</summary>
    public float BlurSpread = 2.5f;

    public int BlurIterations = 2;

    /// <summary>The bright image's size is the camera image's divided by this (at least 1).</summary>
    public int DownSample = 4;

    private Material? _material;
    private ImageBlur? _blur;
    private bool _warned;

    public void OnRenderImage(RenderTexture source, RenderTexture? destination)
    {
        if (!Ready())
        {
            Graphics.Blit(source, destination);
            return;
        }
        var downSample = Math.Max(1, DownSample);
        var bright = RenderTexture.GetTemporary(Math.Max(1, source.Width / downSample), Math.Max(1, source.Height / downSample));
        _material!.SetFloat(ThresholdProperty, Threshold);
        Graphics.Blit(source, bright, _material, BrightPass);
        _blur!.Run(bright, 1, Math.Max(0, BlurSpread), BlurIterations);
        _material.SetTexture(BloomTextureProperty, bright);
        _material.SetFloat(IntensityProperty, Math.Max(0, Intensity));
        Graphics.Blit(source, destination, _material, CombinePass);
        RenderTexture.ReleaseTemporary(bright);
    }

    protected internal override void OnDestroy()
    {
        _material?.Destroy();
        _blur?.Dispose();
    }

    /// <summary>Makes the materials on first use; without the shaders the image passes through, after one warning.</summary>
    private bool Ready()
    {
        if (_material is not null && _blur is not null)
            return true;
        if (Shader.Find(BuiltinShaders.Bloom) is { } shader)
            _material ??= new Material(shader);
        _blur ??= ImageBlur.Create();
        if (_material is not null && _blur is not null)
            return true;
        if (!_warned)
            EngineLog.Warning("Bloom on " + GameObject.Name + " finds no shader " + BuiltinShaders.Bloom + " or " + BuiltinShaders.Blur + "; the image passes through unchanged.");
        _warned = true;
        return false;
    }
}
