/*
 * Checks the text format of input scripts and their replay through a headless host. Parsing is
 * tested as text to event list, then as refusals whose message and Line must agree, and then from
 * a file on disk. The last test hands a parsed script to the backend and samples the polled state
 * after each step, which covers the path from text to World.Input.
 */
using System.Numerics;

namespace Vorn.Input.Tests;

public sealed class InputScriptTests
{
    private const string EveryKind = """
        # a comment, then a blank line

        1 key down Space
        1 mouse move 640 360   # trailing comment
        2 KEY UP space
        2 mouse down Left
        3 mouse up 0
        3 mouse scroll 0 -1.5
        4 pad 2 connect Xbox Wireless Controller
        4 pad 2 axis LeftX -0.75
        5 pad 2 down South
        5 pad 2 up 7
        6 pad 2 disconnect
        6 key down 65
        """;

    [Fact]
    public void Every_kind_of_line_reads_as_its_event_by_name_or_by_code_in_any_case()
    {
        var script = InputScript.Parse(EveryKind);

        // The first two arguments are the frame and the source line. Codes must give the same
        // value as names: "mouse up 0" reads as Left, "up 7" as South and "key down 65" as A. An
        // axis value travels in X of the vector, with Y left at 0.
        Assert.Equal(
        [
            new(1, 3, InputScriptAction.KeyDown, (int)Key.Space),
            new(1, 4, InputScriptAction.MouseMove, Value: new Vector2(640, 360)),
            new(2, 5, InputScriptAction.KeyUp, (int)Key.Space),
            new(2, 6, InputScriptAction.MouseDown, (int)MouseButton.Left),
            new(3, 7, InputScriptAction.MouseUp, (int)MouseButton.Left),
            new(3, 8, InputScriptAction.MouseScroll, Value: new Vector2(0, -1.5f)),
            new(4, 9, InputScriptAction.PadConnect, Pad: 2, Name: "Xbox Wireless Controller"),
            new(4, 10, InputScriptAction.PadAxis, (int)PadAxis.LeftX, 2, new Vector2(-0.75f, 0)),
            new(5, 11, InputScriptAction.PadDown, (int)PadButton.South, 2),
            new(5, 12, InputScriptAction.PadUp, (int)PadButton.South, 2),
            new(6, 13, InputScriptAction.PadDisconnect, Pad: 2),
            new InputScriptEvent(6, 14, InputScriptAction.KeyDown, (int)Key.A),
        ], script.Events);
        Assert.Equal(6, script.LastFrame);
    }

    [Theory]
    [InlineData("1 key down Spcae", "input script line 1: unknown key 'Spcae'")]
    [InlineData("1 key down None", "line 1: unknown key 'None'")]
    [InlineData("1 key down 999", "line 1: unknown key '999'")]
    [InlineData("1 mouse down Button10", "line 1: unknown mouse button 'Button10'")]
    [InlineData("1 pad 0 down Triangle", "line 1: unknown pad button 'Triangle'")]
    [InlineData("1 pad 0 axis LeftZ 1", "line 1: unknown pad axis 'LeftZ'")]
    [InlineData("1 key down A\n\n# c\n5 key up A\n3 key down B", "line 5: frame 3 comes after frame 5 (line 4); frames must not go back.")]
    [InlineData("0 key down A", "line 1: '0' is not a frame number")]
    [InlineData("x key down A", "line 1: 'x' is not a frame number")]
    [InlineData("1 joystick down A", "line 1: unknown device 'joystick'")]
    [InlineData("1 key press A", "line 1: 'press' is not one of down, up.")]
    [InlineData("1 key down", "line 1: missing a key.")]
    [InlineData("1 key down A B", "line 1: 'B' is one word too many.")]
    [InlineData("1 pad 4 connect", "line 1: '4' is not a pad slot (0 to 3).")]
    [InlineData("1 mouse move 10", "line 1: missing a number (y).")]
    [InlineData("1 mouse scroll 0 NaN", "line 1: 'NaN' is not a number (y).")]
    public void A_line_that_cannot_be_replayed_is_refused_with_its_number(string text, string message)
    {
        var ex = Assert.Throws<InputScriptException>(() => InputScript.Parse(text));
        Assert.Contains(message, ex.Message, StringComparison.Ordinal);
        Assert.Equal(int.Parse(message[(message.IndexOf("line ", StringComparison.Ordinal) + 5)..].Split(':')[0], System.Globalization.CultureInfo.InvariantCulture), ex.Line);
    }

    [Fact]
    public void A_file_names_itself_in_its_refusal()
    {
        var path = Path.Combine(Path.GetTempPath(), "vorn-input-" + Guid.NewGuid().ToString("N") + ".txt");
        File.WriteAllText(path, "1 key down A\n2 key dwn A\n");
        try
        {
            var ex = Assert.Throws<InputScriptException>(() => InputScript.Load(path));
            // A loaded file puts its path where parsed text says "input script". The bad word is
            // on the second line, which shows that the count runs on past a valid one.
            Assert.StartsWith(path + " line 2: 'dwn'", ex.Message, StringComparison.Ordinal);
        }
        finally
        {
            File.Delete(path);
        }
    }

    [Fact]
    public void The_headless_input_replays_each_event_at_the_poll_of_its_frame_counted_from_the_next_one()
    {
        using var host = new HeadlessHost();
        // Three frames pass before Play, so script frame 1 is the host's fourth step. Counting
        // from the host's start would put the events out of place.
        host.Step(3);
        host.Backend.Input.Play(InputScript.Parse("""
            2 key down A
            2 pad 0 connect Test Pad
            3 pad 0 down East
            3 mouse move 5 6
            4 key up A
            4 pad 0 axis RightTrigger 0.5
            """));
        var input = host.World.Input;

        var seen = new List<string>();
        // The fifth step lies past the last event: state set by the script must stay, and
        // IsPlaying must have gone false.
        for (var frame = 1; frame <= 5; frame++)
        {
            host.Step();
            seen.Add(frame + ":" + input.IsHeld(Key.A) + "," + input.Pad(0).IsConnected + "," + input.Pad(0).IsHeld(PadButton.East) + "," + input.MousePosition + "," + input.Pad(0).Axis(PadAxis.RightTrigger));
        }

        Assert.Equal(
        [
            "1:False,False,False,<0, 0>,0",
            "2:True,True,False,<0, 0>,0",
            "3:True,True,True,<5, 6>,0",
            "4:False,True,True,<5, 6>,0.5",
            "5:False,True,True,<5, 6>,0.5",
        ], seen);
        Assert.False(host.Backend.Input.IsPlaying);
    }
}
