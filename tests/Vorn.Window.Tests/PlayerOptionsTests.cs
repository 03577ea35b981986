/*
 * Pins how the player reads its command line. Argument lists go through PlayerOptions.Parse, and
 * the result is compared as a whole value, by a derived property, or by the exception thrown. Bad
 * lists are fed both to Parse and to PlayerApp.Run, so the exception, the exit code and the single
 * error line have to agree. The last test applies a parsed idle timeout and checks that transfers
 * created afterwards carry it.
 */
using Vorn.Engine;
using Vorn.Player;

namespace Vorn.Window.Tests;

public sealed class PlayerOptionsTests
{
    [Fact]
    public void NoArgumentsMeanAWindowRunningUntilClosed()
    {
        // Comparing with a default-constructed PlayerOptions relies on value equality. The checks
        // after it pin the defaults themselves, because a changed default would alter both sides
        // of the comparison alike.
        var options = PlayerOptions.Parse([]);
        Assert.Equal(new PlayerOptions(), options);
        Assert.False(options.Headless);
        Assert.Null(options.Frames);
        Assert.Equal(RuntimePlatform.Desktop, options.Platform);
    }

    /// <summary>
    /// Either flag alone is enough to turn AnswersPopUps on, and with neither it stays off.
    /// </summary>
    [Theory]
    [InlineData(new string[0], false)]
    [InlineData(new[] { "--autoplay" }, true)]
    [InlineData(new[] { "--headless" }, true)]
    public void Boot_popups_answer_themselves_with_autoplay_or_headless(string[] args, bool answers) =>
        Assert.Equal(answers, PlayerOptions.Parse(args).AnswersPopUps);

    /// <summary>
    /// Because the whole object is compared, a row also proves that options it doesn't mention kept
    /// their defaults. The rows cover both spellings of a value ("--frames 10" and "--frames=120"),
    /// platform names in different letter case, and exponent notation (1e-3 gives 0.001). Scene
    /// index 0 is valid, whereas the bad rows below refuse 0 for --frames, --fps and both time
    /// options.
    /// </summary>
    public static TheoryData<string[], PlayerOptions> Good => new()
    {
        { ["--headless"], new PlayerOptions { Headless = true } },
        { ["--headless", "--frames", "10"], new PlayerOptions { Headless = true, Frames = 10 } },
        { ["--headless", "--sdk-init-fails"], new PlayerOptions { Headless = true, SdkInitFails = true } },
        { ["--autoplay", "--frames", "600"], new PlayerOptions { Autoplay = true, Frames = 600 } },
        { ["--headless", "--gizmos"], new PlayerOptions { Headless = true, Gizmos = true } },
        { ["--frames=120", "--screenshot", "out/shot.png"], new PlayerOptions { Frames = 120, Screenshot = "out/shot.png" } },
        { ["--headless", "--fps=30"], new PlayerOptions { Headless = true, Fps = 30 } },
        { ["--screenshot", "a.png", "--screenshot-frame", "5", "--frames", "5"], new PlayerOptions { Screenshot = "a.png", ScreenshotFrame = 5, Frames = 5 } },
        { ["--streaming-assets", "sa", "--persistent-data=/tmp/pd"], new PlayerOptions { StreamingAssets = "sa", PersistentData = "/tmp/pd" } },
        { ["--platform", "android"], new PlayerOptions { Platform = RuntimePlatform.Android } },
        { ["--platform=WebGL"], new PlayerOptions { Platform = RuntimePlatform.WebGL } },
        { ["--platform", "desktop"], new PlayerOptions { Platform = RuntimePlatform.Desktop } },
        { ["--fixed-dt", "0.02"], new PlayerOptions { FixedDt = 0.02 } },
        { ["--fixed-dt", "1e-3"], new PlayerOptions { FixedDt = 0.001 } },
        { ["--idle-timeout", "2.5"], new PlayerOptions { IdleTimeout = 2.5 } },
        { ["--headless", "--input-script", "play.txt"], new PlayerOptions { Headless = true, InputScript = "play.txt" } },
        { ["--headless", "--exit-after-scene", "1", "--frames", "3600"], new PlayerOptions { Headless = true, ExitAfterScene = 1, Frames = 3600 } },
        { ["--exit-after-scene=0"], new PlayerOptions { ExitAfterScene = 0 } },
        { ["--headless", "--audio-out", "run/mix.wav"], new PlayerOptions { Headless = true, AudioOut = "run/mix.wav" } },
        { ["--audio-out=mix.wav"], new PlayerOptions { AudioOut = "mix.wav" } },
        { ["--help"], new PlayerOptions { Help = true } },
        { ["-h"], new PlayerOptions { Help = true } },
        { ["--version"], new PlayerOptions { Version = true } },
    };

    [Theory]
    [MemberData(nameof(Good))]
    public void GoodArgumentsParse(string[] args, PlayerOptions expected) =>
        Assert.Equal(expected, PlayerOptions.Parse(args));

    /// <summary>
    /// The order of choice is the explicit screenshot frame (7), then the frame count of the run
    /// (30), then 60 when neither is given.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--screenshot", "a.png", "--frames", "30" }, 30)]
    [InlineData(new[] { "--screenshot", "a.png" }, 60)]
    [InlineData(new[] { "--screenshot", "a.png", "--screenshot-frame", "7" }, 7)]
    public void ScreenshotFrameDefaultsToTheLastFrameElseSixty(string[] args, int frame) =>
        Assert.Equal(frame, PlayerOptions.Parse(args).EffectiveScreenshotFrame);

    /// <summary>
    /// An explicit --fps wins even beside a fixed step, giving 25 in the third row. A fixed step
    /// alone gives 0, which stands for no frame rate to hold, and a plain headless run gets 60.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--headless" }, 60)]
    [InlineData(new[] { "--headless", "--fixed-dt", "0.02" }, 0)]
    [InlineData(new[] { "--headless", "--fixed-dt", "0.02", "--fps", "25" }, 25)]
    [InlineData(new[] { "--headless", "--fps", "240" }, 240)]
    public void A_headless_run_holds_its_fps_else_runs_flat_out_on_a_fixed_step_else_at_sixty(string[] args, int frameRate) =>
        Assert.Equal(frameRate, PlayerOptions.Parse(args).HeadlessFrameRate);

    /// <summary>
    /// The second value is the argument the error must name, without any "=value" part:
    /// "--headless=yes" is reported as "--headless". Besides unknown names, missing or unreadable
    /// values and repeats, the rows pin rules between options. --screenshot is refused with
    /// --headless, --input-script is refused without it, and --screenshot-frame needs --screenshot
    /// and may not exceed --frames (11 of 10 fails, while 5 of 5 is among the good rows). In
    /// "--help -h" the second spelling is blamed, so the two count as one option.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--bogus" }, "--bogus")]
    [InlineData(new[] { "game.lua" }, "game.lua")]
    [InlineData(new[] { "--frames" }, "--frames")]
    [InlineData(new[] { "--frames", "--headless" }, "--frames")]
    [InlineData(new[] { "--frames", "ten" }, "--frames")]
    [InlineData(new[] { "--frames", "0" }, "--frames")]
    [InlineData(new[] { "--frames", "-3" }, "--frames")]
    [InlineData(new[] { "--frames", "2.5" }, "--frames")]
    [InlineData(new[] { "--frames=" }, "--frames")]
    [InlineData(new[] { "--frames", "1", "--frames", "2" }, "--frames")]
    [InlineData(new[] { "--headless=yes" }, "--headless")]
    [InlineData(new[] { "--sdk-init-fails=1" }, "--sdk-init-fails")]
    [InlineData(new[] { "--autoplay=yes" }, "--autoplay")]
    [InlineData(new[] { "--autoplay", "--autoplay" }, "--autoplay")]
    [InlineData(new[] { "--gizmos=on" }, "--gizmos")]
    [InlineData(new[] { "--gizmos", "--gizmos" }, "--gizmos")]
    [InlineData(new[] { "--audio-out" }, "--audio-out")]
    [InlineData(new[] { "--audio-out", "a.wav", "--audio-out", "b.wav" }, "--audio-out")]
    [InlineData(new[] { "--screenshot" }, "--screenshot")]
    [InlineData(new[] { "--headless", "--screenshot", "a.png" }, "--screenshot")]
    [InlineData(new[] { "--screenshot-frame", "3" }, "--screenshot-frame")]
    [InlineData(new[] { "--screenshot", "a.png", "--frames", "10", "--screenshot-frame", "11" }, "--screenshot-frame")]
    [InlineData(new[] { "--screenshot", "a.png", "--frames", "10", "--screenshot-frame", "x" }, "--screenshot-frame")]
    [InlineData(new[] { "--streaming-assets" }, "--streaming-assets")]
    [InlineData(new[] { "--persistent-data" }, "--persistent-data")]
    [InlineData(new[] { "--platform", "ios" }, "--platform")]
    [InlineData(new[] { "--platform" }, "--platform")]
    [InlineData(new[] { "--fixed-dt", "0" }, "--fixed-dt")]
    [InlineData(new[] { "--idle-timeout", "0" }, "--idle-timeout")]
    [InlineData(new[] { "--idle-timeout", "soon" }, "--idle-timeout")]
    [InlineData(new[] { "--idle-timeout" }, "--idle-timeout")]
    [InlineData(new[] { "--fixed-dt", "-0.1" }, "--fixed-dt")]
    [InlineData(new[] { "--fixed-dt", "NaN" }, "--fixed-dt")]
    [InlineData(new[] { "--fixed-dt", "fast" }, "--fixed-dt")]
    [InlineData(new[] { "--exit-after-scene" }, "--exit-after-scene")]
    [InlineData(new[] { "--exit-after-scene", "-1" }, "--exit-after-scene")]
    [InlineData(new[] { "--exit-after-scene", "game" }, "--exit-after-scene")]
    [InlineData(new[] { "--exit-after-scene", "1.5" }, "--exit-after-scene")]
    [InlineData(new[] { "--exit-after-scene", "1", "--exit-after-scene", "2" }, "--exit-after-scene")]
    [InlineData(new[] { "--fps", "0" }, "--fps")]
    [InlineData(new[] { "--fps", "59.9" }, "--fps")]
    [InlineData(new[] { "--fps" }, "--fps")]
    [InlineData(new[] { "--help", "-h" }, "-h")]
    [InlineData(new[] { "--input-script", "play.txt" }, "--input-script")]
    [InlineData(new[] { "--headless", "--input-script" }, "--input-script")]
    public void BadArgumentsNameTheArgument(string[] args, string argument)
    {
        // Assert.Throws accepts only this exact exception type, so a general parsing exception
        // leaking out of Parse fails the row.
        var ex = Assert.Throws<PlayerOptionsException>(() => PlayerOptions.Parse(args));
        Assert.Equal(argument, ex.Argument);
        Assert.Contains(argument, ex.Message, StringComparison.Ordinal);

        // The same arguments now go through the whole program, which has to turn the exception
        // into an exit code and a message rather than let it escape.
        var output = new StringWriter();
        var error = new StringWriter();
        Assert.Equal(PlayerApp.BadArguments, PlayerApp.Run(args, output, error));
        // Empty entries are dropped so that the closing line break doesn't count as a second line.
        // Exactly one line may remain, and standard output must stay empty so that a caller
        // reading it gets no error text.
        var line = Assert.Single(error.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains(argument, line, StringComparison.Ordinal);
        Assert.Equal("", output.ToString());
    }

    [Fact]
    public void TheIdleTimeOutReachesEveryKindOfTransferOfTheRun()
    {
        // The host supplies the World whose Resources the last check loads the streaming settings
        // from.
        using var host = new HeadlessHost();

        // This must come before the objects below are created, since each check reads the timeout
        // a new object has without setting one itself.
        PlayerOptions.Parse(["--idle-timeout", "1.5"]).ApplyNetwork();

        Assert.Equal(1.5, WebRequest.DefaultIdleTimeout);
        // Only the timeout carried by the new request is read; the test doesn't wait for a reply.
        using var request = WebRequest.Get("http://127.0.0.1:1/x");
        Assert.Equal(1.5, request.IdleTimeout);
        using var download = new VornDownloadHttp();
        Assert.Equal(1.5, download.IdleTimeout);
        // The global:: prefix starts the lookup at the root namespace, so a Streaming namespace
        // nested under Vorn could not be picked instead.
        Assert.Equal(1.5, global::Streaming.Setting.Load(host.World.Resources).IdleTimeout);
    }
}
