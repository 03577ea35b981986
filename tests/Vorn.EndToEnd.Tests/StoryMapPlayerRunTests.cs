using System.Text;
using Vorn.Player;
using Xunit;

namespace Vorn.EndToEnd.Tests;

/// <summary>The player plays the demo's story map from an input script: no person, no window.</summary>
public sealed class StoryMapPlayerRunTests
{
    /// <summary>Where the first screen's start button is on the headless 1280 × 720 screen.</summary>
    private const string StartButton = "1105 643";

    /// <summary>Runs the player headless at 60 frames a second on the demo's content; its log and the line holding a text (−1 for none).</summary>
    private static (string Log, Func<string, int> At) Play(DemoSession demo, params string[] options)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        var code = PlayerApp.Run(["--headless", "--fps", "60", .. options,
            "--streaming-assets", Path.Combine(demo.Set, "StreamingAssets"), "--persistent-data", demo.Persistent], output, error);
        var log = output.ToString();
        Assert.True(code == PlayerApp.Success, "exit " + code + ": " + error + "\n" + log);
        var lines = log.Split('\n');
        return (log, text => Array.FindIndex(lines, l => l.Contains(text, StringComparison.Ordinal)));
    }

    [Fact]
    public async Task An_input_script_opens_the_story_map_and_steers_the_character_into_the_second_area()
    {
        await using var demo = await DemoSession.StartAsync();
        // The keypad's 6 held from the start; the start button clicked every quarter second, since
        // the boot's download takes real time: once the map is open, the steering wins over the clicks.
        var script = new StringBuilder("1 key down Keypad6\n");
        for (var frame = 60; frame < 1500; frame += 15)
            script.Append(frame).Append(" mouse move ").Append(StartButton).Append('\n')
                .Append(frame).Append(" mouse down Left\n")
                .Append(frame + 1).Append(" mouse up Left\n");
        var file = Path.Combine(demo.Temp, "storymap.txt");
        await File.WriteAllTextAsync(file, script.ToString(), TestContext.Current.CancellationToken);

        // 60 frames a second of real time: 25 s, where the boot takes about 8 and the walk 3.
        var (log, At) = Play(demo, "--frames", "1500", "--input-script", file);

        var entered = At("[info] [demo] entered the story map");
        var meadow = At("[info] [demo] story map: the camera follows Meadow");
        var hero = At("[info] [demo] story map: the camera follows Hero");
        var village = At("[info] [demo] story map: the camera follows Village");
        Assert.True(entered >= 0 && meadow > entered && hero > meadow && village > hero, log);
        Assert.DoesNotContain("[error]", log, StringComparison.Ordinal);
    }

    [Fact]
    public async Task A_run_that_plays_itself_presses_start_and_enters_the_story_map()
    {
        await using var demo = await DemoSession.StartAsync();
        // 20 s of real time: the boot takes about 8, then the first screen waits 3 s.
        var (log, At) = Play(demo, "--autoplay", "--frames", "1200");

        var shown = At("[info] [demo] game screen shown");
        var pressed = At("[info] [demo] autoplay: the start button pressed");
        var entered = At("[info] [demo] entered the story map");
        Assert.True(shown >= 0 && pressed > shown && entered > pressed, log);
        Assert.DoesNotContain("[error]", log, StringComparison.Ordinal);
    }
}
