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
        var depNames = new List<string>();
        ManifestJson.TryReadMember<AssetPathToBundleName> tryAssetMember = (ref Utf8JsonReader r, AssetPathToBundleName record) =>
            r.ValueTextEquals("assetPath"u8) ? ManifestJson.TryString(ref r, out record.assetPath)
            : r.ValueTextEquals("bundleName"u8) ? names.TryRead(ref r, out record.bundleName)
            : ManifestJson.Skip(ref r);
        ManifestJson.TryReadMember<BundleDep> tryDepMember = (ref Utf8JsonReader r, BundleDep record) =>
            r.ValueTextEquals("bundleName"u8) ? names.TryRead(ref r, out record.bundleName)
            : r.ValueTextEquals("depBundleNames"u8) ? ManifestJson.TryStrings(ref r, names.TryRead, depNames, out record.depBundleNames)
            : ManifestJson.Skip(ref r);
        while (ManifestJson.NextProperty(ref reader))
        {
            var ok = reader.ValueTextEquals("assetPathToBundleNames"u8) ? ManifestJson.TryObjects(ref reader, tryAssetMember, [], out manifest.assetPathToBundleNames)
                : reader.ValueTextEquals("bundleDeps"u8) ? ManifestJson.TryObjects(ref reader, tryDepMember, [], out manifest.bundleDeps)
                : ManifestJson.Skip(ref reader);
            if (!ok)
                return null;
        }
        return manifest;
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
