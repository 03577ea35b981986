namespace Vorn.Engine;

/// <summary>A bundle being loaded; <see cref="AssetBundle"/> is the bundle, or null when it could not be loaded.</summary>
public sealed class AssetBundleCreateRequest : AsyncOperation
{
    public AssetBundle? AssetBundle { get; private set; }

    internal void Finish(AssetBundle? bundle)
    {
        AssetBundle = bundle;
        Complete();
    }
}

/// <summary>An asset being loaded from a bundle; <see cref="Asset"/> is the asset, or null when there is none of that path and type or it is damaged.</summary>
public sealed class AssetBundleRequest : AsyncOperation
{
    public EngineAsset? Asset { get; private set; }

    internal void Finish(EngineAsset? asset)
    {
        Asset = asset;
        Complete();
    }
}
