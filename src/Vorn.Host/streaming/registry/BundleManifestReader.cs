using System.Text.Json;

namespace Streaming;

/// <summary>
/// "bundle_manifest.json" read in one pass, as the install manifest is (see <see cref="ManifestJson"/>):
/// the same record and the same errors as the general deserializer, without its per-record overhead.
/// Each bundle name becomes a string once, shared by every record that names it: tens of thousands
/// of assets name a few thousand bundles, and the registry recognises a run of records of one bundle
/// by that shared string.
/// </summary>
internal static class BundleManifestReader
{
    public static BundleManifest Read(ReadOnlySpan<byte> utf8) => ManifestJson.Read<BundleManifest>(utf8, TryReadManifest);

    private static BundleManifest? TryReadManifest(ref Utf8JsonReader reader)
    {
        var manifest = new BundleManifest();
        var names = new BundleNames();
        while (ManifestJson.NextProperty(ref reader))
        {
            bool ok;
            if (reader.ValueTextEquals("assetPathToBundleNames"u8))
                ok = TryAssets(ref reader, names, out manifest.assetPathToBundleNames);
            else if (reader.ValueTextEquals("bundleDeps"u8))
                ok = TryDeps(ref reader, names, out manifest.bundleDeps);
            else
            {
                reader.Skip();
                ok = true;
            }
            if (!ok)
                return null;
        }
        return manifest;
    }

    private static bool TryAssets(ref Utf8JsonReader reader, BundleNames names, out AssetPathToBundleName[] records)
    {
        records = [];
        if (!ManifestJson.StartArray(ref reader))
            return false;
        var list = new List<AssetPathToBundleName>();
        bool plain;
        while (ManifestJson.NextObject(ref reader, out plain))
        {
            var record = new AssetPathToBundleName();
            while (ManifestJson.NextProperty(ref reader))
            {
                bool ok;
                if (reader.ValueTextEquals("assetPath"u8))
                    ok = ManifestJson.TryString(ref reader, out record.assetPath);
                else if (reader.ValueTextEquals("bundleName"u8))
                    ok = names.TryRead(ref reader, out record.bundleName);
                else
                {
                    reader.Skip();
                    ok = true;
                }
                if (!ok)
                    return false;
            }
            list.Add(record);
        }
        records = [.. list];
        return plain;
    }

    private static bool TryDeps(ref Utf8JsonReader reader, BundleNames names, out BundleDep[] records)
    {
        records = [];
        if (!ManifestJson.StartArray(ref reader))
            return false;
        var list = new List<BundleDep>();
        var depNames = new List<string>();
        bool plain;
        while (ManifestJson.NextObject(ref reader, out plain))
        {
            var record = new BundleDep();
            while (ManifestJson.NextProperty(ref reader))
            {
                bool ok;
                if (reader.ValueTextEquals("bundleName"u8))
                    ok = names.TryRead(ref reader, out record.bundleName);
                else if (reader.ValueTextEquals("depBundleNames"u8))
                    ok = TryNames(ref reader, names, depNames, out record.depBundleNames);
                else
                {
                    reader.Skip();
                    ok = true;
                }
                if (!ok)
                    return false;
            }
            list.Add(record);
        }
        records = [.. list];
        return plain;
    }

    // One list reused for every record: each gets an array of exactly its length.
    private static bool TryNames(ref Utf8JsonReader reader, BundleNames names, List<string> depNames, out string[] values)
    {
        values = [];
        if (!ManifestJson.StartArray(ref reader))
            return false;
        depNames.Clear();
        while (names.TryRead(ref reader, out var name))
            depNames.Add(name);
        values = [.. depNames];
        return reader.TokenType == JsonTokenType.EndArray;
    }

    /// <summary>The bundle names read so far, each one string.</summary>
    private sealed class BundleNames
    {
        // Longer names (none in practice) are read as strings of their own.
        private const int SharedLength = 256;

        private readonly HashSet<string> _names = new(StringComparer.Ordinal);
        private readonly HashSet<string>.AlternateLookup<ReadOnlySpan<char>> _byChars;
        private readonly char[] _chars = new char[SharedLength];

        public BundleNames() => _byChars = _names.GetAlternateLookup<ReadOnlySpan<char>>();

        /// <summary>Moves onto the next value: true and its string when it is a string.</summary>
        public bool TryRead(ref Utf8JsonReader reader, out string name)
        {
            reader.Read();
            name = "";
            if (reader.TokenType != JsonTokenType.String)
                return false;
            if (reader.HasValueSequence || reader.ValueSpan.Length > SharedLength)
            {
                name = reader.GetString()!;
                return true;
            }
            // Unescaped and checked as the reader's own strings are: invalid UTF-8 fails alike.
            var chars = _chars.AsSpan(0, reader.CopyString(_chars));
            if (!_byChars.TryGetValue(chars, out name!))
            {
                name = new string(chars);
                _names.Add(name);
            }
            return true;
        }
    }
}
