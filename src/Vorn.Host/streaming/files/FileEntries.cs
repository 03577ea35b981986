using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Streaming;

/// <summary>
/// The file registry's entries by name. An entry is kept as what it is made from (its manifest
/// record, the place its pack's files share, its offset) until somebody asks for its
/// <see cref="FileInfo"/>; from then on that object is the entry, changed in place. A start builds
/// tens of thousands of entries and asks for few: an object for each cost more than the rest of the
/// build, its collection counted (docs/file-registry.md).
/// </summary>
internal sealed class FileEntries
{
    private readonly Dictionary<string, Entry> _entries = new(StringComparer.Ordinal);

    public void Clear() => _entries.Clear();

    public void EnsureCapacity(int count) => _entries.EnsureCapacity(count);

    /// <summary>Registers a file of a pack under its name; a later file of the same name replaces it.</summary>
    public void Add(AssetDetail detail, FilePlace place, ulong offset) => _entries[detail.name] = new Entry(null, detail, place, offset);

    /// <summary>Registers an entry made already, replacing the one of its name.</summary>
    public void Set(FileInfo info) => _entries[info.Name] = new Entry(info, null, null, 0);

    /// <summary>The entry's object, made on first demand; null when the name is not registered.</summary>
    public FileInfo? Get(string name)
    {
        ref var entry = ref CollectionsMarshal.GetValueRefOrNullRef(_entries, name);
        return Unsafe.IsNullRef(ref entry) ? null : entry.Info();
    }

    /// <summary>What the entry says, without making its object; false when the name is not registered.</summary>
    public bool TryGetFacts(string name, out FileFacts facts)
    {
        facts = default;
        if (!_entries.TryGetValue(name, out var entry))
            return false;
        facts = entry.Facts();
        return true;
    }

    /// <summary>The registered entry's content hash, or null.</summary>
    public string? MD5Of(string name) => _entries.TryGetValue(name, out var entry) ? entry.MD5 : null;

    /// <summary>The objects of every entry whose pack is <paramref name="packName"/>, in the order they were registered.</summary>
    public List<FileInfo> OfPack(string packName)
    {
        var infos = new List<FileInfo>();
        foreach (var name in _entries.Keys)
        {
            // A value changed through its reference leaves the enumeration valid.
            ref var entry = ref CollectionsMarshal.GetValueRefOrNullRef(_entries, name);
            if (entry.PackName == packName)
                infos.Add(entry.Info());
        }
        return infos;
    }

    private struct Entry(FileInfo? made, AssetDetail? detail, FilePlace? place, ulong offset)
    {
        private readonly AssetDetail? _detail = detail;
        private readonly FilePlace? _place = place;
        private readonly ulong _offset = offset;
        private FileInfo? _made = made;

        public readonly string PackName => _made?.PackName ?? _place!.PackName;

        public readonly string MD5 => _made?.MD5 ?? _detail!.md5;

        public FileInfo Info() => _made ??= _place!.Make(_detail!, _offset);

        public readonly FileFacts Facts() => _made is { } info
            ? new FileFacts(info.Type, info.Location, info.Path, info.Offset, info.RemoteUrl, info.MD5, info.Size)
            : new FileFacts(_place!.Type, _place.Location, _place.PathOf(_detail!), _place.Type == FileType.Pack ? _offset : 0, _place.RemoteUrlOf(_detail!), _detail!.md5, _detail.size);
    }
}

/// <summary>What a registry entry says about a file, as <see cref="FileInfo"/> would.</summary>
internal readonly record struct FileFacts(FileType Type, Location Location, string Path, ulong Offset, string RemoteUrl, string MD5, long Size);
