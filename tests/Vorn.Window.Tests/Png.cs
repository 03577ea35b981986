using StbImageSharp;

namespace Vorn.Window.Tests;

/// <summary>A decoded screenshot, RGBA.</summary>
internal sealed class Png
{
    private Png(ImageResult image) => Image = image;

    public ImageResult Image { get; }

    public int Width => Image.Width;

    public int Height => Image.Height;

    public static Png Load(string path) => new(ImageResult.FromMemory(File.ReadAllBytes(path), ColorComponents.RedGreenBlueAlpha));

    /// <summary>Saves the window's last frame to <paramref name="path"/> and loads it.</summary>
    public static Png Shoot(Vorn.Engine.Raylib.RaylibBackend backend, string path)
    {
        Assert.True(backend.Display.SaveScreenshot(path));
        return Load(path);
    }

    /// <summary>Fails unless the pixel is within <paramref name="tolerance"/> of a colour on every channel.</summary>
    public void AssertNear(int x, int y, Vorn.Engine.Color expected, int tolerance)
    {
        var p = this[x, y];
        Assert.True(Math.Abs(p.R - expected.R8) <= tolerance && Math.Abs(p.G - expected.G8) <= tolerance && Math.Abs(p.B - expected.B8) <= tolerance,
            "pixel (" + x + ", " + y + ") is " + p + ", expected " + (expected.R8, expected.G8, expected.B8));
    }

    public (byte R, byte G, byte B, byte A) this[int x, int y]
    {
        get
        {
            var i = (y * Width + x) * 4;
            var d = Image.Data;
            return (d[i], d[i + 1], d[i + 2], d[i + 3]);
        }
    }

    public int DistinctColours() =>
        Enumerable.Range(0, Width * Height).Select(p => (Image.Data[p * 4], Image.Data[p * 4 + 1], Image.Data[p * 4 + 2])).Distinct().Count();

    /// <summary>Pixels within <paramref name="tolerance"/> of a colour on every channel.</summary>
    public int CountNear(Vorn.Engine.Color colour, int tolerance = 12)
    {
        var count = 0;
        for (var p = 0; p < Width * Height; p++)
        {
            if (Math.Abs(Image.Data[p * 4] - colour.R8) <= tolerance && Math.Abs(Image.Data[p * 4 + 1] - colour.G8) <= tolerance && Math.Abs(Image.Data[p * 4 + 2] - colour.B8) <= tolerance)
                count++;
        }
        return count;
    }

    /// <summary>Pixels inside a rectangle whose r, g and b differ from the other image's by more than <paramref name="tolerance"/> in all, or whose alpha differs.</summary>
    public int CountDifferent(Png other, int x0, int y0, int width, int height, int tolerance = 0)
    {
        var count = 0;
        for (var y = y0; y < y0 + height; y++)
        {
            for (var x = x0; x < x0 + width; x++)
            {
                var (p, q) = (this[x, y], other[x, y]);
                var difference = Math.Abs(p.R - q.R) + Math.Abs(p.G - q.G) + Math.Abs(p.B - q.B);
                if (difference > tolerance || p.A != q.A)
                    count++;
            }
        }
        return count;
    }
}
