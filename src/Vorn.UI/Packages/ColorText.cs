/*
 * Converts between colour strings and Color values: TryParse reads six or eight hex digits after
 * '#', and Format writes lowercase digits.
 */
using System.Globalization;
using Vorn.Engine;

namespace Vorn.UI;

/// <summary>Colours written as "#rrggbb" or "#rrggbbaa".</summary>
public static class ColorText
{
    public static bool TryParse(string text, out Color color)
    {
        color = default;
        if (text.Length is not (7 or 9) || text[0] != '#')
            return false;
        if (!uint.TryParse(text.AsSpan(1), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var v))
            return false;
        // Six digits fill only the low 24 bits, so they move up and an opaque alpha is added:
        // "#3cc86e" becomes 0x3CC86EFF.
        if (text.Length == 7)
            v = (v << 8) | 0xFF;
        color = Color.FromBytes((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
        return true;
    }

    /// <summary>
    /// Alpha is written only when it is not 255.
    /// </summary>
    public static string Format(Color color) =>
        "#" + color.R8.ToString("x2", CultureInfo.InvariantCulture) + color.G8.ToString("x2", CultureInfo.InvariantCulture)
        + color.B8.ToString("x2", CultureInfo.InvariantCulture) + (color.A8 == 255 ? "" : color.A8.ToString("x2", CultureInfo.InvariantCulture));
}
