using System.Buffers.Binary;
using Vorn.Engine;

/// <summary>
/// One pack file, as reader or as writer. The layout: two little-endian 64-bit header offsets (index,
/// extra data or -1), length-prefixed data blocks, index records (name length, ASCII name, 64-bit
/// block offset) and an optional length-prefixed extra-data block. Readers never trust the file:
/// a damaged header, index or block ends in null or -1 and an error line, never an exception.
/// </summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1050:Declare types in namespaces", Justification = "Scripts know this type by its bare name.")]
[System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1001:Types that own disposable fields should be disposable", Justification = "Release() closes the handle; holders share cached packers, so nobody may dispose one.")]
public sealed partial class VornFilePacker
{
    private const string NoIndexMessage = "未写入文件，不能取得偏移";
    private const string MissingMessage = "文件不存在 ";
    private const int HeaderSize = 16;

    // Packs belong to the main thread; each world keeps its own cache, closed when the world ends.
    private sealed class Cache : IDisposable
    {
        public readonly Dictionary<string, VornFilePacker> Packers = new(StringComparer.Ordinal);

        public void Dispose() => ReleaseAll(Packers);
    }

    private readonly List<string> fileArr = [];
    private PackIndex? fileOff;
    private readonly VornFilePackerFp fp = new();
    private string fileName = "";
    private long extOff = -1;

    // A reader's names go into fileArr on first demand; until then the index holds them as bytes.
    private bool namesListed = true;
    private long indexOff;

    private static Dictionary<string, VornFilePacker> instanceMap => World.RequireCurrent().Services.Get<Cache>().Packers;

    // The current world's cache if it has one; a packer opened outside any world was never cached.
    private static Dictionary<string, VornFilePacker>? CachedPackers =>
        World.Current is { } world && world.Services.TryGet<Cache>(out var cache) ? cache!.Packers : null;

    /// <summary>Opens the pack at <paramref name="fn"/> and reads its header and index.</summary>
    public VornFilePacker(string fn)
    {
        if (!fp.open(fn))
        {
            EngineLog.Error(MissingMessage + fn);
            return;
        }
        var problem = ReadIndex();
        if (problem is not null)
        {
            fp.close();
            fileArr.Clear();
            fileOff = null;
            namesListed = true;
            extOff = -1;
            EngineLog.Error(DamagedMessage(fn, problem));
            return;
        }
        fileName = fn;
    }

    /// <summary>The shared packer of <paramref name="fn"/> (one per path string), or null when it cannot be opened.</summary>
    public static VornFilePacker? FromFile(string fn)
    {
        if (instanceMap.TryGetValue(fn, out var cached))
            return cached;
        var packer = new VornFilePacker(fn);
        if (!packer.isOpened())
            return null;
        instanceMap[fn] = packer;
        return packer;
    }

    public bool isOpened() => fp.is_open();

    /// <summary>The path this packer was opened on; empty when it could not be opened, and in a writer.</summary>
    public string FileName => fileName;

    /// <summary>Whether the header names an extra-data block.</summary>
    public bool HasExtData => extOff != -1;

    /// <summary>The whole content of one entry (looked up lower-cased), or null.</summary>
    public byte[]? GetFile(string infn)
    {
        if (fileOff is null || fileName.Length == 0)
        {
            EngineLog.Error(NoIndexMessage);
            return null;
        }
        if (!fp.is_open())
            fp.open(fileName);
        if (!fileOff.TryReadLowerCased(infn, fp, out var offset, out var content))
            return null;
        return content ?? ReadBlock(offset, indexOff, infn);
    }

    /// <summary>Absolute position of the entry's first content byte, or -1. Closes the read handle.</summary>
    public long getFileOffset(string fn)
    {
        if (fileOff is null)
        {
            EngineLog.Error(NoIndexMessage);
            return -1;
        }
        if (!fileOff.TryGetOffsetLowerCased(fn, out var offset))
        {
            EngineLog.Error(MissingMessage + fn.ToLowerInvariant());
            return -1;
        }
        fp.close();
        return offset + 4;
    }

    /// <summary>The extra-data block, or null when there is none.</summary>
    public byte[]? GetExtData()
    {
        if (extOff == -1 || fileName.Length == 0)
            return null;
        if (!fp.is_open())
            fp.open(fileName);
        return ReadBlock(extOff, long.MaxValue, entry: null);
    }

    /// <summary>Calls <paramref name="callback"/> once per entry name, in index order.</summary>
    public void ParseFiles(Action<string> callback)
    {
        ListNames();
        foreach (var name in fileArr)
            callback(name);
    }

    /// <summary>
    /// Every index record in index order, with the length stored in its data block; null (and an
    /// error line) when a record's block is damaged. For tools that show a pack's contents.
    /// </summary>
    public IReadOnlyList<PackRecord>? ListRecords()
    {
        if (fileName.Length == 0)
        {
            EngineLog.Error(NoIndexMessage);
            return null;
        }
        if (!fp.is_open())
            fp.open(fileName);
        if (!fp.is_open())
        {
            EngineLog.Error("文件未开启");
            return null;
        }
        ListNames();
        var records = new PackRecord[fileArr.Count];
        var field = new byte[4];
        for (var i = 0; i < records.Length; i++)
        {
            var offset = fileOff!.Offset(i);
            if (!fp.ReadAt(offset, field, 0, 4))
            {
                EngineLog.Error(DamagedMessage(fileName, "the file ended inside the length field at " + offset));
                return null;
            }
            var length = BinaryPrimitives.ReadUInt32LittleEndian(field);
            if (length > indexOff - offset - 4)
            {
                EngineLog.Error(DamagedMessage(fileName, "entry " + fileArr[i] + " claims " + length + " bytes, past the index at " + indexOff));
                return null;
            }
            records[i] = new PackRecord(fileArr[i], offset + 4, length);
        }
        return records;
    }

    /// <summary>Closes the handle and forgets the cached packer; a holder can still read through it.</summary>
    public void Release()
    {
        if (fp.is_open())
            fp.close();
        // Only this packer is uncached: a newer packer of the same path stays.
        if (fileName.Length > 0 && CachedPackers is { } packers && packers.TryGetValue(fileName, out var cached) && ReferenceEquals(cached, this))
            packers.Remove(fileName);
    }

    /// <summary>Closes every cached packer's handle and empties the current world's cache (a world's end does it too).</summary>
    public static void ReleaseAll()
    {
        if (CachedPackers is { } packers)
            ReleaseAll(packers);
    }

    private static void ReleaseAll(Dictionary<string, VornFilePacker> packers)
    {
        foreach (var packer in packers.Values)
        {
            if (packer.fp.is_open())
                packer.fp.close();
        }
        packers.Clear();
    }

    /// <summary>A block's content; <paramref name="entry"/> names it in the error (null: the extra data), its text made only then.</summary>
    private byte[]? ReadBlock(long offset, long end, string? entry)
    {
        if (!fp.is_open())
        {
            EngineLog.Error("文件未开启");
            return null;
        }
        var content = fp.ReadBlock(offset, end, out var problem);
        if (problem is not null)
            EngineLog.Error(DamagedMessage(fileName, (entry is null ? "extra data" : "entry " + entry.ToLowerInvariant()) + ": " + problem));
        return content;
    }

    /// <summary>Reads header and index; returns what is wrong with them, or null.</summary>
    private string? ReadIndex()
    {
        fileArr.Clear();
        fileOff = PackIndex.Empty;
        namesListed = true;
        var size = fp.getSize();
        if (size < HeaderSize)
            return "it is " + size + " bytes long, shorter than the " + HeaderSize + "-byte header";
        var header = new byte[HeaderSize];
        if (!fp.ReadAt(0, header, 0, HeaderSize))
            return "the header could not be read";
        indexOff = BinaryPrimitives.ReadInt64LittleEndian(header);
        extOff = BinaryPrimitives.ReadInt64LittleEndian(header.AsSpan(8));
        if (extOff != -1 && (extOff < HeaderSize || extOff > size - 4))
            return "the extra-data offset " + extOff + " lies outside the file of " + size + " bytes";
        // Past the end of the file it is no empty index but a pack cut short.
        if (indexOff > size)
            return "the index offset " + indexOff + " lies past the end of the file of " + size + " bytes";
        var indexEnd = extOff == -1 ? size : extOff;
        if (indexOff >= indexEnd)
            return null;
        if (indexOff < HeaderSize)
            return "the index offset " + indexOff + " lies inside the header";
        return ReadRecords(indexEnd);
    }

    // The index in one read; its bounds were checked against the file size, so the buffer is justified.
    private string? ReadRecords(long indexEnd)
    {
        var length = indexEnd - indexOff;
        if (length > Array.MaxLength)
            return "the index of " + length + " bytes is too large";
        var buffer = GC.AllocateUninitializedArray<byte>((int)length);
        if (!fp.ReadAt(indexOff, buffer, 0, (int)length))
            return "the file ended inside the index";
        var index = PackIndex.Read(buffer, (int)length, indexOff, indexEnd, HeaderSize, out var problem);
        if (index is null)
            return problem;
        fileOff = index;
        namesListed = index.Count == 0;
        return null;
    }

    // Decodes the reader's names into fileArr, once.
    private void ListNames()
    {
        if (namesListed || fileOff is null)
            return;
        fileArr.Capacity = fileOff.Count;
        for (var i = 0; i < fileOff.Count; i++)
            fileArr.Add(fileOff.Name(i));
        namesListed = true;
    }

    private static string DamagedMessage(string path, string problem) => "Damaged pack " + path + ": " + problem;
}

/// <summary>One index record: the entry name, the position of its first content byte, its length.</summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1050:Declare types in namespaces", Justification = "Scripts know this type by its bare name.")]
public readonly record struct PackRecord(string Name, long ContentOffset, long Length);
