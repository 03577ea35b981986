/*
 * Builds a tiny content source with one skeleton, its atlas and one image, and checks how the
 * build treats good and bad documents. The theory damages one valid text at a time and expects a
 * single error line and no output folder. The other test builds the valid pair, opens the bundle
 * from the built pack and reads it with the game's readers. Each test works in its own temporary
 * folder, with the source and the output side by side.
 */
using Vorn.Engine;
using Vorn.Skeleton;
using Xunit;

namespace Vorn.Tools.Tests.Content;

/// <summary>
/// Skeleton and atlas documents in bundles: read at build time with the game's readers, so a bad one
/// stops the build with one line naming the asset and the field; a good one is stored byte for byte.
/// </summary>
public sealed class SkeletonBuildTests : IDisposable
{
    /// <summary>
    /// These paths are used twice: to write the files below the source, and as the start of the
    /// expected error lines, which keep this upper and lower case. In the built bundle the same
    /// assets have lower-case names.
    /// </summary>
    private const string Skeleton = "Assets/Hero/hero.skel.json";
    private const string Atlas = "Assets/Hero/hero.atlas.json";
    private const string Bundle = "assetbundle/hero.bundle";

    /// <summary>
    /// The valid document that the bad cases are cut from. The cases search for exact pieces of it,
    /// spaces included, so a change in layout here can break them.
    /// </summary>
    private const string SkeletonText =
        """
        {
          "version": 1,
          "atlas": "hero.atlas.json",
          "bones": [ { "name": "root" }, { "name": "body", "parent": "root", "y": 10 } ],
          "slots": [ { "name": "body", "bone": "body", "attachment": "body" } ],
          "skin": { "body": { "body": { "type": "region" } } },
          "animations": { "walk": { "bones": { "body": { "rotate": [ { "time": 0, "angle": 0 }, { "time": 1, "angle": 10 } ] } } } }
        }
        """;

    /// <summary>
    /// The body region is 16 wide on a 32 × 32 page, so a width of 40 is out of range. The page
    /// size must match the image that WriteSource copies.
    /// </summary>
    private const string AtlasText =
        """
        { "version": 1, "pages": [ { "image": "hero.png", "width": 32, "height": 32, "regions": { "body": { "x": 0, "y": 0, "width": 16, "height": 32 } } } ] }
        """;

    private readonly string _root = Directory.CreateTempSubdirectory("vorn-content-skeleton-").FullName;

    public void Dispose() => Directory.Delete(_root, recursive: true);

    private string Source => Path.Combine(_root, "src");

    private string Out => Path.Combine(_root, "out");

    /// <summary>The smallest source with a skeleton: one bundle with the skeleton, its atlas and the atlas's 32 × 32 page.</summary>
    private void WriteSource(string skeleton, string atlas)
    {
        // Must come first, as it creates the folder the next three files go into.
        ContentRun.WriteOneBundleSource(Source, Bundle, "Assets/Hero");
        // The demo's soft dot serves as the page because it is 32 × 32, the size AtlasText
        // declares.
        File.Copy(Path.Combine(ContentRun.DemoSource, "Assets", "Res", "Effects", "soft_dot.png"), Path.Combine(Source, "Assets", "Hero", "hero.png"));
        File.WriteAllText(Path.Combine(Source, Skeleton), skeleton);
        File.WriteAllText(Path.Combine(Source, Atlas), atlas);
    }

    /// <summary>Each case: the document, the text replaced in it (for "cut", the skeleton ends right after that text), and how the line starts.</summary>
    public static TheoryData<string, string, string, string> BadDocuments => new()
    {
        { "cut", "\"time\": 1, \"angle\": ", "", Skeleton + ": animations.walk.bones.body.rotate[1].angle: not valid JSON: the document is cut short or malformed at line" },
        { "skeleton", "\"parent\": \"root\"", "\"parent\": \"body\"", Skeleton + ": bones[1].parent: bone 'body' does not come before this bone; a parent must come before its children" },
        { "skeleton", "\"parent\": \"root\"", "\"parent\": \"rot\"", Skeleton + ": bones[1].parent: no bone is named 'rot'" },
        { "skeleton", "\"attachment\": \"body\"", "\"attachment\": \"hood\"", Skeleton + ": slots[0].attachment: the skin has no attachment 'hood' for slot 'body'" },
        { "skeleton", "\"angle\": 10", "\"angle\": 1e39", Skeleton + ": animations.walk.bones.body.rotate[1].angle: not a finite number" },
        { "skeleton", "\"angle\": 10", "\"angle\": NaN", Skeleton + ": animations.walk.bones.body.rotate[1].angle: not valid JSON: the document is cut short or malformed at line" },
        { "skeleton", "\"time\": 1,", "\"time\": 90000,", Skeleton + ": animations.walk.bones.body.rotate[1].time: 90000 s is past the 24-hour limit of an animation" },
        { "skeleton", "\"hero.atlas.json\"", "\"other.atlas.json\"", Skeleton + ": atlas: no atlas 'other.atlas.json' in bundle " + Bundle },
        { "skeleton", "\"hero.atlas.json\"", "\"../Hero/hero.atlas.json\"", Skeleton + ": atlas: no atlas '../Hero/hero.atlas.json' in bundle " + Bundle },
        { "atlas", "\"width\": 16", "\"width\": 40", Atlas + ": pages[0].regions.body.width: 40 is outside 1 to 32" },
        { "atlas", "\"hero.png\"", "\"nope.png\"", Atlas + ": pages[0].image: no image 'nope.png' in bundle " + Bundle },
        { "atlas", "\"height\": 32, \"regions\"", "\"height\": 64, \"regions\"", Atlas + ": pages[0].height: the page is 32 × 64 pixels but its image hero.png is 32 × 32" },
    };

    [Theory]
    [MemberData(nameof(BadDocuments))]
    public void A_bad_skeleton_or_atlas_fails_the_build_naming_the_asset_and_the_field(string document, string find, string replace, string expected)
    {
        var (skeleton, atlas) = (SkeletonText, AtlasText);
        var text = document == "atlas" ? atlas : skeleton;
        // Guards the case itself: if the text to find were gone, nothing would be replaced and a
        // valid document would be built.
        var at = text.IndexOf(find, StringComparison.Ordinal);
        Assert.True(at >= 0, find);
        // "cut" keeps everything up to and including the found text, so the document ends right
        // after "angle": with no value. Replace changes every match, so a find text must be
        // unique; the atlas height case includes "regions" because the region also has a height of
        // 32.
        text = document == "cut" ? text[..(at + find.Length)] : text.Replace(find, replace, StringComparison.Ordinal);
        (skeleton, atlas) = document == "atlas" ? (skeleton, text) : (text, atlas);
        WriteSource(skeleton, atlas);

        var result = ContentRun.Vorn("content", "build", Source, Out);

        // ErrorLine also checks the exit code, that standard output is empty and that there is
        // just one error line. Only the start is compared, as some messages go on with a position.
        Assert.StartsWith("vorn content: " + expected, result.ErrorLine(), StringComparison.Ordinal);
        // The check must fail before any output is made, not leave a partial build behind.
        Assert.False(Directory.Exists(Out));
    }

    [Fact]
    public void A_skeleton_is_stored_byte_for_byte_and_reads_back_from_the_built_bundle()
    {
        // Uppercase in the atlas's name: asset paths ignore case, as the client's lookups do.
        var skeletonText = SkeletonText.Replace("\"hero.atlas.json\"", "\"Hero.atlas.json\"", StringComparison.Ordinal);
        WriteSource(skeletonText, AtlasText);
        var build = ContentRun.Vorn("content", "build", Source, Out);
        // Passing the error text as the message shows why the build failed, which a plain
        // comparison of codes would hide.
        Assert.True(build.Code == 0, build.Error);

        using var world = ContentRun.NewWorld();
        var bundle = ContentRun.OpenFromPack(Path.Combine(Out, "StreamingAssets", "base.pack"), Bundle);
        // Assets are loaded by their lower-case paths, though the source folder is Assets/Hero.
        var skeletonBytes = bundle.LoadAsset<TextAsset>("assets/hero/hero.skel.json")!.Bytes;
        var atlasBytes = bundle.LoadAsset<TextAsset>("assets/hero/hero.atlas.json")!.Bytes;
        Assert.Equal(File.ReadAllBytes(Path.Combine(Source, Skeleton)), skeletonBytes);
        Assert.Equal(File.ReadAllBytes(Path.Combine(Source, Atlas)), atlasBytes);

        var atlas = AtlasReader.Read("hero.atlas.json", atlasBytes);
        // The reader passes the atlas name as the document spells it, capital H included; any
        // other spelling throws and fails the test.
        var data = SkeletonReader.Read("hero.skel.json", skeletonBytes, name => name == "Hero.atlas.json" ? atlas : throw new InvalidOperationException(name));
        Assert.Equal(["root", "body"], data.Bones.Select(b => b.Name));
        // The walk's last key is at time 1, which sets the duration.
        Assert.Equal(1f, data.FindAnimation("walk")!.Duration);
        var page = bundle.LoadAsset<Texture>("assets/hero/" + atlas.Pages[0].Image);
        Assert.Equal((32, 32), (page!.Width, page.Height));
        // Bundles first, then packs, while the world still exists.
        AssetBundle.UnloadAllAssetBundles(true);
        VornFilePacker.ReleaseAll();
    }
}
