using StbImageSharp;

namespace Vorn.Engine;

/// <summary>
/// A PNG, JPG or TGA image. Width and height come from the image header when the asset loads; the
/// pixels are decoded to RGBA, 8 bits per channel, on first access to <see cref="Pixels"/>.
/// </summary>
public sealed class Texture : EngineAsset, ITexture
{
    /// <summary>Largest width or height accepted, so that a damaged header cannot ask for gigabytes of pixels.</summary>
    public const int MaxSide = 16384;

    private byte[] _encoded;
    private byte[]? _pixels;
    private bool _decodeFailed;

    private Texture(string name, byte[] encoded, int width, int height) : base(name)
    {
        _encoded = encoded;
        Width = width;
        Height = height;
    }

    public int Width { get; }

    public int Height { get; }

    /// <summary>The image file as stored, without copying.</summary>
    public ReadOnlyMemory<byte> EncodedBytes
    {
        get
        {
            ThrowIfDestroyed();
            return _encoded;
        }
    }

    public bool IsDecoded => _pixels is not null;

    /// <summary>Rows top to bottom, 4 bytes per pixel (R, G, B, A); null (after one error line) when the image data is broken.</summary>
    public byte[]? Pixels
    {
        get
        {
            ThrowIfDestroyed();
            if (_pixels is null && !_decodeFailed)
                Decode();
            return _pixels;
        }
    }

    /// <summary>Reads the header only; throws <see cref="InvalidDataException"/> when it is not an image this engine decodes.</summary>
    public static Texture FromEncoded(string name, byte[] encoded)
    {
        ImageInfo? info;
        try
        {
            using var stream = new MemoryStream(encoded, writable: false);
            info = ImageInfo.FromStream(stream);
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            throw new InvalidDataException("not a PNG, JPG or TGA image (" + ex.Message + ")", ex);
        }
        if (info is not { Width: > 0, Height: > 0 } header)
            throw new InvalidDataException("not a PNG, JPG or TGA image");
        if (header.Width > MaxSide || header.Height > MaxSide)
            throw new InvalidDataException("the image is " + header.Width + "x" + header.Height + ", larger than " + MaxSide + " pixels on a side");
        return new Texture(name, encoded, header.Width, header.Height);
    }

    protected override void OnDestroy()
    {
        _encoded = [];
        _pixels = null;
    }

    private void Decode()
    {
        try
        {
            var image = ImageResult.FromMemory(_encoded, ColorComponents.RedGreenBlueAlpha);
            if (image.Width != Width || image.Height != Height || image.Data.Length != (long)Width * Height * 4)
                throw new InvalidDataException("the decoded size differs from the header");
            _pixels = image.Data;
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            _decodeFailed = true;
            EngineLog.Error("Texture " + Name + " cannot be decoded: " + ex.Message);
        }
    }
}
