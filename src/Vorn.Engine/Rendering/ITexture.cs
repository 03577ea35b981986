namespace Vorn.Engine;

/// <summary>An image a backend can draw from: a <see cref="Texture"/> asset or a <see cref="RenderTexture"/>.</summary>
public interface ITexture
{
    int Width { get; }

    int Height { get; }
}
