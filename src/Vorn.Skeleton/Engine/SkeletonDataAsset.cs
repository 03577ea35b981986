using System.Runtime.CompilerServices;
using Vorn.Engine;

namespace Vorn.Skeleton.Engine;

/// <summary>
/// A skeleton ready to put on objects: its shared data and one engine material per atlas page (the
/// page's image as "_MainTex", drawn with <see cref="SkeletonShaders.Fill"/>). The page materials are
/// what every skeleton of the atlas draws with, the shared materials of its renderer; whoever wants
/// another look for one object replaces them through its component's material overrides.
/// </summary>
public sealed class SkeletonDataAsset
{
    private SkeletonDataAsset(SkeletonData data, Material[] pageMaterials)
    {
        Data = data;
        PageMaterials = pageMaterials;
    }

    public SkeletonData Data { get; }

    /// <summary>The material of each atlas page, in page order.</summary>
    public IReadOnlyList<Material> PageMaterials { get; }

    /// <summary>
    /// Wraps read skeleton data, giving each page of its atlas a material that draws
    /// <paramref name="pageImages"/>[page] (once per atlas: skeletons of one atlas share its materials).
    /// </summary>
    public static SkeletonDataAsset Create(SkeletonData data, IReadOnlyList<ITexture> pageImages)
    {
        ArgumentNullException.ThrowIfNull(data);
        ArgumentNullException.ThrowIfNull(pageImages);
        var pages = data.Atlas.Pages;
        if (pageImages.Count != pages.Count)
            throw new ArgumentException("The atlas " + data.Atlas.Name + " has " + pages.Count + " pages but " + pageImages.Count + " images were given.", nameof(pageImages));
        var materials = new Material[pages.Count];
        for (var i = 0; i < pages.Count; i++)
        {
            if (pages[i].Material is not Material material)
                pages[i].Material = material = PageMaterial(pages[i], pageImages[i]);
            materials[i] = material;
        }
        return new SkeletonDataAsset(data, materials);
    }

    /// <summary>
    /// The skeleton at <paramref name="skeletonAsset"/> of a loaded bundle, with its atlas and page
    /// images from the same bundle (docs/content-source.md, "Skeletons and atlases"). The same asset
    /// gives the same object while the bundle keeps it. Null, with an error line naming the asset and
    /// the field at fault, when it is missing or damaged.
    /// </summary>
    public static SkeletonDataAsset? Load(AssetBundle bundle, string skeletonAsset)
    {
        ArgumentNullException.ThrowIfNull(bundle);
        ArgumentNullException.ThrowIfNull(skeletonAsset);
        var cache = World.RequireCurrent().Services.Get<LoadedSkeletons>();
        try
        {
            var document = bundle.LoadAsset<TextAsset>(skeletonAsset);
            if (document is not null && cache.Skeletons.TryGetValue(document, out var known))
                return known;
            BundleAtlas? atlas = null;
            var data = SkeletonBundleReader.ReadSkeleton(bundle, skeletonAsset, skeletonAsset, bundle.Name, atlasAsset => (atlas = Atlas(bundle, atlasAsset, cache))?.Atlas);
            // Reading succeeded, so the document and its atlas were there.
            var loaded = Create(data, atlas!.PageImages);
            cache.Skeletons.AddOrUpdate(document!, loaded);
            return loaded;
        }
        catch (SkeletonFormatException ex)
        {
            EngineLog.Error("Cannot load skeleton '" + skeletonAsset + "' from bundle " + bundle.Name + ": " + ex.Message
                + ". Objects using it show nothing; `vorn content build` checks skeletons and atlases before they ship.");
            return null;
        }
    }

    /// <summary>
    /// The skeleton at <paramref name="skeletonAsset"/> of whichever loaded bundle holds it, as
    /// <see cref="Load"/>; for scripts, which stream the document first (that loads its bundle). Null,
    /// with an error line, when no loaded bundle holds it or it is damaged.
    /// </summary>
    public static SkeletonDataAsset? Find(string skeletonAsset)
    {
        ArgumentNullException.ThrowIfNull(skeletonAsset);
        foreach (var bundle in AssetBundle.GetAllLoadedAssetBundles())
        {
            if (bundle.Contains(skeletonAsset))
                return Load(bundle, skeletonAsset);
        }
        EngineLog.Error("Cannot load skeleton '" + skeletonAsset + "': no loaded bundle holds it. Stream the document first (Streaming.LoadAssetAsync) and keep its request until the skeleton is made.");
        return null;
    }

    /// <summary>The atlas at an asset path of the bundle, read once per atlas document; null when there is no text asset there.</summary>
    private static BundleAtlas? Atlas(AssetBundle bundle, string atlasAsset, LoadedSkeletons cache)
    {
        if (bundle.LoadAsset<TextAsset>(atlasAsset) is not { } document)
            return null;
        if (!cache.Atlases.TryGetValue(document, out var atlas))
            cache.Atlases.AddOrUpdate(document, atlas = SkeletonBundleReader.ReadAtlas(bundle, atlasAsset, atlasAsset, bundle.Name));
        return atlas;
    }

    private static Material PageMaterial(AtlasPage page, ITexture image)
    {
        var material = new Material(SkeletonShaders.FillShader(World.RequireCurrent())) { Name = page.Image };
        material.SetTexture(MeshRenderer.MainTexture, image);
        material.SetColor("_FillColor", Color.White);
        material.SetFloat("_FillPhase", 0);
        material.SetFloat("_Brightness", 1);
        material.SetFloat("_Transparent", 0);
        return material;
    }

    /// <summary>What a world has loaded, by document: the bundle hands out one object per asset until it unloads.</summary>
    private sealed class LoadedSkeletons
    {
        public ConditionalWeakTable<TextAsset, SkeletonDataAsset> Skeletons { get; } = [];

        public ConditionalWeakTable<TextAsset, BundleAtlas> Atlases { get; } = [];
    }
}
