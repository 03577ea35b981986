using System.Numerics;

namespace Vorn.Engine;

/// <summary>
/// A textured rectangle in the object's local x–y plane, drawn by every camera as a quad projected to
/// its image. One texture pixel is 1 / <see cref="PixelsPerUnit"/> world units; <see cref="Pivot"/> (0..1,
/// from the bottom left) sits at the object's position. Nothing is drawn without a camera. A property
/// block applied to it goes with each draw; the window display reads its <see cref="MaskTexture"/>.
/// </summary>
public sealed class SpriteRenderer : Drawable
{
    /// <summary>
    /// The texture property whose alpha, stretched over the sprite's source rectangle (flipped with
    /// it), multiplies the sprite's alpha.
    /// </summary>
    public const string MaskTexture = "_MaskTex";

    private readonly MaterialPropertyBlock _block = new();

    public Texture? Texture;

    /// <summary>The part of the texture shown, in its pixels with the origin at the top left; null for all of it.</summary>
    public Rect? SourceRect;

    public Color Color = Color.White;

    public bool FlipX;

    public bool FlipY;

    public float PixelsPerUnit = 100;

    public Vector2 Pivot = new(0.5f, 0.5f);

    /// <summary>The sprite's size in world units, before the transform's scale.</summary>
    public Vector2 Size
    {
        get
        {
            var source = Source();
            var ppu = PixelsPerUnit > 0 ? PixelsPerUnit : 100;
            return source is { } s ? new Vector2(s.Width / ppu, s.Height / ppu) : Vector2.Zero;
        }
    }

    /// <summary>Copies <paramref name="properties"/> as the sprite's block (null or an empty block: none).</summary>
    public void SetPropertyBlock(MaterialPropertyBlock? properties)
    {
        if (properties is null)
            _block.Clear();
        else
            _block.CopyFrom(properties);
    }

    /// <summary>The sprite's block, copied into <paramref name="properties"/>.</summary>
    public void GetPropertyBlock(MaterialPropertyBlock properties)
    {
        ArgumentNullException.ThrowIfNull(properties);
        properties.CopyFrom(_block);
    }

    public bool HasPropertyBlock() => !_block.IsEmpty;

    public override void Draw(DrawList frame)
    {
        if (frame.Camera is not { } camera || Texture is not { IsDestroyed: false } texture || Source() is not { } source)
            return;
        var size = Size;
        var min = -Pivot * size;
        var max = min + size;
        Vector3 bl = Project(camera, min.X, min.Y), br = Project(camera, max.X, min.Y), tr = Project(camera, max.X, max.Y), tl = Project(camera, min.X, max.Y);
        if (bl.Z <= 0 && br.Z <= 0 && tr.Z <= 0 && tl.Z <= 0 && !camera.Orthographic)
            return;
        var quad = new Quad(Window(camera, bl), Window(camera, br), Window(camera, tr), Window(camera, tl));
        frame.Sprite(texture, source, quad, Color, FlipX, FlipY, SortingOrder, _block);
    }

    private Rect? Source()
    {
        if (Texture is not { IsDestroyed: false } texture)
            return null;
        var source = SourceRect ?? new Rect(0, 0, texture.Width, texture.Height);
        return source.Width > 0 && source.Height > 0 ? source : null;
    }

    private Vector3 Project(Camera camera, float x, float y) => camera.WorldToScreenPoint(Transform.TransformPoint(new Vector3(x, y, 0)));

    private static Vector2 Window(Camera camera, Vector3 screen) => camera.ScreenToWindowPoint(screen);
}
