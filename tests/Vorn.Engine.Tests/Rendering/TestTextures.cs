/*
 * Fills an RGBA buffer with one opaque colour, encodes it as PNG in memory and passes the bytes to
 * Texture.FromEncoded, so tests get an encoded texture without an image file on disk.
 */
using StbImageWriteSharp;

namespace Vorn.Engine.Tests.Rendering;

internal static class TestTextures
{
    /// <summary>A PNG texture of one colour.</summary>
    public static Texture Solid(string name, int width, int height, byte r = 255, byte g = 255, byte b = 255)
    {
        var pixels = new byte[width * height * 4];
        for (var i = 0; i < pixels.Length; i += 4)
            (pixels[i], pixels[i + 1], pixels[i + 2], pixels[i + 3]) = (r, g, b, 255);
        using var stream = new MemoryStream();
        new ImageWriter().WritePng(pixels, width, height, ColorComponents.RedGreenBlueAlpha, stream);
        return Texture.FromEncoded(name, stream.ToArray());
    }
}
