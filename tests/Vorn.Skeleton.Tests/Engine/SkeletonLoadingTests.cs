/*
 * Checks how a skeleton, its atlas and its page images become a SkeletonDataAsset with materials,
 * and what happens when one of them is broken. The tests pack files into an in-memory bundle, load
 * from it, and look at the returned asset and the host's error log. For the failure cases Damage
 * supplies edits to the file set, and Edit changes the skeleton's JSON text before packing. A
 * failed load returns null and logs one line, so these tests check both. The remaining tests cover
 * the two shaders that the materials depend on.
 */
using System.Text;
using Vorn.Engine;
using Vorn.Skeleton.Engine;

namespace Vorn.Skeleton.Tests.Engine;

public sealed class SkeletonLoadingTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void A_loaded_skeleton_draws_each_page_with_a_fill_material_of_its_image()
    {
        var bundle = AssetBundle.LoadFromMemory(TestSkeletons.Bundle(), "puppet")!;

        var loaded = SkeletonDataAsset.Load(bundle, TestSkeletons.SkeletonPath)!;

        Assert.Equal(["wave", "idle", "blink"], loaded.Data.Animations.Select(a => a.Name));
        Assert.Equal(2, loaded.PageMaterials.Count);
        // The widths tell the two images apart, so this also proves the page order.
        Assert.Equal([64, 32], loaded.PageMaterials.Select(m => ((Texture)m.GetTexture(MeshRenderer.MainTexture)!).Width));
        foreach (var material in loaded.PageMaterials)
        {
            Assert.Equal(SkeletonShaders.Fill, material.Shader!.Name);
            Assert.All(new[] { "_FillColor", "_FillPhase", "_Brightness", "_Transparent" }, p => Assert.True(material.HasProperty(p), p));
            // With these starting values the fill colour has no share yet and the brightness is
            // neutral.
            Assert.Equal((0f, 1f, 0f), (material.GetFloat("_FillPhase"), material.GetFloat("_Brightness"), material.GetFloat("_Transparent")));
        }
        Assert.Same(loaded.PageMaterials[1], loaded.Data.Atlas.Pages[1].Material);
        // The path differs in letter case only and gives the same object, so a second load neither
        // builds a new asset nor minds the case.
        Assert.Same(loaded, SkeletonDataAsset.Load(bundle, "Assets/Res/Puppet/PUPPET.skel.json"));
        Assert.Empty(_host.Log.Lines(LogLevel.Error));
    }

    [Fact]
    public void Skeletons_of_one_atlas_share_its_page_materials()
    {
        var files = TestSkeletons.Files();
        // The twin has the same bytes under another path, so it is a skeleton of its own that
        // names the same atlas.
        files[TestSkeletons.Folder + "twin.skel.json"] = files[TestSkeletons.SkeletonPath];
        var bundle = AssetBundle.LoadFromMemory(TestSkeletons.Bundle(files), "twins")!;

        var one = SkeletonDataAsset.Load(bundle, TestSkeletons.SkeletonPath)!;
        var other = SkeletonDataAsset.Load(bundle, TestSkeletons.Folder + "twin.skel.json")!;

        Assert.NotSame(one.Data, other.Data);
        Assert.Same(one.Data.Atlas, other.Data.Atlas);
        // Compares the lists item by item; the lists themselves may be different objects.
        Assert.Equal(one.PageMaterials, other.PageMaterials);
    }

    /// <summary>
    /// Each case has a name, an edit of the file set and a part of the expected log line. The
    /// number 1e39 is valid JSON but too large for a float, so it would become infinite, and 90000
    /// s is 25 hours, just over the limit.
    /// </summary>
    public static TheoryData<string, Action<Dictionary<string, byte[]>>, string> Damage() => new()
    {
        { "cut short", f => f[TestSkeletons.SkeletonPath] = f[TestSkeletons.SkeletonPath][..200], "not valid JSON" },
        { "parent after its child", f => Edit(f, Bones, "[ { \"name\": \"arm\", \"parent\": \"root\", \"x\": 100, \"y\": 32 }, { \"name\": \"root\" } ]"), "bones[0].parent: bone 'root' does not come before this bone" },
        { "missing parent", f => Edit(f, "\"parent\": \"root\"", "\"parent\": \"rot\""), "bones[1].parent: no bone is named 'rot'" },
        { "slot naming a missing attachment", f => Edit(f, "\"attachment\": \"badge\" }", "\"attachment\": \"hat\" }"), "slots[1].attachment: the skin has no attachment 'hat'" },
        { "infinite key", f => Edit(f, "\"angle\": 90", "\"angle\": 1e39"), "rotate[1].angle: not a finite number" },
        { "longer than 24 hours", f => Edit(f, "{ \"time\": 2 }", "{ \"time\": 90000 }"), "past the 24-hour limit" },
        { "no atlas", f => f.Remove(TestSkeletons.AtlasPath), "atlas: no atlas 'puppet.atlas.json' in bundle" },
        { "no page image", f => f.Remove(TestSkeletons.BadgeImagePath), "puppet.atlas.json: pages[1].image: no image 'badge.png'" },
        { "page image of another size", f => f[TestSkeletons.BodyImagePath] = TestSkeletons.Png(32, 64, Color.White), "pages[0].width: the page is 64 × 64 pixels but its image puppet.png is 32 × 64" },
    };

    [Theory]
    [MemberData(nameof(Damage))]
    public void A_damaged_skeleton_fails_its_load_with_a_line_naming_the_asset_and_field_and_the_game_goes_on(string damage, Action<Dictionary<string, byte[]>> breakIt, string expected)
    {
        var files = TestSkeletons.Files();
        breakIt(files);
        var bundle = AssetBundle.LoadFromMemory(TestSkeletons.Bundle(files), "damaged")!;

        var loaded = SkeletonDataAsset.Load(bundle, TestSkeletons.SkeletonPath);

        Assert.Null(loaded);
        // Exactly one error line: a fault must not be reported again by the steps that depend on
        // the broken part.
        var line = Assert.Single(_host.Log.Lines(LogLevel.Error));
        Assert.StartsWith("Cannot load skeleton '" + TestSkeletons.SkeletonPath + "' from bundle damaged: ", line, StringComparison.Ordinal);
        // The case name and the whole line go into the failure message, as the bare condition
        // would not show what was logged.
        Assert.True(line.Contains(expected, StringComparison.Ordinal), damage + ": " + line);
        // Spawning with a null asset has to work too: the component stays invalid and the three
        // frames still run.
        var skeleton = TestSkeletons.Spawn(loaded);
        _host.Step(3);
        Assert.False(skeleton.IsValid);
        Assert.Equal(3, _host.World.Time.FrameCount);
    }

    [Fact]
    public void A_skeleton_path_with_no_document_fails_the_same_way()
    {
        var bundle = AssetBundle.LoadFromMemory(TestSkeletons.Bundle(), "puppet")!;

        Assert.Null(SkeletonDataAsset.Load(bundle, TestSkeletons.Folder + "ghost.skel.json"));

        // The message gives the path in lower case, so the expected text is written that way.
        Assert.Contains("no text asset 'assets/res/puppet/ghost.skel.json' in bundle puppet", Assert.Single(_host.Log.Lines(LogLevel.Error)), StringComparison.Ordinal);
    }

    [Fact]
    public void Both_shaders_declare_what_their_materials_are_asked_for()
    {
        // No skeleton is loaded here, so the shaders must be registered by hand before Find can
        // return them.
        SkeletonShaders.Register(_host.World);
        var fill = Shader.Find(SkeletonShaders.Fill)!;
        var outline = Shader.Find(SkeletonShaders.Outline)!;

        string[] fillProperties = ["_MainTex", "_FillColor", "_FillPhase", "_Brightness", "_Transparent"];
        Assert.All(fillProperties, p => Assert.True(fill.HasProperty(p) && outline.HasProperty(p), p));
        Assert.Equal(ShaderPropertyKind.Int, outline.Properties["_EnableOutline"]);
        Assert.Equal(ShaderPropertyKind.Vector, outline.Properties["_OutlineColor"]);
        Assert.All(new[] { "_OutlineWidth", "_ThresholdEnd", "_OutlineReferenceTexWidth" }, p => Assert.Equal(ShaderPropertyKind.Float, outline.Properties[p]));
        // A property that only the outline has shows that HasProperty can also answer no.
        Assert.False(fill.HasProperty("_OutlineWidth"));
    }

    [Fact]
    public void A_shader_the_content_registered_under_the_same_name_is_kept()
    {
        var own = Shader.FromSource("fill", "// name: " + SkeletonShaders.Fill + "\n#version 330\nuniform vec4 _FillColor;\nuniform float _FillPhase;\n");
        // This has to come before the load, which registers only the names still missing. The last
        // check shows that the outline shader is still added.
        Graphics.RegisterShader(own);

        var loaded = TestSkeletons.Load();

        Assert.Same(own, loaded.PageMaterials[0].Shader);
        Assert.NotNull(Shader.Find(SkeletonShaders.Outline));
    }

    /// <summary>
    /// Must match the bones text in the test skeleton character for character, since Edit searches
    /// for it as it stands.
    /// </summary>
    private const string Bones = "[ { \"name\": \"root\" }, { \"name\": \"arm\", \"parent\": \"root\", \"x\": 100, \"y\": 32 } ]";

    private static void Edit(Dictionary<string, byte[]> files, string find, string replace)
    {
        var text = Encoding.UTF8.GetString(files[TestSkeletons.SkeletonPath]);
        // Replace changes nothing when the text is not found. Without this check a changed test
        // skeleton would go through undamaged, and the case would fail far from the cause.
        Assert.Contains(find, text, StringComparison.Ordinal);
        files[TestSkeletons.SkeletonPath] = Encoding.UTF8.GetBytes(text.Replace(find, replace, StringComparison.Ordinal));
    }
}
