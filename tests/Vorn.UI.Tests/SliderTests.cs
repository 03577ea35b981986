/*
 * Pins down how a UISlider turns mouse drags, steps, assigned numbers and package fields into its
 * value, its change event and its drawing. The mouse tests place a slider with AddSlider and play
 * input through Drag, which queues one input action per frame and then steps the headless host
 * until the queue is used up. The number tests leave the slider outside the UI tree and call it
 * directly. OnChanged ties them together: the mouse and StepBy raise it, while assigning Value or
 * changing the range does not.
 */
using System.Numerics;
using Vorn.Engine;

namespace Vorn.UI.Tests;

public sealed class SliderTests
{
    // A 220-unit track with a 20-unit grip: the grip's centre travels from 10 to 210, so a point p
    // along the track means (p - 10) / 2 percent of the range.
    private static UISlider AddSlider(bool horizontal = true, double value = 0, bool wholeNumbers = false)
    {
        var slider = UIRoot.Instance.AddChild(new UISlider { Name = "s", Horizontal = horizontal, GripSize = 20, WholeNumbers = wholeNumbers, Value = value });
        slider.SetPosition(100, 100);
        // Swapping width and height keeps the 220 units along the direction of travel. A vertical
        // p counts from the top while the minimum is at the bottom, so the value there is 100
        // minus (p - 10) / 2.
        slider.SetSize(horizontal ? 220 : 20, horizontal ? 20 : 220);
        return slider;
    }

    /// <summary>Presses at the first point, moves through the rest one frame each, releases at the last; points are the slider's own.</summary>
    private static void Drag(UITestHost t, params (float X, float Y)[] points)
    {
        // Must match the position set in AddSlider: the slider's own point (110, 10) becomes (210,
        // 110) on the screen.
        var origin = new Vector2(100, 100);
        t.Host.Backend.Input.Queue(i =>
        {
            // Position and button change in the same action, so the press lands on the first point
            // and not where the mouse was before.
            i.MousePosition = origin + new Vector2(points[0].X, points[0].Y);
            i.SetButton(MouseButton.Left, true);
        });
        foreach (var (x, y) in points.Skip(1))
            t.Host.Backend.Input.Queue(i => i.MousePosition = origin + new Vector2(x, y));
        t.Host.Backend.Input.Queue(i => i.SetButton(MouseButton.Left, false));
        // One frame for the press, one for each further point and one for the release: two points
        // take 1 + 1 + 1 = 3 frames. With fewer, the release would still be waiting in the queue
        // when the test asserts.
        t.Host.Step(points.Length + 1);
    }

    /// <summary>
    /// The path is a flat list of x, y pairs. At value 50 the grip covers 100 to 120, so a press at
    /// 115 holds it 5 units off its centre; moving on to 165 adds 50 units, or 25 percent, and not
    /// the 77.5 that point would mean on the bare track. Going to 400 and then -50 clamps at 100
    /// and then at 0, which makes two changes.
    /// </summary>
    [Theory]
    // A press on the track jumps the grip there; past either end it clamps.
    [InlineData(true, false, 0, new float[] { 110, 10 }, 50, 1)]
    [InlineData(true, false, 0, new float[] { 219, 10 }, 100, 1)]
    [InlineData(true, false, 40, new float[] { 1, 10 }, 0, 1)]
    // A press on the grip catches it where it is; the drag then moves it by the mouse's way.
    [InlineData(true, false, 50, new float[] { 115, 10 }, 50, 0)]
    [InlineData(true, false, 50, new float[] { 115, 10, 165, 10 }, 75, 1)]
    [InlineData(true, false, 50, new float[] { 115, 10, 140, 10, 165, 10 }, 75, 2)]
    [InlineData(true, false, 50, new float[] { 105, 10, 400, 40, -50, 0 }, 0, 2)]
    // Vertical sliders have their minimum at the bottom.
    [InlineData(false, false, 0, new float[] { 10, 60 }, 75, 1)]
    [InlineData(false, false, 0, new float[] { 10, 60, 10, 300 }, 0, 2)]
    // Whole numbers: 33.5 % rounds to 34, and a move within the same whole number changes nothing.
    [InlineData(true, true, 0, new float[] { 77, 10 }, 34, 1)]
    [InlineData(true, true, 0, new float[] { 77, 10, 77.5f, 10 }, 34, 1)]
    public void DraggingAndClickingSetTheValueAndReportEachChange(bool horizontal, bool wholeNumbers, double start, float[] path, double expected, int changes)
    {
        using var t = new UITestHost();
        var slider = AddSlider(horizontal, start, wholeNumbers);
        var heard = new List<double>();
        // Reads the value inside the handler, so the last entry also proves that the new value is
        // in place before the event is raised.
        slider.OnChanged.Add(() => heard.Add(slider.Value));

        // Attribute arguments cannot hold tuples, so the flat array is cut into points here; a
        // path needs an even number of entries.
        Drag(t, path.Chunk(2).Select(p => (p[0], p[1])).ToArray());

        Assert.Equal(expected, slider.Value, 6);
        Assert.Equal(changes, heard.Count);
        Assert.False(slider.IsDragging);
        // With no changes the list is empty and heard[^1] would throw.
        if (changes > 0)
            Assert.Equal(expected, heard[^1], 6);
    }

    [Fact]
    public void TheMouseMovingAfterTheReleaseOrOverADisabledSliderChangesNothing()
    {
        using var t = new UITestHost();
        var slider = AddSlider(value: 50);
        var changes = 0;
        slider.OnChanged.Add(() => changes++);

        // Presses the grip at its exact centre, (110 - 10) / 2 = 50, so neither the press nor the
        // release alters the value.
        Drag(t, (110, 10));
        // The screen point (300, 110) is 200 along the slider, which would read as 95 if the drag
        // outlived the release.
        t.Host.Backend.Input.Queue(i => i.MousePosition = new Vector2(300, 110));
        t.Host.Step();
        slider.Enabled = false;
        // On an enabled slider this path would give 95 and then 0, so an unchanged 50 shows that
        // the disabled slider ignored both the press and the move.
        Drag(t, (200, 10), (10, 10));

        Assert.Equal(50, slider.Value);
        Assert.Equal(0, changes);
    }

    [Fact]
    public void ADragEndsWhenTheSliderIsHiddenAndAButtonUnderTheMouseIsNotClicked()
    {
        using var t = new UITestHost();
        var slider = AddSlider();
        var button = UIRoot.Instance.AddChild(new UIButton { Name = "b" });
        button.SetPosition(100, 200);
        var clicks = 0;
        button.OnClick.Add(() => clicks++);

        t.Host.Backend.Input.Queue(i =>
        {
            // This is (110, 10) on the slider: the press jumps the grip from 0 to 50 and starts
            // the drag.
            i.MousePosition = new Vector2(210, 110);
            i.SetButton(MouseButton.Left, true);
        });
        t.Host.Step();
        Assert.True(slider.IsDragging);
        // Hidden while the button is still down, so the drag has to end without a release over the
        // slider.
        slider.Visible = false;
        // The move lands 50 along the hidden slider, which a live drag would read as 20. It also
        // puts the mouse at the button for the release, where no click may count because the press
        // began elsewhere.
        t.Host.Backend.Input.Queue(i => i.MousePosition = new Vector2(150, 220));
        t.Host.Backend.Input.Queue(i => i.SetButton(MouseButton.Left, false));
        t.Host.Step(2);

        Assert.False(slider.IsDragging);
        Assert.Equal(50, slider.Value, 6);
        Assert.Equal(0, clicks);
    }

    /// <summary>
    /// A step of 0 means a tenth of the range: 10 for 0 to 100, 0.1 for 0 to 1. With whole numbers
    /// over 0 to 5 that tenth is only 0.5, yet one step still goes from 2 to 3. A step of 2.4 from
    /// 50 gives 52.4, which rounds to 52, and three steps of 5 from 0 reach 15 and stop at the
    /// maximum of 10.
    /// </summary>
    [Theory]
    // min, max, step, whole numbers, start, steps → value
    [InlineData(0, 100, 0, false, 50, 1, 60)]
    [InlineData(0, 100, 0, false, 50, -2, 30)]
    [InlineData(0, 1, 0, false, 0.5, 1, 0.6)]
    [InlineData(0, 100, 25, false, 90, 1, 100)]
    [InlineData(0, 100, 25, false, 10, -1, 0)]
    [InlineData(0, 5, 0, true, 2, 1, 3)]
    [InlineData(0, 100, 2.4, true, 50, 1, 52)]
    [InlineData(-10, 10, 5, false, 0, 3, 10)]
    public void StepsMoveByTheStepAndStayInTheRange(double min, double max, double step, bool wholeNumbers, double start, int steps, double expected)
    {
        using var t = new UITestHost();
        var slider = new UISlider { Min = min, Max = max, Step = step, WholeNumbers = wholeNumbers, Value = start };
        var changes = 0;
        slider.OnChanged.Add(() => changes++);

        var changed = slider.StepBy(steps);

        Assert.Equal(expected, slider.Value, 9);
        // StepBy returns whether the value really moved, and several steps in one call raise a
        // single event: -2 goes from 50 to 30 with one change.
        Assert.Equal(expected != start, changed);
        Assert.Equal(changed ? 1 : 0, changes);
    }

    [Fact]
    public void AStepAtTheEndOrOfADisabledSliderIsNoChange()
    {
        using var t = new UITestHost();
        var slider = new UISlider { Value = 100 };
        var changes = 0;
        slider.OnChanged.Add(() => changes++);

        Assert.False(slider.StepBy(1));
        slider.Enabled = false;
        // From 100 there is room to step down to 90, so only the disabled state can make this
        // false; the call before it fails because the value is already at the maximum.
        Assert.False(slider.StepBy(-1));

        Assert.Equal(100, slider.Value);
        Assert.Equal(0, changes);
    }

    /// <summary>
    /// Rounding must not leave the range: 10.5 with a maximum of 10.5 becomes 10, as 11 would lie
    /// outside. Between 0.2 and 0.8 there is no whole number, and the value falls back to the
    /// minimum. Positive infinity is clamped like any value that is too large.
    /// </summary>
    [Theory]
    // min, max, whole numbers, value set → value read
    [InlineData(0, 100, false, 150, 100)]
    [InlineData(0, 100, false, -3, 0)]
    [InlineData(0, 100, false, double.PositiveInfinity, 100)]
    [InlineData(0, 100, true, 49.5, 50)]
    [InlineData(0, 100, true, -0.4, 0)]
    [InlineData(0.5, 10.5, true, 0.6, 1)]
    [InlineData(0.5, 10.5, true, 10.5, 10)]
    [InlineData(0.2, 0.8, true, 0.5, 0.2)]
    public void TheValueIsClampedAndRounded(double min, double max, bool wholeNumbers, double set, double expected)
    {
        using var t = new UITestHost();
        // Initialisers assign in written order, so the value is set last and meets the range and
        // rounding of its row.
        var slider = new UISlider { Min = min, Max = max, WholeNumbers = wholeNumbers, Value = set };

        Assert.Equal(expected, slider.Value, 9);
    }

    [Fact]
    public void ARangeOrRoundingChangeMovesTheValueIntoItWithoutAChangeEvent()
    {
        using var t = new UITestHost();
        var slider = new UISlider { Value = 72.6 };
        var changes = 0;
        slider.OnChanged.Add(() => changes++);

        slider.Max = 50;
        Assert.Equal(50, slider.Value);
        slider.Min = 10;
        slider.Max = 100;
        // Assigning a value from code is also covered by the zero count below: it raises no event.
        slider.Value = 33.3;
        slider.WholeNumbers = true;

        Assert.Equal(33, slider.Value);
        Assert.Equal(0, changes);
    }

    [Fact]
    public void NaNAndInfiniteBoundsAreRefusedWithOneWarningEach()
    {
        using var t = new UITestHost();
        var slider = new UISlider { Name = "vol", Value = 30 };

        // A refused assignment leaves the property as it was and logs one warning, so the expected
        // lines follow the order of these four statements.
        slider.Value = double.NaN;
        slider.Min = double.NaN;
        slider.Max = double.PositiveInfinity;
        slider.Step = double.NaN;

        Assert.Equal((0, 100, 30, 0), (slider.Min, slider.Max, slider.Value, slider.Step));
        Assert.Equal(
            [
                "UISlider \"vol\": Value NaN refused (it must be a finite number); it stays 30.",
                "UISlider \"vol\": Min NaN refused (it must be a finite number); it stays 0.",
                "UISlider \"vol\": Max Infinity refused (it must be a finite number); it stays 100.",
                "UISlider \"vol\": Step NaN refused (it must be a finite number); it stays 0.",
            ],
            t.Host.Log.Lines(LogLevel.Warning));
    }

    /// <summary>
    /// At 50 the grip's centre is 110 along, so the fill is 110 long and the grip starts at 100 +
    /// 110 - 10 = 200. Vertically, 25 puts the centre 160 from the top, at 260; the fill runs from
    /// there down to 320, 60 high, and the grip starts at 250.
    /// </summary>
    [Theory]
    // The track a third of the thickness, the fill up to the grip's centre, then the grip.
    [InlineData(true, 50, new float[] { 100, 100 + 20f / 3, 220, 20f / 3 }, new float[] { 100, 100 + 20f / 3, 110, 20f / 3 }, new float[] { 200, 100, 20, 20 })]
    [InlineData(false, 25, new float[] { 100 + 20f / 3, 100, 20f / 3, 220 }, new float[] { 100 + 20f / 3, 260, 20f / 3, 60 }, new float[] { 100, 250, 20, 20 })]
    public void ItDrawsTrackFillAndGripWhereTheValueIs(bool horizontal, double value, float[] track, float[] fill, float[] grip)
    {
        using var t = new UITestHost();
        var slider = AddSlider(horizontal, value);
        slider.TrackColor = Color.Blue;
        slider.FillColor = Color.Green;
        slider.GripColor = Color.Red;
        t.Host.Step();

        var rects = t.Host.Backend.Display.LastFrame!.Commands.OfType<FillRectCommand>().ToList();
        // Comparing the whole colour sequence fixes the drawing order, with the grip last and so
        // on top, and proves there are three rectangles, without which Zip would silently stop at
        // the shorter list.
        Assert.Equal([Color.Blue, Color.Green, Color.Red], rects.Select(r => r.Color));
        foreach (var (command, expected) in rects.Zip(new[] { track, fill, grip }))
        {
            var r = command.Rect;
            Close.Equal(new Vector2(expected[0], expected[1]), new Vector2(r.X, r.Y));
            Close.Equal(new Vector2(expected[2], expected[3]), new Vector2(r.Width, r.Height));
        }
    }

    [Fact]
    public void APackageSliderGetsItsFieldsAndTheScriptsReachIt()
    {
        using var t = new UITestHost();
        UIPackage.AddPackage(UITestHost.Utf8("""
            { "format": "vorn-ui-package", "version": 1, "id": "sldr0001", "name": "S",
              "items": [ { "id": "c0", "name": "Main", "kind": "component", "component": { "width": 400, "height": 200,
                "children": [
                  { "name": "sld", "type": "slider", "x": 10, "y": 20, "min": 5, "max": 15, "value": 12.4, "step": 2, "wholeNumbers": true,
                    "horizontal": false, "gripSize": 30, "track": "#112233", "fill": "#445566", "grip": "#778899" },
                  { "name": "plain", "type": "slider" } ] } } ] }
            """), "UI/S", t.Load);

        var main = UIPackage.CreateObjectFromURL("ui://S/Main")!.AsComponent!;
        var slider = main.GetChild("sld")!.AsSlider!;
        var plain = main.GetChild("plain")!.AsSlider!;

        // The package's 12.4 reads back as 12 because wholeNumbers applies to loaded values too.
        Assert.Equal((5, 15, 12, 2, true, false, 30f), (slider.Min, slider.Max, slider.Value, slider.Step, slider.WholeNumbers, slider.Horizontal, slider.GripSize));
        Assert.Equal(["#112233", "#445566", "#778899"], new[] { slider.TrackColor, slider.FillColor, slider.GripColor }.Select(ColorText.Format));
        Assert.Equal(new Vector2(10, 20), slider.Position);
        // The second child names no fields but its type, so these are the defaults a package
        // slider starts with.
        Assert.Equal((0, 100, 0, false, true, new Vector2(300, 40)), (plain.Min, plain.Max, plain.Value, plain.WholeNumbers, plain.Horizontal, plain.Size));
        Assert.Null(main.GetChild("sld")!.AsButton);
    }

    /// <summary>
    /// The fields are pasted into the JSON as raw text, so a row can hold a wrong type or a number
    /// such as 1e400, which is beyond the range of a double. The messages carry the path of the
    /// faulty child.
    /// </summary>
    [Theory]
    [InlineData("\"min\": 10, \"max\": 5", "$.items[0].component.children[0].max must not be below min.")]
    [InlineData("\"step\": -1", "$.items[0].component.children[0]: step and gripSize must not be negative.")]
    [InlineData("\"gripSize\": -4", "$.items[0].component.children[0]: step and gripSize must not be negative.")]
    [InlineData("\"value\": \"high\"", "$.items[0].component.children[0].value must be a number.")]
    [InlineData("\"max\": 1e400", "$.items[0].component.children[0].max must be a finite number.")]
    [InlineData("\"wholeNumbers\": 1", "$.items[0].component.children[0].wholeNumbers must be")]
    public void ABrokenSliderFailsThePackage(string fields, string message)
    {
        var json = "{ \"format\": \"vorn-ui-package\", \"version\": 1, \"id\": \"sldr0001\", \"name\": \"S\", \"items\": [ { \"id\": \"c0\", \"name\": \"Main\", \"kind\": \"component\","
            + " \"component\": { \"children\": [ { \"name\": \"sld\", \"type\": \"slider\", " + fields + " } ] } } ] }";

        var ex = Assert.Throws<UIPackageFormatException>(() => PackageDescriptionReader.Read(json));

        // Looks for a part of the message only; the wholeNumbers row gives just its beginning.
        Assert.Contains(message, ex.Message, StringComparison.Ordinal);
    }
}
