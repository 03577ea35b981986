/*
 * Checks the immediate-mode debug overlay: text and boxes asked for between frames are drawn on
 * the next Step, after the UI, and then forgotten. Tests call the static DebugOverlay, step the
 * host and compare the recorded commands, turned into short strings, with the expected list.
 * MarkTheUi has to run before the Step whose overlay commands are read, because its green
 * rectangle is what separates them from the rest of the frame.
 */
using System.Numerics;

namespace Vorn.Engine.Tests.Rendering;

public sealed class DebugOverlayTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    private IReadOnlyList<DrawCommand> Commands => _host.Backend.Display.LastFrame!.Commands;

    /// <summary>The frame's commands from the debug overlay on (everything after the UI's marker).</summary>
    private List<string> OverlayCommands() =>
        Commands.SkipWhile(c => c is not FillRectCommand { Color.G: 1 }).Skip(1).Select(Describe).ToList();

    /// <summary>
    /// The order of the clip arms matters: a clip with an area is caught first, and one without an
    /// area falls through to "clip off".
    /// </summary>
    private static string Describe(DrawCommand command) => command switch
    {
        ClipCommand { Area: { } a } => "clip " + a.X + "," + a.Y + " " + a.Width + "x" + a.Height,
        ClipCommand => "clip off",
        TextCommand t => "text " + t.Text + " at " + t.Position.X + "," + t.Position.Y + " size " + t.Size,
        FillRectCommand f => "box " + f.Rect.X + "," + f.Rect.Y + " " + f.Rect.Width + "x" + f.Rect.Height,
        _ => command.GetType().Name,
    };

    /// <summary>
    /// Draws the rectangle that OverlayCommands looks for. The callback stays registered, so one
    /// call covers later steps as well; without it OverlayCommands skips everything and returns an
    /// empty list.
    /// </summary>
    private void MarkTheUi() => _host.World.Overlays.Add(frame => frame.FillRect(new Rect(0, 0, 1, 1), Color.Green));

    [Fact]
    public void GroupsMoveAndClipWhatIsDrawnInsideThemAfterTheUi()
    {
        MarkTheUi();
        DebugOverlay.Label(1, 2, "screen");
        DebugOverlay.BeginGroup(new Rect(100, 50, 200, 100));
        DebugOverlay.Label(5, 6, "outer");
        // The rectangle is relative to the outer group: 100 + 150 = 250 and 50 + 80 = 130. The
        // outer group ends at x = 300 and y = 150, which leaves 50x20 of the asked 100x100.
        DebugOverlay.BeginGroup(new Rect(150, 80, 100, 100));
        DebugOverlay.Box(new Rect(0, 0, 10, 10), Color.Red);
        // Ending the inner group brings the outer clip back, which is why that clip appears twice
        // in the expected commands.
        DebugOverlay.EndGroup();
        DebugOverlay.Label(0, 0, "outer again");
        DebugOverlay.EndGroup();
        _host.Step();

        Assert.Equal(
        [
            "text screen at 1,2 size 16",
            "clip 100,50 200x100",
            "text outer at 105,56 size 16",
            "clip 250,130 50x20", // the inner group, cut by the outer one
            "box 250,130 10x10",
            "clip 100,50 200x100",
            "text outer again at 100,50 size 16",
            "clip off",
        ], OverlayCommands());
    }

    [Fact]
    public void AreasStackTheirLabelsLineByLine()
    {
        MarkTheUi();
        DebugOverlay.Label("first on the screen");
        DebugOverlay.BeginArea(new Rect(10, 20, 300, 300));
        DebugOverlay.Label("one");
        // The size applies to labels from here on and outlives the area: the last label, outside
        // it, is still drawn at 20.
        DebugOverlay.FontSize = 20;
        DebugOverlay.Label("two\nlines");
        DebugOverlay.BeginGroup(new Rect(50, 0, 100, 100));
        DebugOverlay.Label("three"); // lays out in the area, clipped by the group
        DebugOverlay.EndGroup();
        DebugOverlay.EndArea();
        // The screen keeps its own line position apart from the area's. Only one label of size 16
        // came before, so this one starts at 16 · 1.25 = 20.
        DebugOverlay.Label("second on the screen");
        _host.Step();

        Assert.Equal(
        [
            "text first on the screen at 0,0 size 16",
            "clip 10,20 300x300",
            "text one at 10,20 size 16",
            "text two\nlines at 10,40 size 20", // 16 · 1.25 below
            "clip 60,20 100x100",
            "text three at 10,90 size 20", // two lines of 20 · 1.25 below
            "clip 10,20 300x300",
            "clip off",
            "text second on the screen at 0,20 size 20",
        ], OverlayCommands());
    }

    [Fact]
    public void WhatWasAskedForIsDrawnOnce()
    {
        MarkTheUi();
        DebugOverlay.Label(0, 0, "once");
        _host.Step();
        Assert.Single(Commands.OfType<TextCommand>());
        // Nothing was asked for since the last frame, so an overlay that should stay visible has
        // to be requested again before each frame.
        _host.Step();
        Assert.Empty(Commands.OfType<TextCommand>());
    }

    [Fact]
    public void UnbalancedEndsAreRefusedAndGroupsLeftOpenAreClosedWithOneWarning()
    {
        Assert.Throws<InvalidOperationException>(DebugOverlay.EndGroup);
        Assert.Throws<InvalidOperationException>(DebugOverlay.EndArea);
        DebugOverlay.BeginArea(new Rect(10, 10, 10, 10));
        // An area is open, so ending a group is refused and the message names the call that fits.
        // The refusal leaves the area open, as the clip drawn in the next step shows.
        var mismatch = Assert.Throws<InvalidOperationException>(DebugOverlay.EndGroup);
        Assert.Contains("EndArea", mismatch.Message, StringComparison.Ordinal);

        MarkTheUi();
        _host.Step();
        Assert.Equal(["clip 10,10 10x10", "clip off"], OverlayCommands());
        DebugOverlay.BeginGroup(new Rect(5, 5, 5, 5));
        _host.Step();
        // The next frame starts with nothing open.
        DebugOverlay.Label(0, 0, "free");
        _host.Step();
        // The label sits at 0,0 with no clip around it, so neither the area nor the group left
        // open earlier carried over.
        Assert.Equal(["text free at 0,0 size 16"], OverlayCommands());
        // Two frames ended with something open, yet only one warning was logged.
        var warning = Assert.Single(_host.Log.Lines(LogLevel.Warning));
        Assert.Contains("still open", warning, StringComparison.Ordinal);
    }
}
