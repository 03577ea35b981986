/*
 * Turns the UTF-8 bytes of the install manifest into an AssetPackInfo by walking the JSON tokens
 * forward. Read hands TryReadInfo to ManifestJson, which supplies the token helpers; TryReadInfo
 * handles the top-level keys, TryPackMember those of a pack and TryDetailMember those of a file.
 * The reader is a struct passed by ref through all of them, so progress made at one level is seen
 * by the others. Failure travels up as false and becomes null in TryReadInfo.
 */
using System.Text.Json;

namespace Streaming;

/// <summary>"asset_pack_info.json" read in one pass without the general deserializer's per-record overhead (see <see cref="ManifestJson"/>).</summary>
internal static class AssetPackInfoReader
{
    public static AssetPackInfo Read(ReadOnlySpan<byte> utf8) => ManifestJson.Read<AssetPackInfo>(utf8, TryReadInfo);

    private static AssetPackInfo? TryReadInfo(ref Utf8JsonReader reader)
    {
        // A key absent from the JSON leaves its field at the initial value, such as 0, "" or an
        // empty array.
        var info = new AssetPackInfo();
        // Lists reused for every array of their kind: each array gets exactly its length.
        var packs = new List<AssetPackDetail>();
        var details = new List<AssetDetail>();
        var names = new List<string>();
        // The member delegate has no parameter for a scratch list, so the lambda captures details;
        // it is created once and serves all packs.
        ManifestJson.TryReadMember<AssetPackDetail> tryPackMember = (ref Utf8JsonReader r, AssetPackDetail pack) => TryPackMember(ref r, pack, details);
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
                ok = ManifestJson.TryStrings(ref reader, ManifestJson.TryString, names, out info.inAppPacks);
            else if (reader.ValueTextEquals("packs"u8))
                ok = ManifestJson.TryObjects(ref reader, tryPackMember, packs, out info.packs);
            else
                ok = ManifestJson.Skip(ref reader);
            // The first value that cannot be read drops the whole record, so a half-filled
            // manifest is not returned.
            if (!ok)
                return null;
        }
        return info;
    }

    private static bool TryPackMember(ref Utf8JsonReader reader, AssetPackDetail pack, List<AssetDetail> details)
    {
        bool ok;
        // An out argument must match the field's type exactly, so enum values are read into this
        // integer first and then cast.
        int number;
        if (reader.ValueTextEquals("name"u8))
            return ManifestJson.TryString(ref reader, out pack.name);
        if (reader.ValueTextEquals("md5"u8))
            return ManifestJson.TryString(ref reader, out pack.md5);
        if (reader.ValueTextEquals("size"u8))
            return ManifestJson.TryInt64(ref reader, out pack.size);
        if (reader.ValueTextEquals("tag"u8))
        {
            ok = ManifestJson.TryInt32(ref reader, out number);
            pack.tag = (AssetPackTag)number;
            return ok;
        }
        if (reader.ValueTextEquals("type"u8))
        {
            ok = ManifestJson.TryInt32(ref reader, out number);
            // The cast does no range check: 2 becomes PackAndSingle, and a number without a member
            // is stored as it is.
            pack.type = (AssetPackType)number;
            return ok;
        }
        if (reader.ValueTextEquals("details"u8))
            return ManifestJson.TryObjects(ref reader, TryDetailMember, details, out pack.details);
        // Unknown keys are stepped over with their values, so additional manifest keys do not stop
        // the read.
        return ManifestJson.Skip(ref reader);
    }

    private static bool TryDetailMember(ref Utf8JsonReader reader, AssetDetail detail)
    {
        if (reader.ValueTextEquals("name"u8))
            return ManifestJson.TryString(ref reader, out detail.name);
        if (reader.ValueTextEquals("md5"u8))
            return ManifestJson.TryString(ref reader, out detail.md5);
        if (reader.ValueTextEquals("size"u8))
            return ManifestJson.TryInt64(ref reader, out detail.size);
        return ManifestJson.Skip(ref reader);
    }
}
