using System.Globalization;
using Vorn.Engine;

namespace Vorn.Player;

/// <summary>The player's command line.</summary>
public sealed record PlayerOptions
{
    public const int DefaultScreenshotFrame = 60;

    /// <summary>The pace of a headless run on real time when no --fps is given.</summary>
    public const int DefaultHeadlessFps = 60;

    public bool Headless { get; init; }

    /// <summary>Exit after this many frames; null runs until the window closes.</summary>
    public int? Frames { get; init; }

    /// <summary>End the run (exit 0) once this scene has been loaded; null runs on. <see cref="Frames"/> still bounds the run.</summary>
    public int? ExitAfterScene { get; init; }

    public string? Screenshot { get; init; }

    /// <summary>As given; see <see cref="EffectiveScreenshotFrame"/>.</summary>
    public int? ScreenshotFrame { get; init; }

    public string? StreamingAssets { get; init; }

    public string? PersistentData { get; init; }

    public RuntimePlatform Platform { get; init; } = RuntimePlatform.Desktop;

    /// <summary>Seconds per frame of a deterministic clock; null for real time.</summary>
    public double? FixedDt { get; init; }

    /// <summary>Seconds without a byte before any transfer of the run fails; null keeps the default (8 s).</summary>
    public double? IdleTimeout { get; init; }

    /// <summary>The desktop SDK stand-in reports a failed SDK start ("false") instead of "ok".</summary>
    public bool SdkInitFails { get; init; }

    /// <summary>Boot popups answer themselves (right-hand button) after a short delay; always so with <see cref="Headless"/>.</summary>
    public bool Autoplay { get; init; }

    public bool AnswersPopUps => Autoplay || Headless;

    /// <summary>Gizmos shown from the first frame and the scenes' editor markers kept (F1 toggles gizmos in any run).</summary>
    public bool Gizmos { get; init; }

    /// <summary>Frames per second to hold; null: the display's pace in a window, see <see cref="HeadlessFrameRate"/> headless.</summary>
    public int? Fps { get; init; }

    /// <summary>
    /// Frames per second of a headless run: as given, else flat out (0) on a fixed step, where the
    /// clock does not depend on the wall clock, else <see cref="DefaultHeadlessFps"/>.
    /// </summary>
    public int HeadlessFrameRate => Fps ?? (FixedDt is null ? DefaultHeadlessFps : 0);

    /// <summary>A file of key, mouse and pad events to replay headless (docs/formats/input-script.md); null for none.</summary>
    public string? InputScript { get; init; }
    /// <summary>A WAV file to write the run's mix to (stereo float, 48 kHz); null writes none.</summary>
    public string? AudioOut { get; init; }

    public bool Help { get; init; }

    public bool Version { get; init; }

    /// <summary>The frame after which the screenshot is taken: as given, else the last frame, else frame 60.</summary>
    public int EffectiveScreenshotFrame => ScreenshotFrame ?? Frames ?? DefaultScreenshotFrame;

    public const string Usage = """
        Usage: Vorn.Player [options]

        Runs the game in a window (or without one with --headless).

        Options:
          --headless                 run without a window (no display needed)
          --frames N                 exit after N frames
          --exit-after-scene N       exit (0) once scene N has been loaded; 1 when the run ends before it
          --screenshot FILE          save a PNG of one frame to FILE (needs a window)
          --screenshot-frame N       the frame to save (default: the last frame with --frames, else 60)
          --streaming-assets DIR     the streaming-assets directory (default: the demo, built and served in-process)
          --persistent-data DIR      the persistent-data directory (default: $XDG_DATA_HOME/Vorn or ~/.local/share/Vorn;
                             with the demo, one beside its build in the cache)
          --platform NAME            desktop, android or webgl: the platform to simulate (default: desktop)
          --fixed-dt SECONDS         advance time by exactly SECONDS per frame (deterministic runs)
          --idle-timeout SECONDS     a transfer with no byte for SECONDS fails and is retried (default: 8)
          --sdk-init-fails           the desktop SDK stand-in answers "false" (SDK start failed) instead of "ok"
          --autoplay                 boot popups answer themselves with their right-hand button after 2 s
                             (always so with --headless; in a window the user clicks otherwise); scripts see
                             Boot.Autoplay.IsOn and play on by themselves (the demo presses start)
          --gizmos                   show gizmos from the start and keep the scenes' editor markers (F1 toggles gizmos)
          --fps N                    hold N frames per second (default: the display's pace in a window;
                             headless 60, or as fast as it goes with --fixed-dt)
          --input-script FILE        replay the key, mouse and pad events of FILE at their frames (needs --headless)
          --audio-out FILE.wav       write the mix of the run to FILE.wav (stereo float, 48 kHz; folders are created),
                             with or without a sound card
          --help                     show this help and exit
          --version                  show the version and exit

        Options take their value as the next argument or after '=' (--frames=120).

        Exit codes: 0 normal end; 1 failure (no display, screenshot not saved, scene of --exit-after-scene
        not loaded, crash); 2 bad arguments.
        Without a display, run under a virtual one: xvfb-run -a Vorn.Player ...
        """;

    /// <exception cref="PlayerOptionsException">An argument is unknown, repeated, missing its value or has a bad value.</exception>
    public static PlayerOptions Parse(IReadOnlyList<string> args)
    {
        var options = new PlayerOptions();
        var seen = new HashSet<string>();
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            string name = arg;
            string? inline = null;
            var equals = arg.IndexOf('=', StringComparison.Ordinal);
            if (arg.StartsWith("--", StringComparison.Ordinal) && equals > 0)
            {
                name = arg[..equals];
                inline = arg[(equals + 1)..];
            }
            if (!seen.Add(name == "-h" ? "--help" : name))
                throw new PlayerOptionsException(name, name + " is given more than once.");

            string Value()
            {
                if (inline is not null)
                    return inline.Length > 0 ? inline : throw new PlayerOptionsException(name, name + " needs a value.");
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    throw new PlayerOptionsException(name, name + " needs a value.");
                return args[++i];
            }

            void NoValue()
            {
                if (inline is not null)
                    throw new PlayerOptionsException(name, name + " takes no value.");
            }

            switch (name)
            {
                case "--headless":
                    NoValue();
                    options = options with { Headless = true };
                    break;
                case "--frames":
                    options = options with { Frames = PositiveInt(name, Value()) };
                    break;
                case "--exit-after-scene":
                    options = options with { ExitAfterScene = SceneIndex(name, Value()) };
                    break;
                case "--screenshot":
                    options = options with { Screenshot = Value() };
                    break;
                case "--screenshot-frame":
                    options = options with { ScreenshotFrame = PositiveInt(name, Value()) };
                    break;
                case "--streaming-assets":
                    options = options with { StreamingAssets = Value() };
                    break;
                case "--persistent-data":
                    options = options with { PersistentData = Value() };
                    break;
                case "--platform":
                    options = options with { Platform = ParsePlatform(name, Value()) };
                    break;
                case "--fixed-dt":
                    options = options with { FixedDt = PositiveSeconds(name, Value()) };
                    break;
                case "--idle-timeout":
                    options = options with { IdleTimeout = PositiveSeconds(name, Value()) };
                    break;
                case "--sdk-init-fails":
                    NoValue();
                    options = options with { SdkInitFails = true };
                    break;
                case "--autoplay":
                    NoValue();
                    options = options with { Autoplay = true };
                    break;
                case "--gizmos":
                    NoValue();
                    options = options with { Gizmos = true };
                    break;
                case "--fps":
                    options = options with { Fps = PositiveInt(name, Value()) };
                    break;
                case "--input-script":
                    options = options with { InputScript = Value() };
                    break;
                case "--audio-out":
                    options = options with { AudioOut = Value() };
                    break;
                case "--help" or "-h":
                    NoValue();
                    options = options with { Help = true };
                    break;
                case "--version":
                    NoValue();
                    options = options with { Version = true };
                    break;
                default:
                    throw new PlayerOptionsException(name, "unknown argument " + name + ".");
            }
        }
        Validate(options);
        return options;
    }

    private static void Validate(PlayerOptions options)
    {
        if (options.Screenshot is not null && options.Headless)
            throw new PlayerOptionsException("--screenshot", "--screenshot needs a window; it cannot be combined with --headless.");
        if (options.InputScript is not null && !options.Headless)
            throw new PlayerOptionsException("--input-script", "--input-script needs --headless: a window reads the real keyboard, mouse and pads.");
        if (options.ScreenshotFrame is not null && options.Screenshot is null)
            throw new PlayerOptionsException("--screenshot-frame", "--screenshot-frame needs --screenshot FILE.");
        if (options.Screenshot is not null && options.Frames is { } frames && options.EffectiveScreenshotFrame > frames)
            throw new PlayerOptionsException("--screenshot-frame", "--screenshot-frame " + options.EffectiveScreenshotFrame + " is after the last frame (--frames " + frames + ").");
    }

    /// <summary>
    /// Gives every transfer of the calling thread's world the idle time-out of <see cref="IdleTimeout"/>:
    /// the web requests, the threaded downloads and the streaming system's own requests.
    /// </summary>
    public void ApplyNetwork()
    {
        if (IdleTimeout is not { } seconds)
            return;
        WebRequest.DefaultIdleTimeout = seconds;
        global::Streaming.Setting.Load(World.RequireCurrent().Resources).IdleTimeout = seconds;
    }

    private static int PositiveInt(string name, string value) =>
        int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n >= 1
            ? n
            : throw new PlayerOptionsException(name, name + " needs a whole number of at least 1, not '" + value + "'.");

    private static int SceneIndex(string name, string value) =>
        int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var n)
            ? n
            : throw new PlayerOptionsException(name, name + " needs a scene's build index, a whole number of at least 0 (1 is the game scene), not '" + value + "'.");

    private static double PositiveSeconds(string name, string value) =>
        double.TryParse(value, NumberStyles.AllowDecimalPoint | NumberStyles.AllowExponent, CultureInfo.InvariantCulture, out var s) && s > 0 && double.IsFinite(s)
            ? s
            : throw new PlayerOptionsException(name, name + " needs a number of seconds above 0 (such as 0.0166667), not '" + value + "'.");

    private static RuntimePlatform ParsePlatform(string name, string value) => value.ToLowerInvariant() switch
    {
        "desktop" => RuntimePlatform.Desktop,
        "android" => RuntimePlatform.Android,
        "webgl" => RuntimePlatform.WebGL,
        _ => throw new PlayerOptionsException(name, name + " must be desktop, android or webgl, not '" + value + "'."),
    };
}

/// <summary>A bad command line; <see cref="Argument"/> names the argument at fault.</summary>
public sealed class PlayerOptionsException : Exception
{
    public PlayerOptionsException(string argument, string message)
        : base(message)
    {
        Argument = argument;
    }

    public PlayerOptionsException()
    {
    }

    public PlayerOptionsException(string message, Exception innerException)
        : base(message, innerException)
    {
    }

    public string Argument { get; } = "";
}
