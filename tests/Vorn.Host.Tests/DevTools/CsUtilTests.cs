/*
 * Exercises the developer helpers of CsUtil and the ToolCommand runner beneath its version control
 * queries. The git tests build real repositories in a temporary project folder and check both the
 * answer and what reaches the error log. Others run small command line tools, convert text to hex
 * and back, or pick colliders through a camera set up by the helpers at the end. The host supplies
 * the log, the world and the reload, and lives as long as one test.
 */
using System.Numerics;
using System.Text;
using Vorn.Engine;
using Vorn.Host.DevTools;
using Vorn.Host.Tests.Pack;
using Xunit;

namespace Vorn.Host.Tests.DevTools;

public sealed class CsUtilTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly TempFolder _project = new();

    public void Dispose()
    {
        _host.Dispose();
        _project.Dispose();
    }

    /// <summary>
    /// Reading this property creates the folder, and reading it again gives the same path. Tests
    /// about a missing folder must therefore not touch it.
    /// </summary>
    private string ScriptFolder => Directory.CreateDirectory(_project["Assets/Script"]).FullName;

    [Fact]
    public void GetBranch_outside_any_repository_answers_the_fallback_text_and_logs_gits_error()
    {
        // Read just to create the folder. Without it the command could not start there, and the
        // logged error would not be git's own.
        _ = ScriptFolder;

        Assert.Equal("取不到，请检查git在不在环境变量里", CsUtil.GetBranch(_project.Path));

        Assert.Contains(_host.Log.Lines(LogLevel.Error), l => l.Contains("not a git repository", StringComparison.Ordinal));
    }

    [Fact]
    public void GetBranch_answers_the_branch_of_the_script_folder()
    {
        TestGit.Init(ScriptFolder, "feature/battle", "main.lua");

        Assert.Equal("feature/battle", CsUtil.GetBranch(_project.Path));

        Assert.Empty(_host.Log.Lines(LogLevel.Error));
    }

    [Fact]
    public void A_project_without_a_script_folder_answers_the_fallback_text_and_says_what_to_check()
    {
        // The script folder was never created here, so git cannot be started in it. The caller
        // gets the same fallback text, while the log names the folder to check.
        Assert.Equal(CsUtil.BRANCH_UNKNOWN, CsUtil.GetBranch(_project.Path));

        var error = Assert.Single(_host.Log.Lines(LogLevel.Error));
        Assert.StartsWith("Could not run git in " + Path.Combine(_project.Path, "Assets", "Script"), error, StringComparison.Ordinal);
        Assert.Contains("Check that the folder exists", error, StringComparison.Ordinal);
    }

    [Fact]
    public void The_cross_platform_change_list_keeps_new_and_changed_files_and_ignores_added_ones()
    {
        var folder = Path.Combine(ScriptFolder, "Lua", "crossplatformcore");
        // Four states end up side by side: kept.lua stays unchanged, tracked.lua is modified,
        // added.lua is staged as new and new.lua is unknown to git. The modified and the unknown
        // file are expected, with full paths.
        TestGit.Init(folder, "main", "tracked.lua", "kept.lua");
        File.AppendAllText(Path.Combine(folder, "tracked.lua"), "return 1\n");
        File.WriteAllText(Path.Combine(folder, "added.lua"), "return 2\n");
        TestGit.Run(folder, "add", "added.lua");
        File.WriteAllText(Path.Combine(folder, "new.lua"), "return 3\n");

        var current = Directory.GetCurrentDirectory();

        var changes = CsUtil.GetCorssplatformChange(_project.Path);

        Assert.Equal([Path.Combine(folder, "tracked.lua"), Path.Combine(folder, "new.lua")], changes);
        Assert.Empty(_host.Log.Lines(LogLevel.Error));
        // The query ran in its folder without moving the whole process there.
        Assert.Equal(current, Directory.GetCurrentDirectory());
    }

    /// <summary>
    /// Git puts two status columns and a space before the path, svn one mark and padding. "MM
    /// both.lua" therefore gives both.lua, while added, deleted and missing files give nothing. A
    /// line too short to hold a path, such as "M", is skipped without an error.
    /// </summary>
    [Theory]
    [InlineData("git", "?? new.lua", "new.lua")]
    [InlineData("git", " M sub/changed.lua", "sub/changed.lua")]
    [InlineData("git", "MM both.lua", "both.lua")]
    [InlineData("git", "A  added.lua", null)]
    [InlineData("git", " D gone.lua", null)]
    [InlineData("git", "M", null)]
    [InlineData("svn", "?       new.xlsx", "new.xlsx")]
    [InlineData("svn", "M       hero.xlsx", "hero.xlsx")]
    [InlineData("svn", "A       added.xlsx", null)]
    [InlineData("svn", "!       missing.xlsx", null)]
    public void A_status_line_gives_a_path_only_for_a_new_or_changed_file(string tool, string line, string? path)
    {
        var folder = _project.Path;

        var paths = CsUtil.ChangedPaths([line], tool == "git" ? CsUtil.GitMarkers : CsUtil.ExcelMarkers, folder);

        Assert.Equal(path is null ? [] : [Path.GetFullPath(Path.Combine(folder, path))], paths);
    }

    [Fact]
    public void A_tool_that_does_not_finish_in_time_is_stopped_and_the_stop_is_logged()
    {
        // The tool would run for 30 seconds but gets 300 milliseconds, which the message shows as
        // 0.3 s. The same text must appear both in the result and in the log.
        var run = ToolCommand.Run("sleep", ["30"], _project.Path, encoding: null, wait: TimeSpan.FromMilliseconds(300));

        var error = Assert.Single(run.Errors);
        Assert.Equal("sleep did not finish within 0.3 s in " + _project.Path + " and was stopped.", error);
        Assert.Equal([error], _host.Log.Lines(LogLevel.Error));
    }

    [Fact]
    public void Arguments_reach_the_tool_as_they_are_without_a_shell()
    {
        // printf repeats its format for each argument, so the bars show where one ends. A shell
        // would have split, expanded or executed these values; here they arrive unchanged as four
        // arguments.
        var run = ToolCommand.Run("printf", ["%s|", "a b", "$HOME", "; echo hi", "*"], _project.Path, encoding: null);

        Assert.Equal(["a b|$HOME|; echo hi|*|"], run.Output);
        Assert.False(run.Failed);
    }

    [Theory]
    [InlineData("", "")]
    [InlineData("A", "4100")]
    [InlineData("Hé中", "4800E9002D4E")]
    [InlineData("😀", "3DD800DE")]
    public void Hex_text_is_the_UTF16_bytes_and_reads_back_even_with_an_odd_trailing_digit(string text, string hex)
    {
        // Bytes are in little-endian order: "A" is 0x0041 and becomes 4100. The emoji lies outside
        // the 16-bit range and takes two units, hence eight digits.
        Assert.Equal(hex, CsUtil.ToHexString(text));
        Assert.Equal(text, CsUtil.FromHexString(hex));
        // The extra 7 has no partner to form a byte with and is dropped, so "41007" still reads as
        // "A".
        Assert.Equal(text, CsUtil.FromHexString(hex + "7"));
        Assert.Equal(text, CsUtil.FromHexString(hex.ToLowerInvariant()));
    }

    [Fact]
    public void Change_lists_are_read_as_GBK_on_Windows_and_UTF8_elsewhere()
    {
        var gbk = CsUtil.ChangeListEncoding(windows: true);
        byte[] name = [0xB1, 0xED, 0xB8, 0xF1, (byte)'.', (byte)'x', (byte)'l', (byte)'s', (byte)'x'];

        Assert.Equal("表格.xlsx", gbk.GetString(name));
        Assert.Equal(Encoding.UTF8, CsUtil.ChangeListEncoding(windows: false));
    }

    [Fact]
    public void PickCollider_finds_the_nearest_collider_under_a_screen_point_of_a_perspective_camera()
    {
        // The camera stands at z -10, so the ray through (1, 0, 0) reaches x 1.5 at z 5 and enters
        // the box behind as well. With both boxes on the ray, the answer has to be the nearer one.
        var camera = MainCamera(orthographic: false);
        Box("behind", new Vector3(2, 0, 5));
        var front = Box("front", new Vector3(1, 0, 0));

        Assert.Same(front, CsUtil.PickCollider(camera.WorldToScreenPoint(new Vector3(1, 0, 0))));
        Assert.Null(CsUtil.PickCollider(camera.WorldToScreenPoint(new Vector3(-5, 3, 0))));
    }

    [Fact]
    public void PickCollider_of_an_orthographic_camera_casts_along_its_forward()
    {
        var camera = MainCamera(orthographic: true);
        var box = Box("box", new Vector3(3, 2, 0));
        // Lies straight ahead of the camera's centre. A ray that started there and not at the
        // screen point would hit this box.
        Box("beside", new Vector3(0, 0, 0));

        var screen = camera.WorldToScreenPoint(new Vector3(3, 2, 0));

        // The depth of the screen point is replaced with an arbitrary number to show that it has
        // no influence on the pick.
        Assert.Same(box, CsUtil.PickCollider(screen with { Z = 123 }));
        Assert.Null(CsUtil.PickCollider(camera.WorldToScreenPoint(new Vector3(3, -2, 0))));
    }

    [Fact]
    public void PickCollider_without_a_main_camera_is_null()
    {
        Box("box", Vector3.Zero);
        // A camera exists but is not marked as the main one, so the pick has nothing to cast from
        // and answers null.
        new GameObject(_host.World, "camera").AddComponent<Camera>();

        Assert.Null(CsUtil.PickCollider(new Vector3(640, 360, 0)));
    }

    [Fact]
    public void The_running_state_text_is_set_by_scripts_and_cleared_by_a_reload()
    {
        CsUtil.SetRunningStText("battle 3");
        Assert.Equal("battle 3", CsUtil.running_st);

        Reloader.AppQuit();
        // The reload spans several frames, so the host is stepped until the flag drops before the
        // text is read.
        _host.RunUntil(() => !Reloader.InReload);

        Assert.Equal("", CsUtil.running_st);
    }

    [Fact]
    public void DoCSGC_runs_a_full_collection()
    {
        // Counted rather than watched through a weak reference: whether one given object is gone also
        // depends on what the JIT keeps in registers, which made that form flaky under load.
        var before = GC.CollectionCount(GC.MaxGeneration);

        CsUtil.DoCSGC();

        Assert.True(GC.CollectionCount(GC.MaxGeneration) > before, "no full collection ran");
    }

    private Camera MainCamera(bool orthographic)
    {
        var camera = new GameObject(_host.World, "camera").AddComponent<Camera>();
        camera.IsMain = true;
        camera.Orthographic = orthographic;
        // Puts the camera ten units in front of the plane z = 0, where the tests place their
        // targets.
        camera.Transform.Position = new Vector3(0, 0, -10);
        return camera;
    }

    /// <summary>
    /// Makes a cube with sides of one unit around the given position, so it reaches half a unit to
    /// each side.
    /// </summary>
    private GameObject Box(string name, Vector3 position)
    {
        var box = new GameObject(_host.World, name);
        box.Transform.Position = position;
        box.AddComponent<BoxCollider>().Size = Vector3.One;
        return box;
    }
}
