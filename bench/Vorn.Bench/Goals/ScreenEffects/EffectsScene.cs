using System.Numerics;
using Vorn.Engine;

namespace Vorn.Bench.Goals.ScreenEffects;

/// <summary>
/// A 1280 × 720 world of one full-screen sprite (red and blue stripes, something for every effect to
/// change) seen by an orthographic camera carrying the radial blur (requested once), the colour
/// shift and, when asked, the bloom.
/// </summary>
internal sealed class EffectsScene : IDisposable
{
    public const int Width = 1280;
    public const int Height = 720;

    private readonly IBackend _backend;

    public EffectsScene(IBackend backend, bool bloom = false)
    {
        _backend = backend;
        World = new World(backend, new ManualClock());
        var camera = new GameObject("camera").AddComponent<Camera>();
        camera.Orthographic = true;
        camera.OrthographicSize = Height / 200f;
        camera.Transform.Position = new Vector3(0, 0, -10);
        Blur = camera.GameObject.AddComponent<RadialBlur>();
        Blur.blurShader = Shader.Find(BuiltinShaders.RadialBlur);
        Shift = camera.GameObject.AddComponent<Red2Orange>();
        if (bloom)
            camera.GameObject.AddComponent<Bloom>();
        var backdrop = new GameObject("backdrop").AddComponent<SpriteRenderer>();
        backdrop.Texture = Texture.FromEncoded("backdrop.tga", StripesTga());
        RadialBlur.DoBlur(0.006f, Vector3.Zero);
        World.RunFrame();
    }

    public World World { get; }

    public RadialBlur Blur { get; }

    public Red2Orange Shift { get; }

    public void Dispose()
    {
        World.Dispose();
        _backend.Dispose();
    }

    /// <summary>Red and blue stripes 32 pixels wide as an uncompressed TGA (rows from the top, BGRA).</summary>
    private static byte[] StripesTga()
    {
        const int header = 18;
        var image = new byte[header + Width * Height * 4];
        image[2] = 2; // uncompressed true colour
        BitConverter.TryWriteBytes(image.AsSpan(12), (ushort)Width);
        BitConverter.TryWriteBytes(image.AsSpan(14), (ushort)Height);
        image[16] = 32;
        image[17] = 0x28; // 8 alpha bits, origin top left
        for (var i = 0; i < Width * Height; i++)
        {
            var red = i % Width / 32 % 2 == 0;
            var at = header + i * 4;
            (image[at], image[at + 1], image[at + 2], image[at + 3]) = red ? ((byte)40, (byte)40, (byte)230, (byte)255) : ((byte)230, (byte)40, (byte)40, (byte)255);
        }
        return image;
    }
}
