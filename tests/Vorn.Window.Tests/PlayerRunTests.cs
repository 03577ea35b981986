/*
 * Runs the player inside the test process, from argument list to exit code, without opening a
 * window. One test enters through Program.Main; the others call PlayerApp.Run with string writers
 * so that the printed text can be examined. The game runs are bounded by --frames, because a run
 * without it has no frame limit to end on.
 */
using Vorn.Player;

namespace Vorn.Window.Tests;

public sealed class PlayerRunTests
{
    [Fact]
    public void HeadlessRunOfTenFramesEndsWithZero()
    {
        // A directory of its own keeps the run's persistent data away from that of a real player,
        // and the finally block removes it even when the assertion fails.
        var data = Directory.CreateTempSubdirectory("vorn-player-").FullName;
        try
        {
            // A fixed step without --fps means the ten frames aren't held to 60 per second.
            Assert.Equal(0, Program.Main(["--headless", "--frames", "10", "--fixed-dt", "0.02", "--persistent-data", data, "--platform", "android"]));
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }

    [Fact]
    public void HeadlessRunLogsItsFramesToTheConsoleSink()
    {
        var output = new StringWriter();
        var error = new StringWriter();
        Assert.Equal(0, PlayerApp.Run(["--headless", "--frames", "3", "--fixed-dt", "0.5"], output, error));
        // Contains leaves room for other log lines, but the error writer must stay completely
        // empty.
        Assert.Contains("[info] Stopped after 3 frames.", output.ToString(), StringComparison.Ordinal);
        Assert.Equal("", error.ToString());
    }

    [Fact]
    public void A_run_with_gizmos_says_so()
    {
        var output = new StringWriter();
        Assert.Equal(0, PlayerApp.Run(["--headless", "--frames", "1", "--fixed-dt", "0.5", "--gizmos"], output, TextWriter.Null));
        Assert.Contains("[info] Gizmos are on from the start (F1 toggles them); the scenes' editor markers are kept.", output.ToString(), StringComparison.Ordinal);
    }

    [Fact]
    public void HelpListsEveryOption()
    {
        var output = new StringWriter();
        Assert.Equal(0, PlayerApp.Run(["--help"], output, TextWriter.Null));
        // The space added after each name stops a longer option from standing in for a shorter
        // one: "--screenshot-frame" alone would not satisfy "--screenshot ".
        foreach (var option in new[] { "--headless", "--frames", "--screenshot", "--screenshot-frame", "--streaming-assets", "--persistent-data", "--platform", "--fixed-dt", "--fps", "--idle-timeout", "--input-script", "--exit-after-scene", "--audio-out", "--gizmos", "--help", "--version" })
            Assert.Contains(option + " ", output.ToString(), StringComparison.Ordinal);
    }

    [Fact]
    public void VersionPrintsTheAssemblyVersion()
    {
        var output = new StringWriter();
        Assert.Equal(0, PlayerApp.Run(["--version"], output, TextWriter.Null));
        // ToString(3) keeps the first three parts of the version and leaves out the revision; Trim
        // removes the line break.
        Assert.Equal("Vorn.Player " + typeof(PlayerApp).Assembly.GetName().Version!.ToString(3), output.ToString().Trim());
    }
}
