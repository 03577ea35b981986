using System.Text;
using Vorn.Tools.Commands;

namespace Vorn.Tools.Content;

/// <summary>
/// The script packs: every ".lua" file of a scripts folder becomes an entry named by its path
/// relative to the folder, "/" separators, ".lua" replaced by ".bytes", lower case ("Demo/Greeting.lua"
/// → "demo/greeting.bytes"), which is the name the script loader asks for.
/// </summary>
internal static class ScriptPacks
{
    public const string ScriptExtension = ".lua";
    public const string EntryExtension = ".bytes";

    /// <summary>Entry name → source file, in ordinal order of the entry names.</summary>
    public static SortedDictionary<string, string> Scripts(string folder, string shownAs)
    {
        if (!Directory.Exists(folder))
            throw new ContentSourceException(shownAs + ": scripts folder not found");
        var scripts = new SortedDictionary<string, string>(StringComparer.Ordinal);
        foreach (var relative in SourceFiles.Below(folder))
        {
            if (!relative.EndsWith(ScriptExtension, StringComparison.OrdinalIgnoreCase))
                throw new ContentSourceException(shownAs + "/" + relative + " is not a Lua script (" + ScriptExtension + "); keep only scripts in the scripts folder");
            var entry = (relative[..^ScriptExtension.Length] + EntryExtension).ToLowerInvariant();
            if (!Ascii.IsValid(entry))
                throw new ContentSourceException(shownAs + "/" + relative + ": script names must be ASCII (pack entry names are)");
            if (scripts.TryGetValue(entry, out var other))
                throw new ContentSourceException(shownAs + "/" + relative + " and " + shownAs + "/" + Path.GetRelativePath(folder, other).Replace('\\', '/')
                    + " both become the entry " + entry + " (names are compared ignoring case)");
            scripts[entry] = SourceFiles.Join(folder, relative);
        }
        if (scripts.Count == 0)
            throw new ContentSourceException(shownAs + " holds no Lua scripts");
        return scripts;
    }

    /// <summary>Packs the scripts into <paramref name="output"/> (written atomically by the packer).</summary>
    public static void Write(IReadOnlyDictionary<string, string> scripts, string output, byte[]? extData, PackLogCapture log)
    {
        var stage = Directory.CreateTempSubdirectory("vorn-scripts-").FullName;
        try
        {
            foreach (var (entry, source) in scripts)
            {
                var staged = SourceFiles.Join(stage, entry);
                Directory.CreateDirectory(Path.GetDirectoryName(staged)!);
                File.Copy(source, staged);
            }
            if (!VornFilePacker.Pack(stage, output, extData))
                throw new ContentSourceException("could not write " + output + ": " + log.LastError("unknown failure"));
        }
        finally
        {
            Directory.Delete(stage, recursive: true);
        }
    }

    /// <summary>
    /// Writes the patch pack of the scripts in <paramref name="changedFolder"/> that differ from
    /// <paramref name="basePack"/> (or are not in it), with the base pack's MD5 as extra data.
    /// </summary>
    public static PatchResult WritePatch(string basePack, string changedFolder, string output, PackLogCapture log)
    {
        if (Directory.Exists(basePack) || !File.Exists(basePack))
            throw new ContentSourceException(basePack + ": base pack not found");
        var packer = new VornFilePacker(basePack);
        if (!packer.isOpened())
            throw new ContentSourceException(basePack + " is not a pack file, or a damaged one: " + log.LastError("cannot be read"));
        var scripts = Scripts(changedFolder, changedFolder);
        var changed = new SortedDictionary<string, string>(StringComparer.Ordinal);
        try
        {
            foreach (var (entry, source) in scripts)
            {
                var inBase = packer.GetFile(entry);
                if (inBase is null || !inBase.AsSpan().SequenceEqual(File.ReadAllBytes(source)))
                    changed[entry] = source;
            }
        }
        finally
        {
            packer.Release();
        }
        if (changed.Count == 0)
            throw new ContentSourceException("no script in " + changedFolder + " differs from " + basePack + "; there is nothing to patch");
        var baseMd5 = Streaming.MD5.ComputeFileHash(basePack);
        Write(changed, output, Encoding.UTF8.GetBytes(baseMd5), log);
        return new PatchResult(changed.Keys.ToList(), scripts.Count - changed.Count, baseMd5);
    }
}

/// <param name="Entries">The entries of the patch pack.</param>
/// <param name="Unchanged">Scripts of the folder left out because the base pack holds the same bytes.</param>
internal sealed record PatchResult(IReadOnlyList<string> Entries, int Unchanged, string BaseMd5);
