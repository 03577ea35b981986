namespace Vorn.UI;

/// <summary>Which screen side the design resolution is fitted to.</summary>
public enum ScreenMatchMode
{
    /// <summary>Design width fills the screen width; more or less height shows.</summary>
    MatchWidth,

    /// <summary>Design height fills the screen height; more or less width shows.</summary>
    MatchHeight,
}

public static class ScreenMatch
{
    /// <summary>
    /// Match width on screens relatively taller than the design (so nothing is cut at the sides),
    /// otherwise match height. Compares height ÷ width ratios as fractions.
    /// </summary>
    public static ScreenMatchMode ForScreen(int screenWidth, int screenHeight, int designWidth, int designHeight)
    {
        if (screenWidth <= 0 || screenHeight <= 0 || designWidth <= 0 || designHeight <= 0)
            return ScreenMatchMode.MatchWidth;
        var screenRatio = (double)screenHeight / screenWidth;
        var designRatio = (double)designHeight / designWidth;
        return screenRatio / designRatio > 1 ? ScreenMatchMode.MatchWidth : ScreenMatchMode.MatchHeight;
    }
}
