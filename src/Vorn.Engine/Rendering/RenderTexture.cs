namespace Vorn.Engine;

/// <summary>
/// An image the backend draws into and reads from. The GPU side is made on first use and freed by
/// <see cref="Release"/>; the object stays usable and is made again when drawn into after that.
/// </summary>
public sealed class RenderTexture : ITexture
{
    private static int _nextId;

    public RenderTexture(int width, int height, int depthBuffer = 0)
    {
        if (width <= 0 || height <= 0 || width > Texture.MaxSide || height > Texture.MaxSide)
            throw new ArgumentOutOfRangeException(nameof(width), width + "x" + height, "A render texture needs a size between 1 and " + Texture.MaxSide + " pixels on a side.");
        Width = width;
        Height = height;
        DepthBuffer = depthBuffer;
        Id = Interlocked.Increment(ref _nextId);
        Name = "RenderTexture " + Id;
    }

    public int Width { get; }

    public int Height { get; }

    /// <summary>Bits of depth asked for; sprites and copies use none.</summary>
    public int DepthBuffer { get; }

    /// <summary>Unique in the process; draw records name textures by it.</summary>
    public int Id { get; }

    public string Name { get; set; }

    /// <summary>Counts releases: a backend holding GPU memory for an older generation frees it.</summary>
    public int Generation { get; private set; }

    public bool IsTemporary { get; internal set; }

    /// <summary>Where drawing goes in the frame being built (null: the screen).</summary>
    public static RenderTexture? Active
    {
        get => Graphics.Current.Target;
        set => Graphics.Current.SetTarget(value, clear: null);
    }

    /// <summary>A texture of this size from the world's pool; give it back with <see cref="ReleaseTemporary"/>.</summary>
    public static RenderTexture GetTemporary(int width, int height, int depthBuffer = 0) =>
        Graphics.State.Pool.Get(width, height, depthBuffer);

    public static void ReleaseTemporary(RenderTexture? texture)
    {
        if (texture is not null)
            Graphics.State.Pool.Return(texture);
    }

    /// <summary>Frees the GPU image; its pixels are lost.</summary>
    public void Release() => Generation++;

    public override string ToString() => Name + " " + Width + "x" + Height;
}
