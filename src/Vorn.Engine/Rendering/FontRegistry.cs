namespace Vorn.Engine;

/// <summary>A font file to draw with; <see cref="Face"/> picks a face of a collection (.ttc).</summary>
public readonly record struct FontFile(string Path, int Face = 0)
{
    /// <summary>"path" or "path#face".</summary>
    public static FontFile Parse(string spec)
    {
        var hash = spec.LastIndexOf('#');
        if (hash > 0 && int.TryParse(spec.AsSpan(hash + 1), out var face) && face >= 0)
            return new FontFile(spec[..hash], face);
        return new FontFile(spec);
    }

    public override string ToString() => Face == 0 ? Path : Path + "#" + Face;
}

/// <summary>
/// Font names to font files on this machine. A name is registered to a file (a path, or a file name
/// found among the installed fonts, optionally "#face") or to another name; the names the game uses
/// come with built-in candidate lists (docs/fonts.md). A name that leads to no file falls back to
/// the default font (the CJK one for CJK text) with one warning per name.
/// </summary>
public sealed class FontRegistry
{
    private const int MaxAliasDepth = 8;

    // Chinese sans-serif faces, best first; Noto's collections hold Simplified Chinese as face 2.
    private static readonly string[] CjkSans =
        ["wqy-microhei.ttc", "NotoSansCJK-Regular.ttc#2", "NotoSansCJKsc-Regular.otf", "SourceHanSansSC-Regular.otf", "SourceHanSansCN-Regular.otf", "wqy-zenhei.ttc", "DroidSansFallbackFull.ttf"];

    private static readonly string[] CjkSerif =
        ["NotoSerifCJK-Regular.ttc#2", "NotoSerifCJKsc-Regular.otf", "SourceHanSerifSC-Regular.otf"];

    private static readonly Dictionary<string, string[]> Builtin = new(StringComparer.OrdinalIgnoreCase)
    {
        ["Microsoft YaHei"] = ["msyh.ttc", "msyh.ttf", .. CjkSans],
        ["SourceHanSerifCN-SemiBold"] = ["SourceHanSerifCN-SemiBold.otf", "SourceHanSerifSC-SemiBold.otf", "NotoSerifCJK-SemiBold.ttc#2", "NotoSerifCJKsc-SemiBold.otf", .. CjkSerif, .. CjkSans],
        ["SourceHanSerifCN-Regular"] = ["SourceHanSerifCN-Regular.otf", "SourceHanSerifSC-Regular.otf", .. CjkSerif, .. CjkSans],
    };

    private readonly Lock _lock = new();
    private readonly Dictionary<string, string> _registered = new(StringComparer.OrdinalIgnoreCase);
    private readonly Dictionary<string, string> _installedByName = new(StringComparer.OrdinalIgnoreCase);
    private readonly HashSet<string> _warned = new(StringComparer.OrdinalIgnoreCase);
    private int _version;

    /// <param name="installedFiles">Font files found on the machine (full paths).</param>
    /// <param name="defaultFont">The font for text that names none, or whose name leads nowhere.</param>
    /// <param name="cjkFont">The default for text with CJK characters.</param>
    public FontRegistry(IEnumerable<string> installedFiles, string? defaultFont, string? cjkFont)
    {
        foreach (var file in installedFiles)
            _installedByName.TryAdd(System.IO.Path.GetFileName(file), file);
        DefaultFont = defaultFont is null ? null : new FontFile(defaultFont);
        CjkFont = cjkFont is null ? null : new FontFile(cjkFont);
    }

    /// <summary>No installed fonts: every name falls back to the backend's built-in font.</summary>
    public static FontRegistry Empty() => new([], null, null);

    public FontFile? DefaultFont { get; }

    public FontFile? CjkFont { get; }

    /// <summary>Changes whenever a name is registered, so that callers may keep what names resolved to until then.</summary>
    public int Version => Volatile.Read(ref _version);

    /// <summary>Names with a built-in mapping.</summary>
    public static IReadOnlyCollection<string> BuiltinNames => Builtin.Keys;

    /// <summary>
    /// Maps <paramref name="name"/> to <paramref name="fileOrAlias"/>: a registered or built-in name,
    /// a path, or a font file name among the installed ones; "#n" after a collection picks face n.
    /// </summary>
    public void Register(string name, string fileOrAlias)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentException.ThrowIfNullOrEmpty(fileOrAlias);
        lock (_lock)
        {
            _registered[name] = fileOrAlias;
            _version++;
        }
    }

    public bool IsKnown(string name)
    {
        lock (_lock)
            return _registered.ContainsKey(name) || Builtin.ContainsKey(name);
    }

    /// <summary>The file <paramref name="name"/> leads to on this machine, or null (no warning).</summary>
    public FontFile? Lookup(string name)
    {
        lock (_lock)
            return Find(name, 0);
    }

    /// <summary>
    /// The file to draw a text in: its font's when the name leads to one; else the default (the CJK
    /// default when the text needs it), warning once per name. Null: no font file at all.
    /// </summary>
    public FontFile? Resolve(string? name, bool needsCjk)
    {
        var fallback = needsCjk ? CjkFont ?? DefaultFont : DefaultFont;
        if (string.IsNullOrEmpty(name))
            return fallback;
        lock (_lock)
        {
            if (Find(name, 0) is { } found)
                return found;
            if (_warned.Add(name))
            {
                var instead = fallback is { } f ? "the default font " + System.IO.Path.GetFileName(f.Path) : "the built-in font";
                EngineLog.Warning("Font \"" + name + "\" is not on this machine: its text uses " + instead + ". Install the font or register a file for the name (docs/fonts.md).");
            }
            return fallback;
        }
    }

    private FontFile? Find(string nameOrFile, int depth)
    {
        if (depth > MaxAliasDepth)
            return null;
        if (_registered.TryGetValue(nameOrFile, out var target) && !string.Equals(target, nameOrFile, StringComparison.OrdinalIgnoreCase))
            return Find(target, depth + 1);
        if (Builtin.TryGetValue(nameOrFile, out var candidates))
        {
            foreach (var candidate in candidates)
            {
                if (FileOf(candidate) is { } file)
                    return file;
            }
            return null;
        }
        return FileOf(nameOrFile);
    }

    private FontFile? FileOf(string spec)
    {
        var file = FontFile.Parse(spec);
        if (System.IO.Path.IsPathRooted(file.Path))
            return File.Exists(file.Path) ? file : null;
        return _installedByName.TryGetValue(System.IO.Path.GetFileName(file.Path), out var path) ? file with { Path = path } : null;
    }
}
