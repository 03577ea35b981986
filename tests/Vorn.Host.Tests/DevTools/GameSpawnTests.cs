/*
 * Exercises the game spawn manager and its context against real files in a temporary streaming
 * assets folder. The constructor starts a headless host on that folder and fills the shared
 * context; WritePipelineFiles then writes the pipeline's text files and has the manager load them.
 * Tests of the clean-up add redundant files, call DeleteRedundantResources and compare the files
 * left on disk with a list taken before. The remaining tests cover path conversion, the key|value
 * text format and the lifetime of the manager.
 */
using MyGameSpawn;
using Vorn.Engine;
using Vorn.Host.DevTools;
using Vorn.Host.Tests.Pack;
using Xunit;

namespace Vorn.Host.Tests.DevTools;

public sealed class GameSpawnTests : IDisposable
{
    /// <summary>Files the pipeline of the context below produced, relative to the streaming assets root.</summary>
    private static readonly string[] Produced =
    [
        "ui/main.bundle", "hero.bundle", "game/main", "game/battle/skill", "Res", "Res.manifest",
        "a2b.txt", "lwt.txt", "hash.txt", "spawn.json",
    ];

    /// <summary>Files no rule may delete.</summary>
    private static readonly string[] Protected = ["GeneratedSoundBanks/Init.bnk", "audio/GeneratedSoundBanks/x.wem", "mode/game_spawn_mode"];

    private readonly TempFolder _folder = new();
    private readonly HeadlessHost _host;

    public GameSpawnTests()
    {
        // The host's streaming assets and the files written through _folder are the same
        // directory, so what a test writes is what the manager finds.
        _host = new HeadlessHost(new AppSettings { StreamingAssetsPath = _folder["StreamingAssets"] });
        var context = GameContext.GetInstance();
        context.GameName = "spawn";
        // The paths mix backslashes and forward slashes on purpose, as both forms must be
        // understood. The output files need not exist under D:/Out, because they are looked up by
        // file name in the streaming assets.
        context.GameProjectPath = @"D:\Work\Spawn";
        context.GameLuaScriptPath = "D:/Work/Spawn/Assets/Script/Lua";
        context.OutputResPath = @"D:\Out\Res";
        context.OutputLastWriteTimePath = @"D:\Out\lwt.txt";
        context.OutputAssetDependencyHashPath = "D:/Out/hash.txt";
        context.OutputAssetpath2BundleNamePath = "D:/Out/a2b.txt";
    }

    public void Dispose()
    {
        // The host is disposed before the folder because its streaming assets live there.
        _host.Dispose();
        _folder.Dispose();
    }

    private string Root => _folder["StreamingAssets"];

    /// <summary>
    /// Asks for the instance on each use instead of keeping it, since a reload replaces the
    /// manager.
    /// </summary>
    private GameSpawnManager Manager => GameSpawnManager.GetInstance();

    private void WritePipelineFiles(string extraAssetLines = "")
    {
        _folder.Write("StreamingAssets/a2b.txt", "Assets/Res/UI/Main.prefab|ui/main.bundle\n  Assets/Res/Hero.png|hero.bundle  \n\n" + extraAssetLines);
        _folder.Write("StreamingAssets/lwt.txt", "Assets/Script/Lua/game/main.lua|100\nAssets/Script/Lua/game/battle/skill.lua|200\n");
        // The two files written above are left out, or their contents would be overwritten with
        // "x". The others only have to exist.
        foreach (var file in Produced.Concat(Protected).Where(f => f != "a2b.txt" && f != "lwt.txt"))
            _folder.Write("StreamingAssets/" + file, "x");
        // The manager works from what these two calls load, so they must come after the files are
        // written. A test that rewrites a pipeline file has to call the matching Init method
        // again.
        Manager.InitAssetDependency();
        Manager.InitLastWriteTimeLuaScripts();
    }

    private void WriteRedundant(int count)
    {
        // Alternates between the root and a nested folder: a count of 3 gives old0.bundle,
        // stale/deep/1.bin and old2.bundle.
        for (var i = 0; i < count; i++)
            _folder.Write("StreamingAssets/" + (i % 2 == 0 ? "old" + i + ".bundle" : "stale/deep/" + i + ".bin"), "old");
    }

    /// <summary>
    /// Paths are made relative, given forward slashes and sorted ordinally, so they compare
    /// directly with Produced and Protected on each platform.
    /// </summary>
    private string[] FilesLeft() =>
        [.. Directory.EnumerateFiles(Root, "*", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(Root, f).Replace('\\', '/')).Order(StringComparer.Ordinal)];

    /// <summary>
    /// The counts 2 and 3 sit on both sides of the threshold; 0 covers a folder with nothing to
    /// remove.
    /// </summary>
    [Theory]
    [InlineData(0, false)]
    [InlineData(2, false)]
    [InlineData(3, true)]
    [InlineData(5, true)]
    public void Redundant_files_go_only_when_there_are_at_least_three_and_the_produced_and_protected_ones_always_stay(int redundant, bool deleted)
    {
        WritePipelineFiles();
        WriteRedundant(redundant);
        var before = FilesLeft();

        Manager.DeleteRedundantResources();

        Assert.Equal(deleted ? [.. Produced.Concat(Protected).Order(StringComparer.Ordinal)] : before, FilesLeft());
        // The report is one log entry of several lines: a summary first, then one file per line
        // when files are deleted.
        var report = Assert.Single(_host.Log.Lines(LogLevel.Info), l => l.StartsWith("DeleteRedundantResources", StringComparison.Ordinal)).Split('\n');
        if (deleted)
        {
            // Listed before they went.
            Assert.Equal("DeleteRedundantResources deletes " + redundant + " files from " + Root + ":", report[0]);
            // What was there before, less the produced and protected files, is exactly the
            // redundant set, so the report may neither miss a file nor name one that stays.
            Assert.Equal(before.Except(Produced).Except(Protected), report[1..].Order(StringComparer.Ordinal));
        }
        else
        {
            // Single also proves that no file list follows the summary when nothing is deleted.
            Assert.Equal("DeleteRedundantResources: " + redundant + " redundant files in " + Root + ", fewer than 3; nothing is deleted.", Assert.Single(report));
        }
    }

    [Fact]
    public void Paths_in_the_pipeline_files_that_are_absolute_or_climb_out_are_refused_and_logged()
    {
        // Covers a bundle name that climbs out, an asset path that is absolute, and a bundle name
        // with a drive letter.
        WritePipelineFiles("Assets/Res/Evil.png|../outside.bundle\n/etc/passwd|passwd.bundle\nAssets/Res/Drive.png|C:\\Windows\\x.bundle\n");

        // A refused line is logged and skipped without an exception, and the valid lines of the
        // same file are still loaded.
        Assert.Equal(["Assets/Res/UI/Main.prefab", "Assets/Res/Hero.png"], Manager.assetPath2BundleName.Keys);
        var refusals = _host.Log.Lines(LogLevel.Error);
        Assert.Equal(3, refusals.Count);
        Assert.All(refusals, l => Assert.Contains("it is absolute or climbs out", l, StringComparison.Ordinal));
        Assert.Contains(refusals, l => l.Contains("line 4: refused the path \"../outside.bundle\"", StringComparison.Ordinal));
    }

    [Fact]
    public void A_link_inside_the_streaming_assets_leads_nowhere_the_clean_up_deletes()
    {
        WritePipelineFiles();
        // Three redundant files reach the threshold. With fewer, nothing would be deleted and the
        // test would say nothing about the link.
        WriteRedundant(3);
        var outside = Directory.CreateDirectory(_folder["Outside"]).FullName;
        File.WriteAllText(Path.Combine(outside, "precious.txt"), "keep me");
        Directory.CreateSymbolicLink(Path.Combine(Root, "linked"), outside);

        Manager.DeleteRedundantResources();

        Assert.True(File.Exists(Path.Combine(outside, "precious.txt")));
        Assert.True(Directory.Exists(Path.Combine(Root, "linked")));
        // Shows that the clean-up really ran, so the survival of the linked file is not just the
        // result of an early stop.
        Assert.DoesNotContain(FilesLeft(), f => f.StartsWith("old", StringComparison.Ordinal));
    }

    [Fact]
    public void A_script_outside_the_script_folder_stops_the_clean_up_before_anything_is_deleted()
    {
        WritePipelineFiles();
        // The path x.lua does not lie under Assets/Script/Lua, the script folder set in the
        // constructor. Loading accepts it; the error comes only when the clean-up works out which
        // files to keep.
        _folder.Write("StreamingAssets/lwt.txt", "x.lua|1\n");
        Manager.InitLastWriteTimeLuaScripts();
        WriteRedundant(3);
        var before = FilesLeft();

        var error = Assert.Throws<InvalidDataException>(Manager.DeleteRedundantResources);

        Assert.Contains("\"x.lua\"", error.Message, StringComparison.Ordinal);
        Assert.Equal(before, FilesLeft());
    }

    /// <summary>
    /// Separators and letter case do not matter for the match. The project folder itself fails
    /// because nothing is left below it, and Spawn2 fails because a shared text prefix does not
    /// make it the same folder.
    /// </summary>
    [Theory]
    [InlineData(@"D:\Work\Spawn\Assets\Res\Hero.png", "assets/res/hero.png")]
    [InlineData("d:/work/spawn/Assets/x", "assets/x")]
    [InlineData(@"D:\Work\Spawn", null)]
    [InlineData(@"D:\Work\Spawn\", null)]
    [InlineData(@"D:\Work\Spawn2\Assets\x", null)]
    [InlineData("Assets/x", null)]
    public void ToAssetPath_gives_the_lower_cased_path_below_the_project_folder_and_fails_for_anything_else(string path, string? expected)
    {
        var context = GameContext.GetInstance();

        if (expected is not null)
        {
            Assert.Equal(expected, context.ToAssetPath(path));
            return;
        }
        var error = Assert.Throws<InvalidOperationException>(() => context.ToAssetPath(path));
        // The message quotes the path as it was passed in, before any change of case or
        // separators.
        Assert.Equal("ToAssetPath failed!!\npath=" + path, error.Message);
    }

    [Fact]
    public void A_project_folder_written_with_a_trailing_separator_is_the_same_folder()
    {
        var context = GameContext.GetInstance();
        context.GameProjectPath = "D:/Work/Spawn/";

        Assert.Equal("assets/x", context.ToAssetPath(@"D:\Work\Spawn\Assets\x"));
    }

    /// <summary>
    /// In the third case the key is "a " and the value " 1", so the inner blanks return on writing.
    /// The field "extra" is dropped, the line without a separator is skipped, and "\r\n" becomes
    /// "\n".
    /// </summary>
    [Theory]
    [InlineData("", "")]
    [InlineData("Assets/a.prefab|a.bundle", "Assets/a.prefab|a.bundle\n")]
    // Lines are trimmed, their fields are not.
    [InlineData("  a | 1 \r\n b|2|extra\nno fields\n\n", "a | 1\nb|2\n")]
    public void The_key_value_text_reads_lines_with_two_fields_and_writes_them_back_in_order(string text, string written) =>
        Assert.Equal(written, GameContext.Dictionary2Log(GameContext.Log2Dictionary(text)));

    [Fact]
    public void The_key_value_text_refuses_a_key_given_twice_and_a_null_map_writes_nothing()
    {
        var error = Assert.Throws<InvalidDataException>(() => GameContext.Log2Dictionary("a|1\nb|2\na|3"));

        Assert.Equal("The key 'a' is given twice (again on line 3).", error.Message);
        Assert.Equal("", GameContext.Dictionary2Log(null));
    }

    /// <summary>
    /// Unlike the general key|value reader, which skips a line without a separator, the asset to
    /// bundle file is rejected for it. These faults throw, whereas a refused path is only logged.
    /// </summary>
    [Theory]
    [InlineData("Assets/a.png\n", "line 1: \"Assets/a.png\" needs an asset path and a bundle name")]
    [InlineData("Assets/a.png|a.bundle\nAssets/a.png|b.bundle\n", "line 2: the asset path \"Assets/a.png\" is given twice")]
    public void A_broken_asset_to_bundle_file_is_refused_with_its_line(string text, string message)
    {
        _folder.Write("StreamingAssets/a2b.txt", text);

        var error = Assert.Throws<InvalidDataException>(Manager.InitAssetDependency);

        // The message starts with the place the file was read from in the streaming assets, not
        // with the configured output path.
        Assert.StartsWith(Root + "/a2b.txt " + message, error.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// The lookup expects a lower-cased path, so even the correctly cased name is invalid. An entry
    /// with an empty bundle name loads without complaint and is reported only when it is asked for.
    /// </summary>
    [Theory]
    [InlineData("assets/res/hero.png", "Assets/Res/Hero.png", null)]
    [InlineData("", null, "assetPath == null")]
    [InlineData("Assets/Res/Hero.png", null, "invalid assetPath!!\nassetPath=Assets/Res/Hero.png")]
    [InlineData("assets/res/nobundle.png", null, "bundleName == null!!\nassetPath=assets/res/nobundle.png")]
    public void GetValidAssetPath_restores_the_letter_case_or_logs_why_it_cannot(string asked, string? found, string? error)
    {
        WritePipelineFiles("Assets/Res/NoBundle.png|\n");

        Assert.Equal(found, Manager.GetValidAssetPath(asked));

        Assert.Equal(error is null ? [] : [error], _host.Log.Lines(LogLevel.Error));
    }

    [Fact]
    public void The_text_form_lists_every_section_indented()
    {
        var context = GameContext.GetInstance();
        context.GameResPath = "res";
        context.OutputPath = "out";

        // The expected text uses "\r\n" whatever the platform, prints unset values as nothing
        // after the equals sign, and ends with a shorter run of blanks than the indent.
        const string Indent = "                    ";
        var expected = "\r\n"
            + Indent + "[static]\r\n" + Indent + "name = spawn\r\n" + Indent + "game_res_path = res\r\n"
            + Indent + "game_lua_script_path = D:/Work/Spawn/Assets/Script/Lua\r\n" + Indent + "assetbundle_variant = \r\n"
            + Indent + "[dynamic]\r\n" + Indent + "game_assets_path = \r\n" + Indent + @"game_project_path = D:\Work\Spawn" + "\r\n"
            + Indent + "project_path = \r\n" + Indent + @"output_res_path = D:\Out\Res" + "\r\n"
            + Indent + @"output_last_write_time_path = D:\Out\lwt.txt" + "\r\n"
            + Indent + "output_asset_dependency_hash_path = D:/Out/hash.txt\r\n"
            + Indent + "output_assetpath_2_bundlename_path = D:/Out/a2b.txt\r\n"
            + Indent + "[customize]\r\n" + Indent + "output_path = out\r\n"
            + "            ";
        Assert.Equal(expected, context.ToString());
    }

    [Fact]
    public void The_manager_is_one_per_game_until_a_reload_forgets_it()
    {
        var first = GameSpawnManager.GetInstance();
        Assert.Same(first, GameSpawnManager.GetInstance());

        Reloader.AppQuit();
        // AppQuit only starts the reload; the host has to run until it is over before a new
        // instance can be expected.
        _host.RunUntil(() => !Reloader.InReload);

        Assert.NotSame(first, GameSpawnManager.GetInstance());
    }

    /// <summary>
    /// In the first case the extension is ".b", and it is removed from the folder name too, so
    /// "a.b/c.b" becomes "a/c".
    /// </summary>
    [Theory]
    [InlineData("a.b/c.b", "a/c")]
    [InlineData("dir/file", "dir/file")]
    [InlineData("x.lua", "x")]
    public void GetPathWithoutExtension_removes_every_occurrence_of_the_extension(string path, string expected) =>
        Assert.Equal(expected, GameContext.GetPathWithoutExtension(path));

    [Fact]
    public void A_pipeline_file_is_looked_up_by_its_file_name_in_the_streaming_assets()
    {
        Assert.Equal(Root + "/a2b.txt", GameContext.OutputPathToStreamingAssetPath(@"D:\Out\a2b.txt"));
        Assert.Equal(Root + "/lwt.txt", GameContext.OutputPathToStreamingAssetPath("/out/lwt.txt"));
        Assert.True(PipelineFiles.IsContained("ui/main.bundle"));
        // One step down and two steps up ends above the root, while a path that only goes down is
        // contained.
        Assert.False(PipelineFiles.IsContained("ui/../../x"));
    }
}
