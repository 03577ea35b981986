namespace Vorn.Engine;

/// <summary>
/// Blurs an image in place through the shipped blur shader (<see cref="BuiltinShaders.Blur"/>): each
/// iteration i (from 1) copies it along x into a temporary image of its size and back along y, with
/// "_BlurSize" = size × (spread × i + 1) texels. Each iteration has a material of its own, so an
/// unchanged blur run every frame reuses its materials' snapshots and allocates nothing.
/// </summary>
public sealed class ImageBlur(Shader shader) : IDisposable
{
    public const int HorizontalPass = 0;
    public const int VerticalPass = 1;
    public const string SizeProperty = "_BlurSize";

    private readonly List<Material> _materials = [];

    public Shader Shader { get; } = shader ?? throw new ArgumentNullException(nameof(shader));

    /// <summary>A blur through the world's blur shader, or null when there is none (a game's shader of that name destroyed).</summary>
    public static ImageBlur? Create() => Shader.Find(BuiltinShaders.Blur) is { } shader ? new ImageBlur(shader) : null;

    public void Run(RenderTexture image, float size, float spread, int iterations)
    {
        ArgumentNullException.ThrowIfNull(image);
        for (var i = 1; i <= iterations; i++)
        {
            var material = MaterialFor(i);
            material.SetFloat(SizeProperty, size * (spread * i + 1));
            var temporary = RenderTexture.GetTemporary(image.Width, image.Height);
            Graphics.Blit(image, temporary, material, HorizontalPass);
            Graphics.Blit(temporary, image, material, VerticalPass);
            RenderTexture.ReleaseTemporary(temporary);
        }
    }

    public void Dispose()
    {
        foreach (var material in _materials)
            material.Destroy();
        _materials.Clear();
    }

    private Material MaterialFor(int iteration)
    {
        while (_materials.Count < iteration)
            _materials.Add(new Material(Shader));
        return _materials[iteration - 1];
    }
}
