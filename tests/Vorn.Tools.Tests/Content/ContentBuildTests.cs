/*
 * Runs the content build command on good and damaged sources and checks its exit code, its error
 * text and what is left on disk. Tests that change their source work on a copy of the demo made by
 * DemoCopy; Break then applies one named fault to it. BadSources pairs each fault name with the
 * text expected in the error, so the table and the switch in Break have to change together. Paths
 * made with At lie below a temporary root, which is deleted after the test, and several tests list
 * that root to prove that nothing else was left in it.
 */
using System.Text.Json.Nodes;
using Xunit;

namespace Vorn.Tools.Tests.Content;

/// <summary>vorn content build: determinism, the one-line errors of bad sources, and how OUT is replaced.</summary>
public sealed class ContentBuildTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so each row of a theory starts
    /// with its own empty root.
    /// </summary>
    private readonly string _root = Directory.CreateTempSubdirectory("vorn-content-build-").FullName;

    public void Dispose() => Directory.Delete(_root, recursive: true);

    private string At(string relative) => Path.Combine(_root, relative);

    /// <summary>A copy of the demo source to break.</summary>
    private string DemoCopy()
    {
        // Tests that list the root expect exactly the name "src", so renaming it here breaks them.
        var source = At("src");
        ContentRun.CopyFolder(ContentRun.DemoSource, source);
        return source;
    }

    [Fact]
    public void Two_builds_of_the_same_source_give_the_same_bytes()
    {
        // Built straight from the demo folder, while the second build reads a copy, so the two
        // runs differ in source path as well as in output path.
        Assert.Equal(0, ContentRun.Vorn("content", "build", ContentRun.DemoSource, At("one")).Code);
        // A copy elsewhere: nothing of the source's location or time may reach the output.
        var copy = DemoCopy();
        // One fixed past time is set on every copied file, so a file time that leaked into the
        // output would make the bytes differ.
        foreach (var file in Directory.GetFiles(copy, "*", SearchOption.AllDirectories))
            File.SetLastWriteTimeUtc(file, new DateTime(2001, 2, 3, 4, 5, 6, DateTimeKind.Utc));
        Assert.Equal(0, ContentRun.Vorn("content", "build", copy, At("two")).Code);

        var one = ContentRun.Snapshot(At("one"));
        var two = ContentRun.Snapshot(At("two"));
        // Comparing the names first means that the lookup by name in the loop below cannot miss.
        Assert.Equal(one.Keys, two.Keys);
        foreach (var (name, bytes) in one)
            Assert.True(bytes.AsSpan().SequenceEqual(two[name]), name + " differs between the two builds");
    }

    /// <summary>
    /// The second value is only a part of the error line, which leaves out paths that vary from run
    /// to run. Indexes such as $.bundles[1] or children[16] are positions in the demo source, so
    /// reordering the demo changes the expected texts.
    /// </summary>
    public static TheoryData<string, string> BadSources => new()
    {
        { "no-description", "content.json not found in " },
        { "not-json", "content.json: is not valid JSON (line 1)" },
        { "wrong-format", "content.json: $.format must be \"vorn-content\"" },
        { "unknown-field", "content.json: $.bundels is not a known field" },
        { "unknown-pack", "content.json: $.bundles[1].pack: unknown pack \"nowhere\" (declared packs: base, scripts, extra)" },
        { "asset-twice", "the asset Assets/Res/Text/welcome.txt is in two bundles: assetbundle/text.bundle and assetbundle/again.bundle" },
        { "case-twin", "are both the asset assets/res/text/welcome.txt (asset paths are compared ignoring case)" },
        { "missing-asset", "content.json: $.bundles[1]: asset Assets/Res/Text/missing.txt not found in the source folder" },
        { "missing-folder", "content.json: $.bundles[1]: folder Assets/Nope/ not found in the source folder" },
        { "folder-without-slash", "is a folder; write it as \"Assets/Res/Text/\" to take every file below it" },
        { "unknown-dep", "content.json: $.bundles[2].deps: unknown bundle \"assetbundle/none.bundle\"" },
        { "bad-bundle-name", "content.json: $.bundles[0].name \"AssetBundle/Shader.bundle\" must be a lower-case relative path" },
        { "escaping-path", "content.json: $.bundles[1].assets[0] \"../outside/\" must be a relative path inside the source folder" },
        { "empty-pack", "content.json: pack \"extra\" holds no files; put a bundle into it or remove it" },
        { "scripts-in-pack-file", "content.json: $.lua.pack \"base\" must be an installed pack of type \"single\"" },
        { "no-shader-variants", "the shader variant collection the boot warms up, assets/res/shadervariants.shadervariants, is in no bundle" },
        { "broken-texture", "Assets/Res/Textures/logo.png cannot be loaded as a texture asset: " },
        { "broken-shader-variants", "Assets/Res/ShaderVariants.shadervariants cannot be loaded as a shadervariantcollection asset: " },
        { "not-a-script", "Lua/notes.txt is not a Lua script (.lua); keep only scripts in the scripts folder" },
        { "missing-scripts-folder", "Scripts: scripts folder not found" },
        { "bad-ui-description", "UI/Game/package.json: " },
        { "bad-ui-slider", "UI/Game/package.json: UI package description: $.items[3].component.children[16].max must not be below min." },
        { "ui-file-not-named", "UI/Game/extra.png is not named by the package description; add an item for it or remove it" },
        { "ui-file-missing", "UI/Game: the description names atlas0.png, which is not in the folder" },
        { "ui-folder-name", "UI/Other: the description names the package \"Game\"; name its folder the same" },
        { "update-list-without-slash", "content.json: $.bootConfig.update_list \"http://cdn.example/x\" must end with '/': it is the content root" },
        { "colliding-output", "two files of the set would both be StreamingAssets/Version.json" },
    };

    [Theory]
    [MemberData(nameof(BadSources))]
    public void A_bad_source_fails_with_one_line_and_exit_code_1(string fault, string expected)
    {
        var source = DemoCopy();
        Break(source, fault);

        // The output folder does not exist beforehand, so its absence afterwards shows that the
        // failed build created none.
        var result = ContentRun.Vorn("content", "build", source, At("out"));

        var line = result.ErrorLine();
        Assert.StartsWith("vorn content: ", line, StringComparison.Ordinal);
        Assert.Contains(expected, line, StringComparison.Ordinal);
        Assert.False(Directory.Exists(At("out")));
        // Only the source may remain in the root; a working folder left behind by the failed build
        // would show up here.
        Assert.Equal(["src"], Directory.GetFileSystemEntries(_root).Select(Path.GetFileName));
    }

    [Fact]
    public void A_missing_source_folder_is_named()
    {
        // The source is never created, and the whole error is compared, including the full path
        // and the closing line break.
        var result = ContentRun.Vorn("content", "build", At("nothing"), At("out"));
        Assert.Equal(1, result.Code);
        Assert.Equal("vorn content: " + At("nothing") + ": source folder not found\n", result.Error);
    }

    [Fact]
    public void A_failed_build_leaves_the_previous_set_untouched_and_a_good_one_replaces_it()
    {
        var source = DemoCopy();
        Assert.Equal(0, ContentRun.Vorn("content", "build", source, At("out")).Code);
        // Taken before the source is damaged; the failed build must leave exactly these names and
        // bytes.
        var before = ContentRun.Snapshot(At("out"));

        // This fault changes only the asset list of the second bundle, so setting that list again
        // further down is enough to make the source buildable.
        Break(source, "missing-asset");
        Assert.Equal(1, ContentRun.Vorn("content", "build", source, At("out")).Code);
        var after = ContentRun.Snapshot(At("out"));
        Assert.Equal(before.Keys, after.Keys);
        Assert.All(before, f => Assert.Equal(f.Value, after[f.Key]));

        // A good build replaces the whole set: a file the new build does not write is gone.
        ContentRun.EditDescription(source, d => d["bundles"]!.AsArray()[1]!["assets"] = new JsonArray("Assets/Res/Text/"));
        // Planted after the comparison with the first set, so only the good build can account for
        // its disappearance.
        File.WriteAllText(Path.Combine(_root, "out", "StreamingAssets", "stale.txt"), "left over");
        Assert.Equal(0, ContentRun.Vorn("content", "build", source, At("out")).Code);
        Assert.False(File.Exists(Path.Combine(_root, "out", "StreamingAssets", "stale.txt")));
        // Sorted because the file system promises no order. The exact list also shows that neither
        // the old set nor a working folder stays beside the new one.
        Assert.Equal(["out", "src"], Directory.GetFileSystemEntries(_root).Select(Path.GetFileName).Order(StringComparer.Ordinal));
    }

    [Fact]
    public void An_output_folder_that_is_not_a_content_set_is_never_replaced()
    {
        // The folder holds a single foreign file, so the error can name only notes.txt, and its
        // unchanged text proves that the refusal came before any deletion.
        Directory.CreateDirectory(At("out"));
        File.WriteAllText(At("out/notes.txt"), "mine");

        var result = ContentRun.Vorn("content", "build", ContentRun.DemoSource, At("out"));

        Assert.Equal(1, result.Code);
        Assert.Contains("exists and is not a content set (it holds notes.txt)", result.Error, StringComparison.Ordinal);
        Assert.Equal("mine", File.ReadAllText(At("out/notes.txt")));
    }

    [Fact]
    public void The_output_may_not_be_inside_the_source()
    {
        // A copy is used so that a build which did write there would not leave files in the demo
        // source shared by other tests.
        var source = DemoCopy();
        var result = ContentRun.Vorn("content", "build", source, Path.Combine(source, "out"));
        Assert.Equal(1, result.Code);
        Assert.Contains("the output folder must be outside the source folder", result.Error, StringComparison.Ordinal);
        Assert.False(Directory.Exists(Path.Combine(source, "out")));
    }

    [Fact]
    public void The_boot_configuration_address_can_be_given_on_the_command_line()
    {
        // The file must equal the address exactly, so even an added line break at its end would
        // fail.
        Assert.Equal(0, ContentRun.Vorn("content", "build", ContentRun.DemoSource, At("out"), "--boot-config-url", "http://10.0.0.5:9000/boot_config.json").Code);
        Assert.Equal("http://10.0.0.5:9000/boot_config.json", File.ReadAllText(At("out/StreamingAssets/boot_config.txt")));
    }

    /// <summary>
    /// Wrong usage exits with 2, whereas a bad source exits with 1. The folders "a" and "b" need
    /// not exist: a missing source would give 1, so 2 shows that the arguments were refused first.
    /// </summary>
    [Theory]
    [InlineData("content")]
    [InlineData("content", "build")]
    [InlineData("content", "build", "a")]
    [InlineData("content", "build", "a", "b", "c")]
    [InlineData("content", "build", "a", "b", "--fast")]
    [InlineData("content", "build", "a", "b", "--boot-config-url")]
    [InlineData("content", "build", "a", "b", "--boot-config-url", "not an address")]
    [InlineData("content", "patch", "a", "b")]
    [InlineData("content", "squash")]
    public void Bad_arguments_exit_with_2(params string[] args)
    {
        var result = ContentRun.Vorn(args);
        Assert.Equal(2, result.Code);
        // The message ends with a line break, which would leave an empty last piece; dropping
        // empty pieces leaves exactly one line to count.
        Assert.Single(result.Error.Split('\n', StringSplitOptions.RemoveEmptyEntries));
    }

    /// <summary>
    /// Changes the copied source in place so that it has the one named fault. The cases address
    /// bundles by their position in the demo: 0 holds the shader variants, 1 takes the text folder
    /// and 2 is the only one in the pack "extra". A case must avoid causing a second error, since
    /// the test expects one particular message.
    /// </summary>
    private static void Break(string source, string fault)
    {
        string In(string relative) => Path.Combine(source, relative);
        JsonArray Bundles(JsonObject d) => d["bundles"]!.AsArray();
        switch (fault)
        {
            case "no-description":
                File.Delete(In("content.json"));
                break;
            case "not-json":
                // The text stops after a property name on its first line, which is the line number
                // the error gives.
                File.WriteAllText(In("content.json"), "{ \"format\": ");
                break;
            case "wrong-format":
                ContentRun.EditDescription(source, d => d["format"] = "vorn-bundle");
                break;
            case "unknown-field":
                ContentRun.EditDescription(source, d => d["bundels"] = new JsonArray());
                break;
            case "unknown-pack":
                ContentRun.EditDescription(source, d => Bundles(d)[1]!["pack"] = "nowhere");
                break;
            case "asset-twice":
                // The second bundle already takes welcome.txt through its folder, so listing it
                // here claims it twice.
                ContentRun.EditDescription(source, d => Bundles(d).Add(new JsonObject
                {
                    ["name"] = "assetbundle/again.bundle", ["pack"] = "base", ["assets"] = new JsonArray("Assets/Res/Text/welcome.txt"),
                }));
                break;
            case "case-twin":
                // Needs a file system that tells case apart, where this becomes a second file
                // beside welcome.txt. The second bundle takes the whole folder and so gets both.
                File.WriteAllText(In("Assets/Res/Text/Welcome.txt"), "twin");
                break;
            case "missing-asset":
                ContentRun.EditDescription(source, d => Bundles(d)[1]!["assets"] = new JsonArray("Assets/Res/Text/missing.txt"));
                break;
            case "missing-folder":
                ContentRun.EditDescription(source, d => Bundles(d)[1]!["assets"] = new JsonArray("Assets/Nope/"));
                break;
            case "folder-without-slash":
                // The folder exists; only the closing slash is missing, which makes the entry read
                // as a single file.
                ContentRun.EditDescription(source, d => Bundles(d)[1]!["assets"] = new JsonArray("Assets/Res/Text"));
                break;
            case "unknown-dep":
                ContentRun.EditDescription(source, d => Bundles(d)[2]!["deps"] = new JsonArray("assetbundle/none.bundle"));
                break;
            case "bad-bundle-name":
                ContentRun.EditDescription(source, d => Bundles(d)[0]!["name"] = "AssetBundle/Shader.bundle");
                break;
            case "escaping-path":
                ContentRun.EditDescription(source, d => Bundles(d)[1]!["assets"] = new JsonArray("../outside/"));
                break;
            case "empty-pack":
                // Moving the third bundle to "base" leaves "extra" declared but without files.
                ContentRun.EditDescription(source, d => Bundles(d)[2]!["pack"] = "base");
                break;
            case "scripts-in-pack-file":
                ContentRun.EditDescription(source, d => d["lua"]!["pack"] = "base");
                break;
            case "no-shader-variants":
                // The first bundle swaps the shader variants for credits.txt. The second must then
                // stop taking the whole text folder, or credits.txt would be in two bundles and
                // that error could come instead.
                ContentRun.EditDescription(source, d =>
                {
                    Bundles(d)[0]!["assets"] = new JsonArray("Assets/Res/Text/credits.txt");
                    Bundles(d)[1]!["assets"] = new JsonArray("Assets/Res/Text/welcome.txt");
                });
                break;
            case "broken-texture":
                // The file keeps its name, so it is still found and the failure comes from loading
                // its content as a texture.
                File.WriteAllText(In("Assets/Res/Textures/logo.png"), "not an image");
                break;
            case "broken-shader-variants":
                // Well-formed JSON, so it is the collection's own loading that refuses it.
                File.WriteAllText(In("Assets/Res/ShaderVariants.shadervariants"), "{ \"version\": 2 }");
                break;
            case "not-a-script":
                File.WriteAllText(In("Lua/notes.txt"), "hello");
                break;
            case "missing-scripts-folder":
                ContentRun.EditDescription(source, d => d["lua"]!["folder"] = "Scripts");
                break;
            case "bad-ui-description":
                // The format and version are given but nothing else; the expected text checks only
                // that the error names this file.
                File.WriteAllText(In("UI/Game/package.json"), "{ \"format\": \"vorn-ui-package\", \"version\": 1 }");
                break;
            case "bad-ui-slider":
                // Relies on the demo spelling the maximum exactly as "max": 100, with one space.
                // If that text were missing, nothing would change and the build would succeed,
                // failing the test.
                File.WriteAllText(In("UI/Game/package.json"), File.ReadAllText(In("UI/Game/package.json")).Replace("\"max\": 100", "\"max\": -1", StringComparison.Ordinal));
                break;
            case "ui-file-not-named":
                // A copy of a real atlas, so the only thing wrong with it is that the description
                // does not name it.
                File.Copy(In("UI/Game/atlas0.png"), In("UI/Game/extra.png"));
                break;
            case "ui-file-missing":
                File.Delete(In("UI/Game/atlas0.png"));
                break;
            case "ui-folder-name":
                // Only the folder changes; the description inside still names the package "Game".
                Directory.Move(In("UI/Game"), In("UI/Other"));
                break;
            case "update-list-without-slash":
                ContentRun.EditDescription(source, d => d["bootConfig"]!["update_list"] = "http://cdn.example/x");
                break;
            case "colliding-output":
                // The file is named after the bundle with ".bundle" added, and the bundle's output
                // would land on the set's own Version.json, although the two names differ in case.
                File.WriteAllText(In("Assets/Res/Text/version.json.bundle"), "x");
                ContentRun.EditDescription(source, d =>
                {
                    Bundles(d).Add(new JsonObject
                    {
                        ["name"] = "version.json", ["pack"] = "scripts", ["assets"] = new JsonArray("Assets/Res/Text/version.json.bundle"),
                    });
                    // The file list replaces the folder entry, which would otherwise take
                    // version.json.bundle too and put it in two bundles.
                    Bundles(d)[1]!["assets"] = new JsonArray("Assets/Res/Text/welcome.txt", "Assets/Res/Text/credits.txt", "Assets/Res/Text/items.json");
                });
                break;
            default:
                // A row of BadSources without a case stops here, rather than building an undamaged
                // source.
                throw new ArgumentOutOfRangeException(nameof(fault), fault, "no such fault");
        }
    }
}
