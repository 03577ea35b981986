using Raylib_cs;
using RlFont = Raylib_cs.Font;

namespace Vorn.Engine.Raylib;

/// <summary>
/// Fonts loaded from files for the glyphs actually drawn: one raylib font per file and pixel size,
/// reloaded with the larger glyph set when a text brings codepoints it lacks. Needs an open window.
/// </summary>
internal sealed class FontCache : IDisposable
{
    private const int FirstPrintable = 32;
    private const int LastPrintable = 126;

    private readonly FontFiles _files;
    private readonly string _cacheDirectory;
    private readonly Dictionary<(string File, int Size), Entry> _fonts = [];
    private readonly Dictionary<string, string?> _loadable = [];
    private readonly HashSet<string> _warned = [];

    public FontCache(FontFiles files, string cacheDirectory)
    {
        _files = files;
        _cacheDirectory = cacheDirectory;
    }

    /// <summary>The font file that draws <paramref name="text"/>, or null for raylib's built-in font.</summary>
    public string? FileFor(string text)
    {
        var cjk = text.EnumerateRunes().Any(r => FontFiles.NeedsCjk(r.Value));
        if (cjk && _files.Cjk is null)
            WarnOnce("cjk", "No CJK font file found: Chinese, Japanese and Korean text draws as boxes. Install one (Debian: fonts-wqy-microhei).");
        var file = cjk ? _files.Cjk ?? _files.Latin : _files.Latin;
        if (file is null)
        {
            WarnOnce("none", "No font file found under " + string.Join(", ", FontFiles.SystemDirectories()) + "; text uses raylib's built-in font (ASCII only). Install a TrueType font (Debian: fonts-dejavu-core, fonts-wqy-microhei).");
            return null;
        }
        return LoadablePath(file);
    }

    /// <summary>The font and letter spacing to draw <paramref name="text"/> at <paramref name="size"/> pixels.</summary>
    public (RlFont Font, float Spacing) Get(string text, float size)
    {
        var file = FileFor(text);
        if (file is null)
            return (Raylib_cs.Raylib.GetFontDefault(), Math.Max(1, size / 10));

        var pixels = Math.Clamp((int)MathF.Round(size), 1, 1024);
        if (!_fonts.TryGetValue((file, pixels), out var entry))
        {
            entry = new Entry();
            for (var c = FirstPrintable; c <= LastPrintable; c++)
                entry.Codepoints.Add(c);
            _fonts[(file, pixels)] = entry;
        }

        var missing = false;
        foreach (var rune in text.EnumerateRunes())
            missing |= rune.Value >= FirstPrintable && entry.Codepoints.Add(rune.Value);
        if (missing || entry.Font is null)
            Reload(file, pixels, entry);
        return entry.Font is { } font ? (font, 0) : (Raylib_cs.Raylib.GetFontDefault(), Math.Max(1, size / 10));
    }

    public void Dispose()
    {
        foreach (var entry in _fonts.Values)
        {
            if (entry.Font is { } font)
                Raylib_cs.Raylib.UnloadFont(font);
        }
        _fonts.Clear();
    }

    private void Reload(string file, int pixels, Entry entry)
    {
        var codepoints = entry.Codepoints.Order().ToArray();
        var font = Raylib_cs.Raylib.LoadFontEx(file, pixels, codepoints, codepoints.Length);
        // A failed load hands back the built-in font, which must never be unloaded.
        if (font.GlyphCount != codepoints.Length || font.Texture.Id == Raylib_cs.Raylib.GetFontDefault().Texture.Id)
        {
            WarnOnce("load:" + file, "Font file " + file + " could not be loaded; keeping the previous glyphs or the built-in font.");
            return;
        }
        Raylib_cs.Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        if (entry.Font is { } old)
            Raylib_cs.Raylib.UnloadFont(old);
        entry.Font = font;
    }

    /// <summary>The file itself, or for a collection its first face extracted into the cache folder.</summary>
    private string? LoadablePath(string file)
    {
        if (_loadable.TryGetValue(file, out var known))
            return known;
        string? path = file;
        if (Path.GetExtension(file).Equals(".ttc", StringComparison.OrdinalIgnoreCase))
        {
            try
            {
                var info = new FileInfo(file);
                path = Path.Combine(_cacheDirectory, Path.GetFileNameWithoutExtension(file) + "-face0-" + info.Length + "-" + info.LastWriteTimeUtc.Ticks + ".ttf");
                if (!File.Exists(path))
                    AtomicFile.WriteAllBytes(path, TrueTypeCollection.ExtractFace(File.ReadAllBytes(file)));
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidDataException or ArgumentOutOfRangeException)
            {
                WarnOnce("ttc:" + file, "Font collection " + file + " could not be unpacked (" + ex.Message + "); text uses the built-in font.");
                path = null;
            }
        }
        _loadable[file] = path;
        return path;
    }

    private void WarnOnce(string key, string text)
    {
        if (_warned.Add(key))
            EngineLog.Warning(text);
    }

    private sealed class Entry
    {
        public HashSet<int> Codepoints { get; } = [];

        public RlFont? Font { get; set; }
    }
}
