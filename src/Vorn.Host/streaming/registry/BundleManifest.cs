namespace Streaming;

/// <summary>
/// The bundle manifest "bundle_manifest.json" (keys are the field names): which bundle holds each
/// asset, and which bundles a bundle needs loaded first. Asset paths and bundle names are written
/// in lower case; lookups lower-case the key.
/// </summary>
public sealed class BundleManifest
{
    public AssetPathToBundleName[] assetPathToBundleNames = [];

    public BundleDep[] bundleDeps = [];
}

/// <summary>One asset and the bundle that holds it.</summary>
public sealed class AssetPathToBundleName
{
    public string assetPath = "";

    public string bundleName = "";
}

/// <summary>The bundles that must be loaded before <see cref="bundleName"/>, in order.</summary>
public sealed class BundleDep
{
    public string bundleName = "";

    public string[] depBundleNames = [];
}
