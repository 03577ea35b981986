using System.Numerics;

namespace Vorn.Engine;

/// <summary>
/// The size of text without glyphs: 0.55 em for ASCII, 0.3 em for a space, 0.6 em for other
/// alphabets, a full em for CJK and other wide characters; lines are one em high, 1.25 em apart.
/// The headless backend answers with this; the window backend measures real glyphs.
/// </summary>
public static class TextMeasure
{
    public const float LineSpacing = 1.25f;

    public static Vector2 Estimate(string text, float size)
    {
        var lines = text.Split('\n');
        var width = lines.Max(l => l.Sum(c => CharWidth(c))) * size;
        var height = size * (1 + (lines.Length - 1) * LineSpacing);
        return new Vector2(width, text.Length == 0 ? 0 : height);
    }

    private static float CharWidth(char c) => c switch
    {
        ' ' => 0.3f,
        '\r' => 0,
        < '\u0080' => 0.55f,
        < '\u2E80' => 0.6f,
        _ => 1f,
    };
}
