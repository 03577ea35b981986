using System.Buffers.Binary;
using System.Text;
using Vorn.Engine;

// Writing packs: build time only; the running game never writes them.
public sealed partial class VornFilePacker
{
    private const string EmptyFolderMessage = "路径内文件夹没有文件 ";
    private const int CopyBufferSize = 1 << 16;

    private HashSet<string>? queued;

    /// <summary>An empty writer.</summary>
    public VornFilePacker()
    {
    }

    /// <summary>
    /// Packs every file below <paramref name="folder"/>, in ordinal order of their full paths, so the
    /// same folder gives the same bytes on every machine. False (and an error line) when nothing was written.
    /// </summary>
    public static bool Pack(string folder, string out_fn, byte[]? ext_data)
    {
        var reference = ReferenceFolder(folder);
        var files = new List<string>();
        if (Directory.Exists(reference))
        {
            try
            {
                GetFile(reference, reference, ref files);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                EngineLog.Error("Could not list the files below " + reference + ": " + ex.Message);
                return false;
            }
        }
        if (files.Count == 0)
        {
            EngineLog.Error(EmptyFolderMessage + reference);
            return false;
        }
        files.Sort(StringComparer.Ordinal);
        return PackQueued(reference, files, out_fn, ext_data);
    }

    /// <summary>Packs the listed files in the given order, names taken relative to <paramref name="folder"/>.</summary>
    public static bool Pack(string folder, List<string> files, string out_fn, byte[]? ext_data)
    {
        var reference = ReferenceFolder(folder);
        if (files.Count == 0)
        {
            EngineLog.Error(EmptyFolderMessage + reference);
            return false;
        }
        return PackQueued(reference, files, out_fn, ext_data);
    }

    /// <summary>Queues one source file; a path already queued is skipped, a missing file is skipped with an error line.</summary>
    public void AddFile(string fn)
    {
        queued ??= new HashSet<string>(StringComparer.Ordinal);
        if (queued.Contains(fn))
            return;
        if (!File.Exists(fn))
        {
            EngineLog.Error(MissingMessage + fn);
            return;
        }
        queued.Add(fn);
        fileArr.Add(fn);
    }

    /// <summary>
    /// Writes the queued files to <paramref name="fn"/>: into a temporary file beside it, renamed over it
    /// once complete, so a failed build never leaves a half-written pack. False (and an error line) on failure.
    /// </summary>
    public bool Write(string ref_floder, string fn, byte[]? ext_data)
    {
        var names = fileArr.Select(path => NormalisedName(path, ref_floder)).ToList();
        var nonAscii = names.FindIndex(name => !Ascii.IsValid(name));
        if (nonAscii >= 0)
        {
            EngineLog.Error("Entry names must be ASCII; cannot pack " + fileArr[nonAscii]);
            return false;
        }
        var target = Path.GetFullPath(fn);
        var temporary = Path.Combine(Path.GetDirectoryName(target)!, "." + Path.GetFileName(target) + "." + Guid.NewGuid().ToString("N") + ".tmp");
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            using (var fs = new FileStream(temporary, FileMode.CreateNew, FileAccess.Write, FileShare.None, CopyBufferSize))
            {
                var problem = WriteTo(fs, names, ext_data);
                if (problem is not null)
                {
                    EngineLog.Error("Could not write pack " + fn + ": " + problem);
                    fs.Dispose();
                    TryDelete(temporary);
                    return false;
                }
                fs.Flush(flushToDisk: true);
            }
            File.Move(temporary, target, overwrite: true);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            EngineLog.Error("Could not write pack " + fn + ": " + ex.Message);
            TryDelete(temporary);
            return false;
        }
    }

    /// <summary>Writes all of <paramref name="barr"/> at the stream's position and adds its length to <paramref name="off"/>.</summary>
    public static void WriteBytes(FileStream fs, byte[] barr, ref long off)
    {
        fs.Write(barr);
        off += barr.Length;
    }

    /// <summary>Appends the full paths of all files below <paramref name="path"/>: a directory's files first, then each subdirectory.</summary>
    public static void GetFile(string path, string base_path, ref List<string> FileList)
    {
        var files = Directory.GetFiles(path);
        Array.Sort(files, StringComparer.Ordinal);
        FileList.AddRange(files);
        var directories = Directory.GetDirectories(path);
        Array.Sort(directories, StringComparer.Ordinal);
        foreach (var directory in directories)
        {
            // A linked directory can point back up the tree; following it would never end.
            if (new DirectoryInfo(directory).LinkTarget is not null)
                continue;
            GetFile(directory, base_path, ref FileList);
        }
    }

    /// <summary>The folder's full path ending in the platform's directory separator.</summary>
    public static string ReferenceFolder(string folder)
    {
        var full = Path.GetFullPath(folder);
        return Path.EndsInDirectorySeparator(full) ? full : full + Path.DirectorySeparatorChar;
    }

    /// <summary>The entry name of a source path: relative to the reference folder, "/" separators, lower case.</summary>
    public static string NormalisedName(string path, string referenceFolder)
    {
        var relative = referenceFolder.Length > 0 && path.StartsWith(referenceFolder, StringComparison.Ordinal)
            ? path[referenceFolder.Length..]
            : path;
        return relative.Replace('\\', '/').Replace(Path.DirectorySeparatorChar, '/').ToLowerInvariant();
    }

    private static bool PackQueued(string reference, List<string> files, string out_fn, byte[]? ext_data)
    {
        var writer = new VornFilePacker();
        foreach (var file in files)
            writer.AddFile(file);
        return writer.Write(reference, out_fn, ext_data);
    }

    private string? WriteTo(FileStream fs, List<string> names, byte[]? ext_data)
    {
        long off = 0;
        WriteBytes(fs, new byte[HeaderSize], ref off);
        // Of a name that two paths normalise to, every record gets the later block.
        var blockOffsets = new Dictionary<string, long>(StringComparer.Ordinal);
        var copyBuffer = new byte[CopyBufferSize];
        for (var i = 0; i < fileArr.Count; i++)
        {
            blockOffsets[names[i]] = off;
            var problem = CopyBlock(fs, fileArr[i], copyBuffer, ref off);
            if (problem is not null)
                return problem;
        }
        indexOff = off;
        fs.Seek(0, SeekOrigin.Begin);
        fs.Write(Int64(off));
        fs.Seek(off, SeekOrigin.Begin);
        using var records = new MemoryStream();
        foreach (var name in names)
        {
            records.Write(Int32(name.Length));
            records.Write(Encoding.ASCII.GetBytes(name));
            records.Write(Int64(blockOffsets[name]));
        }
        var index = records.ToArray();
        WriteBytes(fs, index, ref off);
        // The writer answers offset look-ups from the index it wrote, as a reader of the pack would.
        fileOff = PackIndex.Read(index, index.Length, indexOff, off, HeaderSize, out var indexProblem)
            ?? throw new InvalidOperationException("the written index does not read back: " + indexProblem);
        if (ext_data is { Length: > 0 })
        {
            extOff = off;
            fs.Seek(8, SeekOrigin.Begin);
            fs.Write(Int64(extOff));
            fs.Seek(off, SeekOrigin.Begin);
            WriteBytes(fs, Int32(ext_data.Length), ref off);
            WriteBytes(fs, ext_data, ref off);
        }
        else
        {
            extOff = -1;
            fs.Seek(8, SeekOrigin.Begin);
            fs.Write(Int64(-1));
        }
        return null;
    }

    // Streams one source file as a length-prefixed block; the length field holds a signed 32-bit value.
    private static string? CopyBlock(FileStream fs, string path, byte[] buffer, ref long off)
    {
        using var source = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 0);
        var length = source.Length;
        if (length > int.MaxValue)
            return path + " is " + length + " bytes long; an entry holds at most " + int.MaxValue;
        WriteBytes(fs, Int32((int)length), ref off);
        var left = length;
        while (left > 0)
        {
            var got = source.Read(buffer, 0, (int)Math.Min(buffer.Length, left));
            if (got <= 0)
                return path + " shrank while it was being packed";
            fs.Write(buffer, 0, got);
            left -= got;
        }
        off += length;
        return null;
    }

    private static byte[] Int32(int value)
    {
        var bytes = new byte[4];
        BinaryPrimitives.WriteInt32LittleEndian(bytes, value);
        return bytes;
    }

    private static byte[] Int64(long value)
    {
        var bytes = new byte[8];
        BinaryPrimitives.WriteInt64LittleEndian(bytes, value);
        return bytes;
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
        }
    }
}
