namespace Streaming;

/// <summary>The install manifest "asset_pack_info.json": the packs installed with the application and every file of every pack.</summary>
public sealed class AssetPackInfo
{
    public string appType = "";
    public int bigVersion;
    public int assetVersion;
    public int appVersion;

    /// <summary>Names of the packs installed with the application.</summary>
    public string[] inAppPacks = [];

    public AssetPackDetail[] packs = [];
}

public enum AssetPackTag
{
    Base = 0,
    Other = 1,
}

/// <summary>How a pack's files are shipped.</summary>
public enum AssetPackType
{
    /// <summary>One pack file.</summary>
    Pack = 0,

    /// <summary>Files of their own.</summary>
    Single = 1,

    /// <summary>A pack file when there is one, else files of their own.</summary>
    PackAndSingle = 2,

    /// <summary>Files of the mini-game file system.</summary>
    WeChatManaged = 3,
}

/// <summary>One pack of the install manifest.</summary>
public sealed class AssetPackDetail
{
    public string name = "";

    /// <summary>The pack file's hash.</summary>
    public string md5 = "";

    /// <summary>The pack file's length.</summary>
    public long size;

    public AssetPackTag tag;
    public AssetPackType type;
    public AssetDetail[] details = [];
}

/// <summary>One file of a pack.</summary>
public sealed class AssetDetail
{
    public string name = "";
    public string md5 = "";
    public long size;
}
