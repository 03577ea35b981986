using Vorn.Engine;

namespace Vorn.Tools.Content;

/// <summary>
/// The output folder of a build. Files go into a hidden folder beside OUT, each written atomically;
/// only a build that succeeded replaces OUT, so a failed build leaves the previous set as it was.
/// </summary>
internal sealed class ContentOutput : IDisposable
{
    public const string StreamingAssets = "StreamingAssets";
    public const string Server = "server";

    private readonly string _target;
    private readonly HashSet<string> _written = new(StringComparer.OrdinalIgnoreCase);
    private bool _committed;

    private ContentOutput(string target, string root)
    {
        _target = target;
        Root = root;
    }

    /// <summary>Where the set is being built; moved onto OUT by <see cref="Commit"/>.</summary>
    public string Root { get; }

    public int StreamingAssetsFiles => _written.Count(p => p.StartsWith(StreamingAssets + "/", StringComparison.Ordinal));

    public int ServerFiles => _written.Count(p => p.StartsWith(Server + "/", StringComparison.Ordinal));

    public static ContentOutput Begin(string output, string source)
    {
        var target = Path.TrimEndingDirectorySeparator(Path.GetFullPath(output));
        var sourceFull = Path.TrimEndingDirectorySeparator(Path.GetFullPath(source));
        if (Inside(target, sourceFull) || Inside(sourceFull, target))
            throw new ContentSourceException(output + ": the output folder must be outside the source folder (and must not contain it)");
        if (File.Exists(target))
            throw new ContentSourceException(output + " is a file; the output must be a folder");
        if (Directory.Exists(target))
        {
            // Replacing OUT deletes what is in it: only ever a content set built before.
            var strangers = Directory.GetFileSystemEntries(target).Select(Path.GetFileName)
                .Where(n => n is not (StreamingAssets or Server)).Order(StringComparer.Ordinal).ToList();
            if (strangers.Count > 0)
                throw new ContentSourceException(output + " exists and is not a content set (it holds " + strangers[0]
                    + "); remove it or choose another output folder");
        }
        var parent = Path.GetDirectoryName(target)!;
        Directory.CreateDirectory(parent);
        var root = Path.Combine(parent, "." + Path.GetFileName(target) + "." + Guid.NewGuid().ToString("N") + ".tmp");
        Directory.CreateDirectory(root);
        return new ContentOutput(target, root);
    }

    public void Write(string relative, byte[] bytes) => AtomicFile.WriteAllBytes(Reserve(relative), bytes);

    /// <summary>The full path for a file of the set; each relative path (ignoring case) is written once.</summary>
    public string Reserve(string relative)
    {
        if (!_written.Add(relative))
            throw new ContentSourceException("two files of the set would both be " + relative + " (names are compared ignoring case); rename one");
        var full = SourceFiles.Join(Root, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        return full;
    }

    public void Commit()
    {
        Directory.CreateDirectory(Path.Combine(Root, StreamingAssets));
        Directory.CreateDirectory(Path.Combine(Root, Server));
        if (!Directory.Exists(_target))
        {
            Directory.Move(Root, _target);
            _committed = true;
            return;
        }
        var previous = Path.Combine(Path.GetDirectoryName(_target)!, "." + Path.GetFileName(_target) + "." + Guid.NewGuid().ToString("N") + ".old");
        Directory.Move(_target, previous);
        try
        {
            Directory.Move(Root, _target);
        }
        catch
        {
            Directory.Move(previous, _target);
            throw;
        }
        _committed = true;
        Directory.Delete(previous, recursive: true);
    }

    public void Dispose()
    {
        if (!_committed && Directory.Exists(Root))
            Directory.Delete(Root, recursive: true);
    }

    private static bool Inside(string path, string folder) =>
        path == folder || path.StartsWith(folder + Path.DirectorySeparatorChar, StringComparison.Ordinal);
}
