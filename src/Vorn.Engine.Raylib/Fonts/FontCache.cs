using Raylib_cs;
using RlFont = Raylib_cs.Font;

namespace Vorn.Engine.Raylib;

/// <summary>
/// Fonts loaded from files for the glyphs actually drawn: one raylib font per file and pixel size,
/// reloaded with the larger glyph set when a text brings codepoints it lacks. Font names go through
/// the registry. Needs an open window.
/// </summary>
internal sealed class FontCache : IDisposable
{
    private const int FirstPrintable = 32;
    private const int LastPrintable = 126;

    private readonly FontFiles _files;
    private readonly FontRegistry _registry;
    private readonly string _cacheDirectory;
    private readonly Dictionary<(string File, int Size), Entry> _fonts = [];
    private readonly Dictionary<FontFile, string?> _loadable = [];
    private readonly Dictionary<(string? Name, bool Cjk), string?> _resolved = [];
    private readonly HashSet<string> _warned = [];
    private int _registryVersion;

    public FontCache(FontFiles files, FontRegistry registry, string cacheDirectory)
    {
        _files = files;
        _registry = registry;
        _cacheDirectory = cacheDirectory;
    }

    /// <summary>The font file that draws <paramref name="text"/> in the named font, or null for raylib's built-in font.</summary>
    public string? FileFor(string text, string? fontName = null)
    {
        var cjk = NeedsCjk(text);
        // What a name leads to holds until a name is registered; texts ask every frame.
        if (_registry.Version != _registryVersion)
        {
            _resolved.Clear();
            _registryVersion = _registry.Version;
        }
        if (!_resolved.TryGetValue((fontName, cjk), out var path))
        {
            path = Resolve(fontName, cjk);
            _resolved[(fontName, cjk)] = path;
        }
        return path;
    }

    private string? Resolve(string? fontName, bool cjk)
    {
        if (cjk && _files.Cjk is null)
            WarnOnce("cjk", "No CJK font file found: Chinese, Japanese and Korean text draws as boxes. Install one (Debian: fonts-wqy-microhei).");
        var file = _registry.Resolve(fontName, cjk);
        // A Latin font would draw CJK text as boxes: the CJK font takes over.
        if (cjk && file is { } chosen && _files.Cjk is { } cjkFile && chosen.Path != cjkFile && !FontFiles.LooksCjk(chosen.Path))
            file = new FontFile(cjkFile);
        if (file is null)
        {
            WarnOnce("none", "No font file found under " + string.Join(", ", FontFiles.SystemDirectories()) + "; text uses raylib's built-in font (ASCII only). Install a TrueType font (Debian: fonts-dejavu-core, fonts-wqy-microhei).");
            return null;
        }
        return LoadablePath(file.Value);
    }

    /// <summary>The font and letter spacing to draw <paramref name="text"/> at <paramref name="size"/> pixels.</summary>
    public (RlFont Font, float Spacing) Get(string text, float size, string? fontName = null)
    {
        var file = FileFor(text, fontName);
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

    private static bool NeedsCjk(string text)
    {
        foreach (var rune in text.EnumerateRunes())
        {
            if (FontFiles.NeedsCjk(rune.Value))
                return true;
        }
        return false;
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

    /// <summary>The file itself, or for a collection the chosen face extracted into the cache folder.</summary>
    private string? LoadablePath(FontFile font)
    {
        if (_loadable.TryGetValue(font, out var known))
            return known;
        var file = font.Path;
        string? path = file;
        if (Path.GetExtension(file).Equals(".ttc", StringComparison.OrdinalIgnoreCase))
        {
            try
            {
                var bytes = File.ReadAllBytes(file);
                var face = font.Face < TrueTypeCollection.FaceCount(bytes) ? font.Face : 0;
                var info = new FileInfo(file);
                path = Path.Combine(_cacheDirectory, Path.GetFileNameWithoutExtension(file) + "-face" + face + "-" + info.Length + "-" + info.LastWriteTimeUtc.Ticks + ".ttf");
                if (!File.Exists(path))
                    AtomicFile.WriteAllBytes(path, TrueTypeCollection.ExtractFace(bytes, face));
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidDataException or ArgumentOutOfRangeException)
            {
                WarnOnce("ttc:" + file, "Font collection " + file + " could not be unpacked (" + ex.Message + "); text uses the built-in font.");
                path = null;
            }
        }
        _loadable[font] = path;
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
