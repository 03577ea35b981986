/*
 * Checks the player's input script from both ends, by calling PlayerApp.Run in the test's own
 * process and reading the writers passed to it. The replay test builds a copy of the demo around
 * the small Lua entry below, serves it, and searches the run's log for the two lines that entry
 * writes. The theory passes scripts with a mistake in them, without any content paths, and expects
 * an argument error. The finally blocks remove the temporary files after a failed assertion too.
 */
using Vorn.ContentServing;
using Vorn.Player;
using Vorn.Tools.Cli;
using Vorn.Tools.Commands;
using Xunit;

namespace Vorn.EndToEnd.Tests;

/// <summary>The player's --input-script: a headless run replays keys that the game's scripts see.</summary>
public sealed class InputScriptRunTests
{
    /// <summary>Binds Action1 to Space and logs the first frame it is pressed.</summary>
    private const string Entry = """
        local M, D, Key = VornInputManager, VornInputDef, Vorn.Engine.Key
        local entry = {}
        function entry.update()
          if not entry.seen and M.GetPressed(D.Action1) then
            entry.seen = true
            Vorn.Engine.EngineLog.Info("[input-test] Action1 pressed")
          end
        end
        function main()
          M.BindKey(D.Action1, Key.Space)
          Vorn.Engine.EngineLog.Info("[input-test] Action1 bound to Space")
          return entry
        end
        """;

    /// <summary>
    /// Space goes down at frame 1, while Action1 gets its key only when the entry's main() runs, so
    /// the log must show the binding first and the press after it. The entry polls GetPressed on
    /// update, and its seen flag keeps the press to one line.
    /// </summary>
    [Fact]
    public async Task A_headless_run_replays_its_input_script_and_the_game_script_sees_the_key()
    {
        var temp = Directory.CreateTempSubdirectory("vorn-input-").FullName;
        try
        {
            // The demo with a tiny entry script of its own.
            var source = Path.Combine(temp, "source");
            // The entry script is replaced in a copy, so the demo's own source stays untouched;
            // the replacement has to come before the build, which reads the copy.
            CopyFolder(EmbeddedDemo.SourceFolder, source);
            await File.WriteAllTextAsync(Path.Combine(source, "Lua", "core", "entry", "lua_entry.lua"), Entry, TestContext.Current.CancellationToken);
            var set = Path.Combine(temp, "set");
            var build = new StringWriter();
            Assert.True(new ContentCommand().Run(["build", source, set], new CliContext(build, build, Stream.Null)) == 0, build.ToString());
            await using var server = await ContentServer.StartAsync(new ContentServerOptions { Root = Path.Combine(set, "server") }, TestContext.Current.CancellationToken);
            var persistent = Directory.CreateDirectory(Path.Combine(temp, "persistent")).FullName;
            // The address comes from the running server, so this file can be written only after
            // StartAsync, and it must exist before the player starts.
            await File.WriteAllTextAsync(Path.Combine(persistent, "MyBootConfig.json"), "{\"url\":\"" + server.UrlOf("boot_config.json") + "\"}", TestContext.Current.CancellationToken);
            // Space goes down in the first frame and stays down, however long the boot takes.
            var script = Path.Combine(temp, "input.txt");
            await File.WriteAllTextAsync(script, "# hold Space from the start\n1 key down Space\n", TestContext.Current.CancellationToken);

            var output = new StringWriter();
            var error = new StringWriter();
            // 60 frames per second: five seconds, where the boot takes about one.
            var code = PlayerApp.Run(["--headless", "--frames", "300", "--input-script", script, "--streaming-assets", Path.Combine(set, "StreamingAssets"), "--persistent-data", persistent], output, error);

            var log = output.ToString();
            Assert.True(code == PlayerApp.Success, "exit " + code + ": " + error + "\n" + log);
            var bound = log.IndexOf("[info] [input-test] Action1 bound to Space", StringComparison.Ordinal);
            var pressed = log.IndexOf("[info] [input-test] Action1 pressed", StringComparison.Ordinal);
            // IndexOf gives −1 for a missing line. The first condition rules that out for the
            // binding, and a missing press cannot then be greater than it.
            Assert.True(bound >= 0 && pressed > bound, log);
        }
        finally
        {
            Directory.Delete(temp, recursive: true);
        }
    }

    [Theory]
    [InlineData("1 key down Space\n2 key down Spcae\n", "line 2: unknown key 'Spcae'")]
    [InlineData("5 key down A\n\n4 key up A\n", "line 3: frame 4 comes after frame 5")]
    public void A_script_the_player_cannot_replay_is_a_bad_argument_naming_its_line(string text, string message)
    {
        var script = Path.GetTempFileName();
        try
        {
            File.WriteAllText(script, text);
            var error = new StringWriter();

            var code = PlayerApp.Run(["--headless", "--input-script", script], TextWriter.Null, error);

            Assert.Equal(PlayerApp.BadArguments, code);
            // Exactly one line of error text is allowed, so a usage text or a stack trace after
            // the message would fail here.
            var line = Assert.Single(error.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
            Assert.StartsWith("Vorn.Player: --input-script: " + script + " " + message, line, StringComparison.Ordinal);
        }
        finally
        {
            File.Delete(script);
        }
    }

    private static void CopyFolder(string from, string to)
    {
        // Folders are created from the files' paths, so an empty folder is not copied. File.Copy
        // does not overwrite, so the target must not hold these files yet.
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }
}
