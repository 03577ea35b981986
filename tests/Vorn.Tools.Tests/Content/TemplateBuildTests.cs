using Vorn.Engine;
using Xunit;

namespace Vorn.Tools.Tests.Content;

/// <summary>
/// Object templates with animators and particle systems in bundles: read at build time with the game's
/// reader, so a bad one stops the build with one line naming the asset and the field; their textures
/// must be images of the same bundle.
/// </summary>
public sealed class TemplateBuildTests : IDisposable
{
    private const string Template = "Assets/Fx/sparks.prefab";
    private const string Bundle = "assetbundle/fx.bundle";

    private const string TemplateText =
        """
        {
          "version": 1,
          "root": {
            "name": "Sparks",
            "components": [
              { "type": "ParticleSystem", "texture": "dot.png", "main": { "duration": 2, "startLifetime": 1 }, "emission": { "rateOverTime": 5 } },
              { "type": "Animator", "controller": { "states": [ { "name": "pulse", "clip": "pulse", "loop": true } ],
                "clips": { "pulse": { "curves": [ { "property": "scale.x", "keys": [ [0, 1], [1, 2] ] } ] } } } }
            ]
          }
        }
        """;

    private readonly string _root = Directory.CreateTempSubdirectory("vorn-content-template-").FullName;

    public void Dispose() => Directory.Delete(_root, recursive: true);

    private string Source => Path.Combine(_root, "src");

    private string Out => Path.Combine(_root, "out");

    /// <summary>The smallest source with a template: one bundle with the template and the texture it names.</summary>
    private void WriteSource(string template)
    {
        ContentRun.WriteOneBundleSource(Source, Bundle, "Assets/Fx");
        File.Copy(Path.Combine(ContentRun.DemoSource, "Assets", "Res", "Effects", "soft_dot.png"), Path.Combine(Source, "Assets", "Fx", "dot.png"));
        File.WriteAllText(Path.Combine(Source, Template), template);
    }

    /// <summary>Each case: the text replaced in the template ("" for a template cut short right after it), and how the line goes on after the path.</summary>
    public static TheoryData<string, string, string> BadTemplates => new()
    {
        { "\"startLifetime\": ", "", "object template is not valid JSON" },
        { "[1, 2]", "[1, NaN]", "object template is not valid JSON" },
        { "[1, 2]", "[1, 1e39]", "root \"Sparks\" component 1 Animator controller clip \"pulse\" curve 0 key 1 (a time, then 1 value) must be a finite number" },
        { "[1, 2]", "[90000, 2]", "root \"Sparks\" component 1 Animator controller clip \"pulse\" curve 0: key 1: time 90000 s is past the 24-hour limit of an animation" },
        { "\"duration\": 2", "\"duration\": 1e39", "root \"Sparks\" component 0 ParticleSystem main: \"duration\" must be a finite number" },
        { "\"startLifetime\": 1", "\"startLifetime\": 90000", "root \"Sparks\" component 0 ParticleSystem main: startLifetime 90000 is outside 0 to 86400" },
        { "\"dot.png\"", "\"spark.png\"", "texture 'spark.png': no image 'spark.png' in bundle " + Bundle },
        { "\"dot.png\"", "\"../Fx/dot.png\"", "texture '../Fx/dot.png': no image '../Fx/dot.png' in bundle " + Bundle },
    };

    [Theory]
    [MemberData(nameof(BadTemplates))]
    public void A_bad_template_fails_the_build_naming_the_asset_and_the_field(string find, string replace, string expected)
    {
        var at = TemplateText.IndexOf(find, StringComparison.Ordinal);
        Assert.True(at >= 0, find);
        WriteSource(replace.Length == 0 ? TemplateText[..(at + find.Length)] : TemplateText.Replace(find, replace, StringComparison.Ordinal));

        var result = ContentRun.Vorn("content", "build", Source, Out);

        Assert.StartsWith("vorn content: " + Template + ": " + expected, result.ErrorLine(), StringComparison.Ordinal);
        Assert.False(Directory.Exists(Out));
    }

    [Fact]
    public void A_good_template_builds_and_its_copies_draw_the_texture_of_its_bundle()
    {
        WriteSource(TemplateText.Replace("\"dot.png\"", "\"Dot.png\"", StringComparison.Ordinal)); // names ignore case, as asset paths do
        var build = ContentRun.Vorn("content", "build", Source, Out);
        Assert.True(build.Code == 0, build.Error);

        using var world = ContentRun.NewWorld();
        var bundle = ContentRun.OpenFromPack(Path.Combine(Out, "StreamingAssets", "base.pack"), Bundle);
        var copy = bundle.LoadAsset<ObjectTemplate>("assets/fx/sparks.prefab")!.Instantiate();
        Assert.Same(bundle.LoadAsset<Texture>("assets/fx/dot.png"), copy.GetComponent<ParticleSystem>()!.Texture);
        Assert.NotNull(copy.GetComponent<Animator>()!.Controller);
        AssetBundle.UnloadAllAssetBundles(true);
        VornFilePacker.ReleaseAll();
    }
}
