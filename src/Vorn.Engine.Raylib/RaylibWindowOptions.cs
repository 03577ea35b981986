namespace Vorn.Engine.Raylib;

/// <summary>How the window opens.</summary>
public sealed record RaylibWindowOptions
{
    public string Title { get; init; } = "Vorn";

    public int Width { get; init; } = 1280;

    public int Height { get; init; } = 720;

    public bool Resizable { get; init; } = true;

    /// <summary>Frames per second the window waits for; null: the monitor's refresh rate (60 when unknown); 0: no wait, no vsync.</summary>
    public int? TargetFps { get; init; }

    /// <summary>Where fonts are looked for; default: the usual font folders.</summary>
    public IReadOnlyList<string>? FontDirectories { get; init; }

    /// <summary>Where fonts unpacked from collections are kept; default: $XDG_CACHE_HOME/vorn/fonts (or ~/.cache/vorn/fonts).</summary>
    public string? FontCacheDirectory { get; init; }

    public static string DefaultFontCacheDirectory()
    {
        var cacheHome = Environment.GetEnvironmentVariable("XDG_CACHE_HOME");
        if (string.IsNullOrEmpty(cacheHome))
        {
            var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
            cacheHome = string.IsNullOrEmpty(home) ? Path.GetTempPath() : Path.Combine(home, ".cache");
        }
        return Path.Combine(cacheHome, "vorn", "fonts");
    }
}
