namespace Vorn.Engine;

/// <summary>
/// A post-processing step: a behaviour on a camera's object that implements this gets the camera's
/// image each frame while it is enabled. Steps run in component order; each writes
/// <paramref name="destination"/> (usually through <see cref="Graphics.Blit(ITexture, RenderTexture?, Material?, int)"/>),
/// which the next step receives as its source. The last destination is the camera's target: its
/// <see cref="Camera.TargetTexture"/>, or null for the screen.
/// </summary>
public interface IImageEffect
{
    void OnRenderImage(RenderTexture source, RenderTexture? destination);
}
