namespace Streaming;

/// <summary>The patch manifest "patch_asset_info.json" of the patch directory.</summary>
public sealed class PatchAssetInfo
{
    public int bigVersion;

    /// <summary>Becomes the working asset version when the patch directory is usable.</summary>
    public int assetVersion;

    public PatchAssetDetail[] details = [];
}

/// <summary>One file of the patch directory.</summary>
public sealed class PatchAssetDetail
{
    public string name = "";
    public string md5 = "";
    public long size;
    public int ver;
}
