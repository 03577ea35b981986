/*
 * Boots the demo through the player in two ways: inside the test process, with PlayerApp.Run and
 * string writers, and as a separate process whose output is redirected. Tests of the second kind
 * get a built set, a running server and a persistent folder from BuiltDemo.ServeAsync, then start
 * the player through RunPlayer, which waits for its end, or RunPlayerUntil, which stops it at a
 * marker line. AssertBootedInOrder compares a log with the stage list; other tests look at the
 * exit code, the frame count, the log file or the written audio.
 */
using System.Diagnostics;
using System.Text;
using Vorn.Player;
using Vorn.Tools.Cli;
using Vorn.Tools.Commands;
using Xunit;

namespace Vorn.EndToEnd.Tests;

/// <summary>The player booting the demo content to the game scene, headless, against a real content server on loopback.</summary>
public sealed class PlayerBootTests
{
    /// <summary>The stage lines of one boot, in order (the version of the demo is Desktop_1.0.1).</summary>
    private static readonly string[] Stages =
    [
        "[info] [Bootstrap] BootUI Ready",
        "[info] [Streaming] EnvManager Init Finished! RemoteUrl:",
        "[info] [Streaming] FileManager Init Finished!",
        "[info] [Streaming] RegistryManager Init Finished!",
        "[info] [Bootstrap] Streaming Ready",
        "[info] [Bootstrap] Shaders Warmed Up! Variants:3",
        "[info] [Bootstrap] Version Desktop_1.0.1",
        "[info] [Bootstrap] Load Scene 1",
        "[info] Scene 1 loaded.",
        "[info] Scene 1 is loaded: ending the run (--exit-after-scene 1).",
        "[info] Stopped after ",
    ];

    /// <summary>
    /// A boot run ends as soon as the game scene is loaded; this bounds it (at 60 frames a second). A
    /// boot takes about 30 frames on a quiet machine; a loaded one can take many seconds longer for the
    /// fresh process's first HTTP exchanges and file reads.
    /// </summary>
    private static readonly string[] UntilTheGameScene = ["--exit-after-scene", "1", "--frames", "3600"];

    /// <summary>
    /// With no content paths among its arguments the player turns to the embedded demo, so the test
    /// can check the cache folder that the build leaves behind.
    /// </summary>
    [Fact]
    public void TheEmbeddedDefaultBuildsServesAndBootsTheDemoToTheGameScene()
    {
        using var temp = new TempFolder();
        var output = new StringWriter();
        var error = new StringWriter();
        int code;
        // The demo is built into the cache XDG_CACHE_HOME names; this test keeps it out of the user's own.
        var cache = Environment.GetEnvironmentVariable("XDG_CACHE_HOME");
        // The variable belongs to the whole process, so the old value is put back in the finally
        // block even if the run throws. A null old value removes the variable again.
        Environment.SetEnvironmentVariable("XDG_CACHE_HOME", temp.Path);
        try
        {
            code = PlayerApp.Run(["--headless", .. UntilTheGameScene], output, error);
        }
        finally
        {
            Environment.SetEnvironmentVariable("XDG_CACHE_HOME", cache);
        }

        var log = output.ToString();
        Assert.True(code == PlayerApp.Success, "exit " + code + ": " + error + "\n" + log);
        AssertBootedInOrder(log);
        Assert.Contains("[info] Embedded demo: streaming assets " + temp.Path, log, StringComparison.Ordinal);
        Assert.Contains("[info] [Streaming] MyBootConfig Active", log, StringComparison.Ordinal);
        // Single() demands exactly one build in the fresh cache, and its folder must be named by
        // the hash of the demo's source.
        var set = Directory.GetDirectories(Path.Combine(temp.Path, "Vorn", "demo")).Single();
        Assert.Equal(EmbeddedDemo.SourceHash(EmbeddedDemo.SourceFolder), Path.GetFileName(set));
        Assert.True(File.Exists(Path.Combine(set, "set", "StreamingAssets", "base.pack")));
    }

    [Fact]
    public async Task ThePlayerProcessBootsABuiltSetServedOnLoopbackToTheGameScene()
    {
        using var temp = new TempFolder();
        var (server, _, streamingAssets, persistent) = await BuiltDemo.ServeAsync(temp);
        // Disposal runs in reverse order of declaration, so the server stops before the temporary
        // folder it was set up in is deleted.
        await using var _ = server;

        var (code, stdout, stderr) = await RunPlayer(["--headless", "--streaming-assets", streamingAssets, "--persistent-data", persistent, .. UntilTheGameScene]);

        Assert.True(code == 0, "exit " + code + ": " + stderr + "\n" + stdout);
        AssertBootedInOrder(stdout);
        Assert.DoesNotContain("Embedded demo", stdout, StringComparison.Ordinal);
        // The boot lines alone do not show where the configuration came from; the server's request
        // list shows that the player process fetched it over HTTP.
        Assert.Contains(server.Requests, r => r.Path == "/boot_config.json" && r.Status == 200);

        // The whole boot, to the game scene's load, is in the scrambled log file, and the tool reads it back.
        var logFile = Assert.Single(Directory.GetFiles(Path.Combine(persistent, "logs", "game_logs")));
        // The decode command writes the log's bytes to the context's stream and its messages to
        // the writers, so the two do not mix.
        using var decoded = new MemoryStream();
        var messages = new StringWriter();
        Assert.Equal(0, new LogCommand().Run(["decode", logFile], new CliContext(messages, messages, decoded)));
        var text = Encoding.UTF8.GetString(decoded.ToArray());
        Assert.Contains("[Bootstrap] BootUI Ready", text, StringComparison.Ordinal);
        Assert.Contains("[Bootstrap] Load Scene 1", text, StringComparison.Ordinal);
        Assert.Contains("Scene 1 loaded.", text, StringComparison.Ordinal);
    }

    [Fact]
    public async Task AFixedStepHeadlessRunIsUnpacedAndReportsItsStartCostInRealSeconds()
    {
        using var temp = new TempFolder();
        var (server, _, streamingAssets, persistent) = await BuiltDemo.ServeAsync(temp);
        await using var _ = server;

        // No frame bound is passed, so RunPlayerUntil is what ends this run. Its last returned
        // line is the one with the marker.
        var lines = await RunPlayerUntil(["--headless", "--fixed-dt", "0.02", "--streaming-assets", streamingAssets, "--persistent-data", persistent], "Start cost time ");

        Assert.Contains(lines, l => l.StartsWith("[info] Vorn.Player ", StringComparison.Ordinal) && l.EndsWith(", fixed step 0.02 s, unpaced.", StringComparison.Ordinal));
        // The manual clock stands still while the VM starts; the cost is read from the machine's clock.
        var cost = lines[^1][(lines[^1].IndexOf("Start cost time ", StringComparison.Ordinal) + "Start cost time ".Length)..^1];
        Assert.InRange(double.Parse(cost, System.Globalization.CultureInfo.InvariantCulture), 1e-6, 60);
    }

    /// <summary>
    /// Scene 0 loads in the first frame, so that run succeeds after 1 frame with no error text.
    /// Scene 1 never loads from the empty folder, so that run uses up its 20 frames and fails with
    /// the message.
    /// </summary>
    [Theory]
    [InlineData(0, PlayerApp.Success, 1, "")]
    [InlineData(1, PlayerApp.Failure, 20, "Vorn.Player: scene 1 was not loaded within the 20 frames of --frames.")]
    public void ARunEndsAfterTheFrameThatLoadsItsSceneElseFailsAtTheFrameBound(int scene, int exit, int frames, string line)
    {
        // Content without a version record: the boot scene loads, then the boot stops.
        using var temp = new TempFolder();
        var output = new StringWriter();
        var error = new StringWriter();

        var code = PlayerApp.Run(["--headless", "--fixed-dt", "0.02", "--streaming-assets", temp.Path, "--persistent-data", Path.Combine(temp.Path, "persistent"),
            "--exit-after-scene", scene.ToString(System.Globalization.CultureInfo.InvariantCulture), "--frames", "20"], output, error);

        Assert.True(code == exit, "exit " + code + ": " + error + "\n" + output);
        Assert.Equal(line, error.ToString().Trim());
        Assert.Contains("[info] Stopped after " + frames + " frames.", output.ToString(), StringComparison.Ordinal);
    }

    [Fact]
    public async Task ThePlayerWritesTheMixOfItsRunAsAWavFileOfEveryFrameOfItsClock()
    {
        using var temp = new TempFolder();
        var (server, _, streamingAssets, persistent) = await BuiltDemo.ServeAsync(temp);
        await using var _ = server;
        var wav = Path.Combine(temp.Path, "out", "mix.wav");

        var (code, stdout, stderr) = await RunPlayer(["--headless", "--fixed-dt", "0.02", "--fps", "50", "--frames", "250", "--streaming-assets", streamingAssets, "--persistent-data", persistent, "--audio-out", wav]);

        Assert.True(code == 0, "exit " + code + ": " + stderr + "\n" + stdout);
        Assert.Contains("[info] The mix is written to " + wav + ".", stdout, StringComparison.Ordinal);
        Assert.Contains("[info] [demo] sound: music in the state Menu", stdout, StringComparison.Ordinal);
        var bytes = await File.ReadAllBytesAsync(wav, TestContext.Current.CancellationToken);
        // A WAV file opens with RIFF, a 4-byte size and WAVE. The format fields are then read at
        // fixed offsets: format tag at 20, channels at 22, sample rate at 24, bits per sample at
        // 34.
        Assert.Equal("RIFF", Encoding.ASCII.GetString(bytes, 0, 4));
        Assert.Equal("WAVE", Encoding.ASCII.GetString(bytes, 8, 4));
        // IEEE float, stereo, 48 kHz, 32 bits; then the data chunk.
        Assert.Equal((3, 2, 48000, 32), (BitConverter.ToUInt16(bytes, 20), BitConverter.ToUInt16(bytes, 22), BitConverter.ToInt32(bytes, 24), BitConverter.ToUInt16(bytes, 34)));
        Assert.Equal("data", Encoding.ASCII.GetString(bytes, 50, 4));
        // The data chunk's name is at byte 50 and its size at 54, so samples start at 58 and take
        // 4 bytes each. The size field must equal what really follows, which shows that the header
        // matches the finished file.
        var samples = new float[(bytes.Length - 58) / 4];
        Buffer.BlockCopy(bytes, 58, samples, 0, samples.Length * 4);
        Assert.Equal(samples.Length * 4, BitConverter.ToInt32(bytes, 54));
        // Every frame of the clock from the first frame (at 0 s) to the last (249 steps of 0.02 s).
        Assert.Equal(249 * 960 * 2, samples.Length);
        Assert.All(samples, s => Assert.InRange(s, -1f, 1f));
        // The demo's music, from the start of the game scene to the end of the run.
        var lastSecond = samples.AsSpan(samples.Length - 96_000);
        var sum = 0.0;
        foreach (var s in lastSecond)
            sum += s * s;
        // This is the root mean square of that second. The lower bound fails on silence or near
        // silence, the upper one on a mix that is far too loud.
        Assert.InRange(Math.Sqrt(sum / lastSecond.Length), 0.005, 0.5);
    }

    private static void AssertBootedInOrder(string log)
    {
        var lines = log.Split('\n');
        var at = 0;
        foreach (var stage in Stages)
        {
            var found = Array.FindIndex(lines, at, l => l.StartsWith(stage, StringComparison.Ordinal));
            Assert.True(found >= 0, "missing or out of order: " + stage + "\n" + log);
            at = found + 1;
        }
        // A boot can log its stages and still report a failure, so these two texts are excluded
        // separately.
        Assert.DoesNotContain("[exception]", log, StringComparison.Ordinal);
        Assert.DoesNotContain("Boot Stopped!", log, StringComparison.Ordinal);
    }

    /// <summary>
    /// Starts the player's assembly from the test's output folder with the dotnet host that runs
    /// the tests, if DOTNET_HOST_PATH names it, else with the one on the PATH. ArgumentList quotes
    /// each argument itself, so temporary paths with spaces arrive whole.
    /// </summary>
    private static ProcessStartInfo PlayerStart(IEnumerable<string> args)
    {
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            StandardOutputEncoding = Encoding.UTF8,
        };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Vorn.Player.dll"));
        foreach (var arg in args)
            start.ArgumentList.Add(arg);
        return start;
    }

    /// <summary>Runs the player until a line of its output contains <paramref name="marker"/>, then stops it; the lines up to that one.</summary>
    private static async Task<List<string>> RunPlayerUntil(IEnumerable<string> args, string marker)
    {
        using var process = Process.Start(PlayerStart(args))!;
        // Error output is drained from the start, while the loop below reads standard output; a
        // full, unread pipe would block the player.
        var stderr = process.StandardError.ReadToEndAsync(TestContext.Current.CancellationToken);
        using var limit = CancellationTokenSource.CreateLinkedTokenSource(TestContext.Current.CancellationToken);
        limit.CancelAfter(TimeSpan.FromSeconds(90));
        var lines = new List<string>();
        try
        {
            // ReadLineAsync gives null when the output closes, which means that the player ended
            // before writing the marker; the loop then falls through to the failure below.
            while (await process.StandardOutput.ReadLineAsync(limit.Token) is { } line)
            {
                lines.Add(line);
                if (line.Contains(marker, StringComparison.Ordinal))
                    return lines;
            }
            // The output can close slightly before the process is gone, and ExitCode throws until
            // then, hence the wait of up to 5 s and the −1 if it is still running.
            Assert.Fail("The player ended (exit " + (process.WaitForExit(5000) ? process.ExitCode : -1) + ") without a line containing '" + marker + "': " + await stderr + "\n" + string.Join("\n", lines));
        }
        catch (OperationCanceledException)
        {
            Assert.Fail("No line containing '" + marker + "' within 90 s:\n" + string.Join("\n", lines));
        }
        finally
        {
            // This also runs on the successful return, when the player is normally still going.
            // Waiting for its exit after the kill lets go of its files before the caller deletes
            // the temporary folder.
            if (!process.HasExited)
                process.Kill(entireProcessTree: true);
            await process.WaitForExitAsync(TestContext.Current.CancellationToken);
        }
        return lines;
    }

    private static async Task<(int Code, string Stdout, string Stderr)> RunPlayer(IEnumerable<string> args)
    {
        using var process = Process.Start(PlayerStart(args))!;
        // Both reads start before the wait for the exit. Waiting first could hang, since a player
        // that fills an unread pipe stops and never exits.
        var stdout = process.StandardOutput.ReadToEndAsync(TestContext.Current.CancellationToken);
        var stderr = process.StandardError.ReadToEndAsync(TestContext.Current.CancellationToken);
        using var limit = CancellationTokenSource.CreateLinkedTokenSource(TestContext.Current.CancellationToken);
        limit.CancelAfter(TimeSpan.FromSeconds(90));
        try
        {
            await process.WaitForExitAsync(limit.Token);
        }
        catch (OperationCanceledException)
        {
            // A timeout cancels only the wait, not the process, so the player and its children are
            // killed before the test fails.
            process.Kill(entireProcessTree: true);
            Assert.Fail("The player did not end within 90 s.");
        }
        return (process.ExitCode, await stdout, await stderr);
    }
}
