using Vorn.Engine;

#pragma warning disable CA1050 // The scripts know this class by its bare name.
#pragma warning disable IDE1006 // The scene data and the scripts use these names.

/// <summary>
/// Shifts the reds of its camera's image towards orange by <see cref="Rate"/>, through the shader
/// "Vorn/Red2Orange". A missing or unsupported shader is reported once and the effect switches
/// itself off; frames then pass through unchanged.
/// </summary>
public sealed class Red2Orange : Behaviour, IImageEffect
{
    public const string SHADER_NAME = BuiltinShaders.Red2Orange;

    /// <summary>Strength of the shift, 0..1: the shader's "_Rate".</summary>
    public float Rate = 0.65f;

    /// <summary>False once the shader turned out not to run here.</summary>
    public bool isSupported = true;

    /// <summary>The colour shift shader; found by name on first use when unset.</summary>
    public Shader? shader;

    private Material? _material;

    /// <summary>The material for this frame, made on first use; null (and the effect off) without a usable shader.</summary>
    private Material? MaterialForFrame()
    {
        if (shader is not { IsDestroyed: false })
            shader = Shader.Find(SHADER_NAME);
        if (shader is null)
        {
            EngineLog.Error("Missing shader in " + this);
            Enabled = false;
            return null;
        }
        if (!shader.IsSupported)
        {
            Enabled = false;
            isSupported = false;
            EngineLog.Warning("The shader " + shader + " on effect " + this + " is not supported on this platform!");
            return null;
        }
        if (_material is not null && ReferenceEquals(_material.Shader, shader))
            return _material;
        _material?.Destroy();
        _material = new Material(shader);
        return _material;
    }

    /// <summary>Switches the effect off for good on a platform that cannot run it.</summary>
    public void NotSupported()
    {
        Enabled = false;
        isSupported = false;
    }

    public void OnRenderImage(RenderTexture source, RenderTexture? destination)
    {
        if (MaterialForFrame() is not { } m)
        {
            Graphics.Blit(source, destination);
            return;
        }
        m.SetFloat("_Rate", Rate);
        Graphics.Blit(source, destination, m);
    }

    protected override void OnDestroy() => _material?.Destroy();
}
