namespace Vorn.Engine.Raylib;

/// <summary>
/// Finds font files on the machine: all of them, and the defaults for Latin text and for CJK text.
/// The <see cref="FontRegistry"/> maps font names to these files.
/// </summary>
public sealed class FontFiles
{
    // Best first; matched against file names, case-insensitive.
    private static readonly string[] LatinPreferred = ["DejaVuSans.ttf", "LiberationSans-Regular.ttf", "NotoSans-Regular.ttf", "FreeSans.ttf", "Ubuntu-R.ttf"];
    private static readonly string[] CjkPreferred = ["wqy-microhei.ttc", "wqy-zenhei.ttc", "NotoSansCJK-Regular.ttc", "NotoSansCJKsc-Regular.otf", "SourceHanSansSC-Regular.otf", "DroidSansFallbackFull.ttf"];
    private static readonly string[] CjkNameHints = ["cjk", "wqy", "han", "fallback", "hei", "ming", "song"];
    private static readonly string[] StyleHints = ["bold", "italic", "oblique", "mono", "light", "condensed"];

    public FontFiles(IEnumerable<string> directories)
    {
        var files = directories
            .Where(Directory.Exists)
            .SelectMany(d => Directory.EnumerateFiles(d, "*", new EnumerationOptions { RecurseSubdirectories = true, IgnoreInaccessible = true }))
            .Where(f => Path.GetExtension(f).ToLowerInvariant() is ".ttf" or ".otf" or ".ttc")
            .Order(StringComparer.Ordinal)
            .ToArray();
        All = files;
        Cjk = Pick(files, CjkPreferred, LooksCjk);
        Latin = Pick(files, LatinPreferred, f => !CjkNameHints.Any(h => Name(f).Contains(h)) && !StyleHints.Any(h => Name(f).Contains(h))) ?? Cjk;
    }

    /// <summary>The usual font folders of a Linux desktop.</summary>
    public static IReadOnlyList<string> SystemDirectories()
    {
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        var dataHome = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (string.IsNullOrEmpty(dataHome))
            dataHome = Path.Combine(home, ".local", "share");
        return [Path.Combine(dataHome, "fonts"), Path.Combine(home, ".fonts"), "/usr/local/share/fonts", "/usr/share/fonts"];
    }

    /// <summary>A font for Latin text; a CJK font when nothing else exists (they carry Latin too); null when none.</summary>
    public string? Latin { get; }

    public string? Cjk { get; }

    /// <summary>Every font file found, in path order.</summary>
    public IReadOnlyList<string> All { get; }

    /// <summary>Whether a file's name says it carries CJK glyphs.</summary>
    public static bool LooksCjk(string file) => CjkNameHints.Any(h => Name(file).Contains(h)) || Name(file).StartsWith("msyh", StringComparison.Ordinal);

    public FontRegistry CreateRegistry() => new(All, Latin, Cjk);

    /// <summary>Codepoints that only a CJK font draws: ideographs, kana, hangul, CJK punctuation and full-width forms.</summary>
    public static bool NeedsCjk(int codepoint) =>
        codepoint is (>= 0x2E80 and <= 0x9FFF) or (>= 0xAC00 and <= 0xD7AF) or (>= 0xF900 and <= 0xFAFF)
            or (>= 0xFE30 and <= 0xFE4F) or (>= 0xFF00 and <= 0xFFEF) or (>= 0x20000 and <= 0x3FFFF);

    private static string Name(string file) => Path.GetFileName(file).ToLowerInvariant();

    private static string? Pick(string[] files, string[] preferred, Func<string, bool> acceptable)
    {
        foreach (var name in preferred)
        {
            var hit = files.FirstOrDefault(f => Path.GetFileName(f).Equals(name, StringComparison.OrdinalIgnoreCase));
            if (hit is not null)
                return hit;
        }
        return files.FirstOrDefault(acceptable);
    }
}
