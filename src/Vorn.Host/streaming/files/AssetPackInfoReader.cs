using System.Text.Json;

namespace Streaming;

/// <summary>"asset_pack_info.json" read in one pass without the general deserializer's per-record overhead (see <see cref="ManifestJson"/>).</summary>
internal static class AssetPackInfoReader
{
    public static AssetPackInfo Read(ReadOnlySpan<byte> utf8) => ManifestJson.Read<AssetPackInfo>(utf8, TryReadInfo);

    private static AssetPackInfo? TryReadInfo(ref Utf8JsonReader reader)
    {
        var info = new AssetPackInfo();
        // One list reused for every pack's details: each pack gets an array of exactly its length.
        var details = new List<AssetDetail>();
        while (ManifestJson.NextProperty(ref reader))
        {
            bool ok;
            if (reader.ValueTextEquals("appType"u8))
                ok = ManifestJson.TryString(ref reader, out info.appType);
            else if (reader.ValueTextEquals("bigVersion"u8))
                ok = ManifestJson.TryInt32(ref reader, out info.bigVersion);
            else if (reader.ValueTextEquals("assetVersion"u8))
                ok = ManifestJson.TryInt32(ref reader, out info.assetVersion);
            else if (reader.ValueTextEquals("appVersion"u8))
                ok = ManifestJson.TryInt32(ref reader, out info.appVersion);
            else if (reader.ValueTextEquals("inAppPacks"u8))
                ok = TryStrings(ref reader, out info.inAppPacks);
            else if (reader.ValueTextEquals("packs"u8))
                ok = TryPacks(ref reader, details, out info.packs);
            else
            {
                reader.Skip();
                ok = true;
            }
            if (!ok)
                return null;
        }
        return info;
    }

    private static bool TryStrings(ref Utf8JsonReader reader, out string[] values)
    {
        values = [];
        if (!ManifestJson.StartArray(ref reader))
            return false;
        var list = new List<string>();
        while (reader.Read() && reader.TokenType == JsonTokenType.String)
            list.Add(reader.GetString()!);
        values = [.. list];
        return reader.TokenType == JsonTokenType.EndArray;
    }

    private static bool TryPacks(ref Utf8JsonReader reader, List<AssetDetail> details, out AssetPackDetail[] packs)
    {
        packs = [];
        if (!ManifestJson.StartArray(ref reader))
            return false;
        var list = new List<AssetPackDetail>();
        bool plain;
        while (ManifestJson.NextObject(ref reader, out plain))
        {
            var pack = TryPack(ref reader, details);
            if (pack is null)
                return false;
            list.Add(pack);
        }
        packs = [.. list];
        return plain;
    }

    private static AssetPackDetail? TryPack(ref Utf8JsonReader reader, List<AssetDetail> details)
    {
        var pack = new AssetPackDetail();
        while (ManifestJson.NextProperty(ref reader))
        {
            bool ok;
            int number;
            if (reader.ValueTextEquals("name"u8))
                ok = ManifestJson.TryString(ref reader, out pack.name);
            else if (reader.ValueTextEquals("md5"u8))
                ok = ManifestJson.TryString(ref reader, out pack.md5);
            else if (reader.ValueTextEquals("size"u8))
                ok = ManifestJson.TryInt64(ref reader, out pack.size);
            else if (reader.ValueTextEquals("tag"u8))
            {
                ok = ManifestJson.TryInt32(ref reader, out number);
                pack.tag = (AssetPackTag)number;
            }
            else if (reader.ValueTextEquals("type"u8))
            {
                ok = ManifestJson.TryInt32(ref reader, out number);
                pack.type = (AssetPackType)number;
            }
            else if (reader.ValueTextEquals("details"u8))
                ok = TryDetails(ref reader, details, out pack.details);
            else
            {
                reader.Skip();
                ok = true;
            }
            if (!ok)
                return null;
        }
        return pack;
    }

    private static bool TryDetails(ref Utf8JsonReader reader, List<AssetDetail> details, out AssetDetail[] result)
    {
        result = [];
        if (!ManifestJson.StartArray(ref reader))
            return false;
        details.Clear();
        bool plain;
        while (ManifestJson.NextObject(ref reader, out plain))
        {
            var detail = new AssetDetail();
            while (ManifestJson.NextProperty(ref reader))
            {
                bool ok;
                if (reader.ValueTextEquals("name"u8))
                    ok = ManifestJson.TryString(ref reader, out detail.name);
                else if (reader.ValueTextEquals("md5"u8))
                    ok = ManifestJson.TryString(ref reader, out detail.md5);
                else if (reader.ValueTextEquals("size"u8))
                    ok = ManifestJson.TryInt64(ref reader, out detail.size);
                else
                {
                    reader.Skip();
                    ok = true;
                }
                if (!ok)
                    return false;
            }
            details.Add(detail);
        }
        result = [.. details];
        return plain;
    }
}
