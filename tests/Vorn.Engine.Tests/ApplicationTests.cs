/*
 * Tests how the application state reacts to quitting, focus, pause, settings and screen size, and
 * then tests the headless host that drives such tests. A test makes its own host, changes the
 * application or the fake display, steps frames, and reads the result from the world, the static
 * Application and Time classes, or a journal that Recorder components write to. The static classes
 * answer for the host made in the test, so it must exist before they are read and is disposed at
 * the end.
 */
using Vorn.Engine.Tests.Support;

namespace Vorn.Engine.Tests;

public sealed class ApplicationTests
{
    [Fact]
    public void A_quit_handler_can_veto_the_quit()
    {
        using var host = new HeadlessHost();
        new GameObject("A").AddComponent<Recorder>();
        var app = host.World.App;
        var allow = false;
        // The handler reads the captured variable when it is called, so setting allow later
        // changes its answer without registering it again.
        bool Handler() => allow;
        app.AddQuitHandler(Handler);
        // Started after the Recorder is added, so the exact comparison below sees the quit alone.
        var journal = Journal.Start();

        Assert.False(app.RequestQuit());
        Assert.False(host.World.QuitRequested);
        Assert.DoesNotContain("A.Quit", journal);

        allow = true;
        Assert.True(app.RequestQuit());
        Assert.True(host.World.QuitRequested);
        Assert.Equal(["A.Quit"], journal);
        // With a quit already granted, the loop runs no frame at all.
        Assert.Equal(0, GameLoop.Run(host.World, maxFrames: 5, frameRate: 0));
    }

    [Fact]
    public void The_windows_close_button_asks_the_quit_handlers()
    {
        using var host = new HeadlessHost();
        var asked = 0;
        // Refuses the first time and agrees the second. The close flag is set just once, so the
        // quit in the second frame shows that a refused close is asked again.
        host.World.App.AddQuitHandler(() => ++asked > 1);
        host.Backend.Display.CloseRequested = true;

        host.Step();
        Assert.False(host.World.QuitRequested);
        host.Step();
        Assert.True(host.World.QuitRequested);
    }

    [Fact]
    public void GameLoop_stops_after_the_frame_that_quit()
    {
        using var host = new HeadlessHost();
        new GameObject("A").AddComponent<Recorder>().OnUpdateHook = _ =>
        {
            if (Time.FrameCount == 3)
                Application.State.RequestQuit();
        };

        // The frame that asks to quit is finished and counted, so the result is 3 and not 2 or the
        // bound of 10.
        Assert.Equal(3, GameLoop.Run(host.World, maxFrames: 10, frameRate: 0));
    }

    [Fact]
    public void Focus_and_pause_changes_reach_active_components_once()
    {
        using var host = new HeadlessHost();
        new GameObject("A").AddComponent<Recorder>();
        var off = new GameObject("Off").AddComponent<Recorder>();
        off.Enabled = false;
        var app = host.World.App;
        var journal = Journal.Start();

        // The repeated call changes nothing and must send no message. The disabled Recorder on
        // "Off" must not appear in the journal either.
        app.SetFocus(false);
        app.SetFocus(false);
        app.SetPaused(true);
        app.SetPaused(false);
        app.SetFocus(true);

        Assert.Equal(["A.Focus:False", "A.Pause:True", "A.Pause:False", "A.Focus:True"], journal);
        Assert.True(app.HasFocus);
        Assert.False(app.IsPaused);
    }

    [Fact]
    public void Settings_choose_the_directories_and_the_platform()
    {
        using var host = new HeadlessHost(new AppSettings
        {
            StreamingAssetsPath = "/data/streaming",
            PersistentDataPath = "/data/persistent",
            Platform = RuntimePlatform.Android,
        });

        Assert.Equal("/data/streaming", Application.StreamingAssetsPath);
        Assert.Equal("/data/persistent", Application.PersistentDataPath);
        Assert.Equal(RuntimePlatform.Android, Application.Platform);
        Assert.True(host.World.App.IsMobilePlatform);
    }

    [Fact]
    public void The_screen_size_follows_the_backend_and_the_safe_area_defaults_to_the_screen()
    {
        using var host = new HeadlessHost();
        host.Backend.Display.ScreenSize = (800, 600);

        host.Step();

        Assert.Equal(800, Application.ScreenWidth);
        Assert.Equal(600, Application.ScreenHeight);
        // No safe area is set here, so it covers the whole new screen size.
        Assert.Equal(new Rect(0, 0, 800, 600), host.World.App.SafeArea);
    }
}

/// <summary>
/// Checks the host's own rules for clock and bounds, because other tests work out their expected
/// times and frame counts from them.
/// </summary>
public sealed class HeadlessHostTests
{
    [Fact]
    public void RunUntil_runs_frames_until_the_condition_holds()
    {
        using var host = new HeadlessHost();

        var frames = host.RunUntil(() => host.World.Time.FrameCount >= 5);

        Assert.Equal(5, frames);
        // The condition is tested before a frame is run, so one that already holds costs none.
        Assert.Equal(0, host.RunUntil(() => true));
    }

    [Fact]
    public void RunUntil_gives_up_after_its_wall_clock_bound()
    {
        using var host = new HeadlessHost();
        var watch = System.Diagnostics.Stopwatch.StartNew();

        // The condition can never hold, so without a working bound this call would hang the test
        // run.
        Assert.Throws<TimeoutException>(() => host.RunUntil(() => false, TimeSpan.FromMilliseconds(100)));

        // Generous: only shows the bound is honoured at all, not how fast.
        Assert.True(watch.Elapsed < TimeSpan.FromSeconds(30));
    }

    [Fact]
    public void RunUntil_gives_up_after_its_frame_bound()
    {
        using var host = new HeadlessHost();

        // The minute is long enough that the seven frames run out first, and the message must name
        // the bound that was hit.
        var failure = Assert.Throws<TimeoutException>(() => host.RunUntil(() => false, TimeSpan.FromMinutes(1), maxFrames: 7));

        Assert.Equal(7, host.World.Time.FrameCount);
        Assert.Contains("7 frames", failure.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void The_manual_clock_moves_one_step_per_frame_after_the_first()
    {
        using var host = new HeadlessHost(step: 0.25);

        host.Step();
        Assert.Equal(0, Time.TimeSinceStart);
        host.Step(2);
        Assert.Equal(0.5, Time.TimeSinceStart);
        Assert.Equal(0.25f, Time.DeltaTime);
        // The stall adds to the next frame's own 0.25 s. Real time becomes 0.5 + 10.25 = 10.75 s,
        // while the delta stops at the cap.
        host.Clock.Advance(10);
        host.Step();
        // A stall is capped so the game does not jump; real time is not.
        Assert.Equal((float)GameTime.MaximumDeltaTime, Time.DeltaTime);
        Assert.Equal(10.75, Time.RealtimeSinceStartup);
    }

    [Fact]
    public void A_manual_step_longer_than_the_stall_cap_goes_through_whole()
    {
        using var host = new HeadlessHost(step: 0.5);

        // Three frames make two steps of 0.5 s, so 1.0 s. A step chosen for the host is not
        // treated as a stall; capping it would make game time fall behind the clock.
        host.Step(3);

        Assert.Equal(0.5f, Time.DeltaTime);
        Assert.Equal(1.0, Time.TimeSinceStart);
    }
}
