namespace Vorn.UI;

/// <summary>
/// A width estimate for laying out text before the backend measures glyphs: narrow for Latin
/// letters and digits, a full em for CJK and other wide characters.
/// </summary>
public static class TextMetrics
{
    public const float LineSpacing = 1.25f;

    public static float EstimateWidth(ReadOnlySpan<char> text, float fontSize)
    {
        float width = 0;
        foreach (var c in text)
            width += CharWidth(c) * fontSize;
        return width;
    }

    private static float CharWidth(char c) => c switch
    {
        ' ' => 0.3f,
        < '\u0080' => 0.55f,
        < '\u2E80' => 0.6f,
        _ => 1f,
    };
}
