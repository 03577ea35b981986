/*
 * Turns a command line into one run of the game and an exit code. Run parses the options, answers
 * help and version, loads the input script and picks a backend; the first RunWorld starts the
 * embedded demo when no streaming assets are given; the second builds the world, loads a first
 * scene and drives the frame loop. Backend, demo and world are held by nested using statements, so
 * the world is disposed first, then the demo, then the backend. Foreseen failures become a line on
 * the error writer and a nonzero code.
 */
using System.Reflection;
using Boot;
using Vorn.Engine;
using Vorn.Engine.Raylib;

namespace Vorn.Player;

/// <summary>The player from command line to exit code.</summary>
public static class PlayerApp
{
    public const int Success = 0;
    public const int Failure = 1;
    public const int BadArguments = 2;

    /// <summary>
    /// Drops build metadata after the plus sign, so "1.2.3+abc" gives "1.2.3". Without the
    /// attribute the null-conditional skips the whole chain, Split and index included, and the
    /// fallback applies.
    /// </summary>
    public static string Version =>
        typeof(PlayerApp).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion.Split('+')[0] ?? "0.0.0";

    public static int Run(IReadOnlyList<string> args, TextWriter output, TextWriter error)
    {
        PlayerOptions options;
        try
        {
            options = PlayerOptions.Parse(args);
        }
        catch (PlayerOptionsException ex)
        {
            error.WriteLine("Vorn.Player: " + ex.Message + " See --help.");
            return BadArguments;
        }
        // Checked only after a full parse, so a bad argument beside --help still returns
        // BadArguments. Help wins when both --help and --version are given.
        if (options.Help)
        {
            output.WriteLine(PlayerOptions.Usage);
            return Success;
        }
        if (options.Version)
        {
            output.WriteLine("Vorn.Player " + Version);
            return Success;
        }

        InputScript? inputScript;
        try
        {
            // Loaded before a backend exists, so an unreadable script ends the run as a bad
            // argument without opening a window.
            inputScript = options.InputScript is { } path ? InputScript.Load(path) : null;
        }
        catch (Exception ex) when (ex is InputScriptException or IOException or UnauthorizedAccessException)
        {
            error.WriteLine("Vorn.Player: --input-script: " + ex.Message);
            return BadArguments;
        }

        // Deliberately not awaited: it runs on a worker while this thread goes on, and the run
        // does not depend on its result.
        StartWarmUp.Begin();
        IBackend backend;
        try
        {
            // Only the window takes its pace here; a headless run gets its pace from
            // HeadlessFrameRate, passed to the frame loop.
            backend = options.Headless ? Headless(inputScript) : new RaylibBackend(new RaylibWindowOptions { Title = "Vorn", TargetFps = options.Fps });
        }
        catch (NoDisplayException ex)
        {
            error.WriteLine("Vorn.Player: " + ex.Message);
            return Failure;
        }
        using (backend)
            return RunWorld(options, backend, output, error);
    }

    private static HeadlessBackend Headless(InputScript? inputScript)
    {
        var backend = new HeadlessBackend();
        if (inputScript is not null)
            backend.Input.Play(inputScript);
        return backend;
    }

    private static int RunWorld(PlayerOptions options, IBackend backend, TextWriter output, TextWriter error)
    {
        EmbeddedDemo? demo;
        try
        {
            // Null has two meanings later on: content was given on the command line, or Start
            // found no demo to serve. RunWorld tells them apart by looking at StreamingAssets
            // again.
            demo = options.StreamingAssets is null ? EmbeddedDemo.Start(FullPathOrNull(options.PersistentData)) : null;
        }
        catch (Exception ex) when (ex is InvalidOperationException or IOException or UnauthorizedAccessException or Vorn.ContentServing.ContentServerException)
        {
            error.WriteLine("Vorn.Player: " + ex.Message);
            return Failure;
        }
        using (demo)
            return RunWorld(options, demo, backend, output, error);
    }

    private static int RunWorld(PlayerOptions options, EmbeddedDemo? demo, IBackend backend, TextWriter output, TextWriter error)
    {
        IClock clock = options.FixedDt is { } step ? new ManualClock(step) : new RealClock();
        // The demo's directories win over the options; the user's persistent path was already
        // handed to EmbeddedDemo.Start. Without a demo, paths are made absolute and a missing one
        // stays null.
        var settings = new AppSettings
        {
            StreamingAssetsPath = demo?.StreamingAssets ?? FullPathOrNull(options.StreamingAssets),
            PersistentDataPath = demo?.PersistentData ?? FullPathOrNull(options.PersistentData),
            Platform = options.Platform,
        };
        using var world = new World(backend, clock, settings);
        // Needs the world built above, because it looks up the calling thread's current world, and
        // comes before the first scene load so that the boot's transfers get the time-out.
        options.ApplyNetwork();
        world.Log.AddSink(new ConsoleLogSink(output));
        world.SceneLoaded += index => world.Log.Write(LogLevel.Info, "Scene " + index + " loaded.");
        if (options.SdkInitFails)
            SdkPlatform.Install(new DesktopSdkActivity { InitFails = true });
        GME.VoiceChatPlatform.Install(world);
        ShowGizmos(world, options.Gizmos);
        if (options.Autoplay)
            Boot.Autoplay.TurnOn(world);
        // Created before any scene is loaded: its constructor subscribes to SceneLoaded, and a
        // later subscription would miss the boot scene.
        var sceneExit = options.ExitAfterScene is { } exitScene ? new SceneExit(world, exitScene) : null;
        try
        {
            world.Log.Write(LogLevel.Info, "Vorn.Player " + Version + " on " + backend.Name + ", platform " + options.Platform + (options.FixedDt is { } dt ? ", fixed step " + dt + " s" : "") + ", " + Pace(options) + ".");
            if (demo is not null)
                world.Log.Write(LogLevel.Info, "Embedded demo: streaming assets " + demo.StreamingAssets + ", persistent data " + demo.PersistentData + ", served at " + demo.BootConfigUrl + ".");
            if (options.AudioOut is { } audioOut && !RecordMix(world, audioOut, error))
                return Failure;
            // Testing the demo alone would not do, since it is also null when the user gave a
            // content directory.
            if (options.StreamingAssets is null && demo is null)
            {
                // A build without the demo source and no content given: nothing to boot.
                world.Log.Write(LogLevel.Error, "No content to boot: " + EmbeddedDemo.SourceFolder + " is missing. Pass --streaming-assets DIR (a content set built with `vorn content build`).");
                PlaceholderScene.Register(world);
                world.LoadSceneNow(PlaceholderScene.BuildIndex);
            }
            else
            {
                BootGame(world, options.AnswersPopUps);
            }

            // Starts true when no screenshot was asked for, so the check after the loop fails only
            // for a requested one.
            var screenshotSaved = options.Screenshot is null;
            var frames = GameLoop.Run(world, options.Frames, options.HeadlessFrameRate, afterFrame: frame =>
            {
                // With --frames 120 and no --screenshot-frame this matches frame 120; with neither
                // it matches frame 60.
                if (options.Screenshot is { } path && frame == options.EffectiveScreenshotFrame)
                {
                    screenshotSaved = backend.Display.SaveScreenshot(path);
                    if (screenshotSaved)
                        world.Log.Write(LogLevel.Info, "Screenshot of frame " + frame + " saved to " + Path.GetFullPath(path) + ".");
                }
                sceneExit?.AfterFrame();
            });
            world.Log.Write(LogLevel.Info, "Stopped after " + frames + " frames.");

            // Tells a run that was too short from a failed save: 40 frames run against a wanted
            // frame 60 gives the first message. It is checked before the scene exit, so only this
            // failure is reported when both apply.
            if (!screenshotSaved)
            {
                error.WriteLine("Vorn.Player: the screenshot " + options.Screenshot + " was not saved" + (frames < options.EffectiveScreenshotFrame ? ": the game ended after " + frames + " frames, before frame " + options.EffectiveScreenshotFrame + "." : "; see the log above."));
                return Failure;
            }
            // The pattern does not match null, so runs without --exit-after-scene pass.
            if (sceneExit is { Reached: false })
            {
                error.WriteLine("Vorn.Player: " + sceneExit.Missed(frames, options.Frames));
                return Failure;
            }
            return Success;
        }
        catch (Exception ex)
        {
            // The log gets the type and stack trace, the error writer just the message.
            world.Log.Write(LogLevel.Exception, ex.GetType().Name + ": " + ex.Message, ex.StackTrace);
            error.WriteLine("Vorn.Player: stopped by an unexpected error: " + ex.Message);
            return Failure;
        }
    }

    /// <summary>
    /// Registers the boot and game scenes in <paramref name="world"/> and loads the boot scene, as the
    /// player does when it has content; <paramref name="answerPopUps"/> adds the popup auto-answer.
    /// </summary>
    public static void BootGame(World world, bool answerPopUps)
    {
        BootPackage.Register(world);
        Bootstrap.RegisterBootScene(world);
        GameScene.Register(world);
        if (answerPopUps)
            AddPopUpAutoAnswer(world);
        // Comes last, as the scenes have to be registered before one is loaded by index.
        world.LoadSceneNow(Bootstrap.BOOT_SCENE_INDEX);
    }

    /// <summary>F1 toggles the gizmos; with <c>--gizmos</c> they are on from the start and the editor markers stay.</summary>
    private static void ShowGizmos(World world, bool fromStart)
    {
        GizmoToggle.Install(world);
        if (!fromStart)
            return;
        world.DrawGizmos = true;
        Vorn.Host.Editor.EditorMarkers.Keep(world);
        world.Log.Write(LogLevel.Info, "Gizmos are on from the start (F1 toggles them); the scenes' editor markers are kept.");
    }

    /// <summary>Starts the world's sound now, so that the recording holds the whole run; false (told on <paramref name="error"/>) when the file cannot be made.</summary>
    private static bool RecordMix(World world, string path, TextWriter error)
    {
        try
        {
            Vorn.Audio.SceneAudio.Of(world).RecordTo(path);
            world.Log.Write(LogLevel.Info, "The mix is written to " + Path.GetFullPath(path) + ".");
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            error.WriteLine("Vorn.Player: --audio-out " + path + " cannot be written: " + ex.Message);
            return false;
        }
    }

    private static void AddPopUpAutoAnswer(World world)
    {
        var robot = new GameObject(world, "PopUpAutoAnswer");
        robot.AddComponent<PopUpAutoAnswer>();
        // The object is made before the boot scene loads and has to outlive that load and later
        // ones to go on answering popups.
        GameObject.KeepAcrossSceneLoads(robot);
    }

    /// <summary>
    /// The order of the arms matters, as the first match wins: an explicit --fps comes first, then
    /// the window. Headless with --fixed-dt has rate 0 and reads "unpaced"; headless on real time
    /// reads "60 fps".
    /// </summary>
    private static string Pace(PlayerOptions options) => options switch
    {
        { Fps: { } fps } => fps + " fps",
        { Headless: false } => "at the display's pace",
        { HeadlessFrameRate: 0 } => "unpaced",
        _ => options.HeadlessFrameRate + " fps",
    };

    private static string? FullPathOrNull(string? path) => path is null ? null : Path.GetFullPath(path);
}
