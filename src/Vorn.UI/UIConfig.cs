namespace Vorn.UI;

/// <summary>Settings of the UI of one world; the static members reach the current world's.</summary>
public sealed class UIConfig
{
    private readonly Dictionary<string, string> _fonts = new(StringComparer.Ordinal);

    /// <summary>Font of texts that name none.</summary>
    public string DefaultFontName { get; set; } = "";

    /// <summary>A click on a window (a child of the root) moves it in front of its siblings.</summary>
    public bool BringToFrontOnClick { get; set; } = true;

    /// <summary>Easing of tweens that set none, such as progress bar value tweens.</summary>
    public EaseType DefaultEase { get; set; } = EaseType.QuadOut;

    /// <summary>Registers <paramref name="fontName"/> (what the drawing backend knows) under <paramref name="name"/>.</summary>
    public void RegisterFontAs(string name, string fontName) => _fonts[name] = fontName;

    public bool HasFont(string name) => _fonts.ContainsKey(name);

    /// <summary>
    /// The drawing backend's font for a UI font name (empty: the default font): the registered
    /// one, else the name itself; null when neither names a font, for the backend's own default.
    /// </summary>
    public string? ResolveFont(string? name)
    {
        var wanted = string.IsNullOrEmpty(name) ? DefaultFontName : name;
        return wanted.Length == 0 ? null : _fonts.GetValueOrDefault(wanted, wanted);
    }

    public static UIConfig Current => UIContext.Current.Config;

    public static string DefaultFont
    {
        get => Current.DefaultFontName;
        set => Current.DefaultFontName = value;
    }

    public static bool BringWindowToFrontOnClick
    {
        get => Current.BringToFrontOnClick;
        set => Current.BringToFrontOnClick = value;
    }

    public static EaseType DefaultTweenEase
    {
        get => Current.DefaultEase;
        set => Current.DefaultEase = value;
    }

    public static void RegisterFont(string name, string fontName) => Current.RegisterFontAs(name, fontName);
}
