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

    /// <summary>Pixels that differ from the other image's inside a rectangle.</summary>
    public int CountDifferent(Png other, int x0, int y0, int width, int height)
    {
        var count = 0;
        for (var y = y0; y < y0 + height; y++)
        {
            for (var x = x0; x < x0 + width; x++)
            {
                if (this[x, y] != other[x, y])
                    count++;
            }
        }
        return count;
    }
}
