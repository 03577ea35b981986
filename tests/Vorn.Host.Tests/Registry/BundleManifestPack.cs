using System.Text;
using Streaming;
using Vorn.Engine;

namespace Vorn.Host.Tests.Registry;

/// <summary>
/// The smallest content an installation needs for the whole streaming initialisation: an installed
/// pack holding the bundle-manifest bundle, with a manifest that lists no assets.
/// </summary>
internal static class BundleManifestPack
{
    public const string NAME = "bundle_manifest";

    /// <summary>Writes the pack into <paramref name="installDir"/> and returns its install-manifest record.</summary>
    public static AssetPackDetail Install(string installDir, string manifestJson = "{}") => Install(installDir, manifestJson, []);

    /// <summary>
    /// The same with assets stored beside the manifest in its bundle (texts, or a shader variant
    /// collection by its extension); with the default manifest, the manifest maps each of them to
    /// that bundle so they load by key.
    /// </summary>
    public static AssetPackDetail Install(string installDir, string manifestJson, (string Path, string Text)[] assets)
    {
        if (manifestJson == "{}" && assets.Length > 0)
            manifestJson = JsonRecords.ToJson(new BundleManifest
            {
                assetPathToBundleNames = [.. assets.Select(a => new AssetPathToBundleName { assetPath = a.Path, bundleName = Const.BUNDLE_MANIFEST_BUNDLE_PATH })],
            });
        var bundle = BundleWriter.Write([
            new BundleInput(Const.BUNDLE_MANIFEST_ASSET_PATH, AssetKind.Text, Encoding.UTF8.GetBytes(manifestJson)),
            .. assets.Select(a => new BundleInput(a.Path, ContentWorld.KindOf(a.Path), Encoding.UTF8.GetBytes(a.Text))),
        ]);
        var stage = Directory.CreateTempSubdirectory("vorn-manifest-pack-").FullName;
        try
        {
            var file = Path.Combine(stage, Const.BUNDLE_MANIFEST_BUNDLE_PATH);
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            File.WriteAllBytes(file, bundle);
            var pack = Path.Combine(installDir, NAME + Const.PACK_FILE_SUFFIX);
            if (!VornFilePacker.Pack(stage, pack, null))
                throw new InvalidOperationException("the pack writer wrote nothing for " + pack);
            return new AssetPackDetail
            {
                name = NAME,
                md5 = MD5.ComputeFileHash(pack),
                size = new System.IO.FileInfo(pack).Length,
                type = AssetPackType.Pack,
                details = [new AssetDetail { name = Const.BUNDLE_MANIFEST_BUNDLE_PATH, md5 = MD5.ComputeHash(bundle), size = bundle.Length }],
            };
        }
        finally
        {
            Directory.Delete(stage, recursive: true);
        }
    }

    /// <summary>Adds the installed pack to an install manifest that has none yet.</summary>
    public static void AddTo(AssetPackInfo info, string installDir, params (string Path, string Text)[] assets)
    {
        if (info.packs.Any(p => p.name == NAME))
            return;
        info.packs = [.. info.packs, Install(installDir, "{}", assets)];
        info.inAppPacks = [.. info.inAppPacks, NAME];
    }
}
