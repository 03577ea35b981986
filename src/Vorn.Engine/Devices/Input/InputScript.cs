/*
 * Turns input-script text into an array of events that the headless input walks through frame by
 * frame. Parse cuts the text into lines, drops comments and blanks, and gives each remaining line
 * to its own ScriptLine. That reader keeps a cursor over the words of the line, and its helpers
 * take words through it, so the order of the calls is the word order of the format. The first bad
 * line ends the parse with an exception that carries its line number, so a partly read script is
 * never returned.
 */
using System.Globalization;
using System.Numerics;

namespace Vorn.Engine;

/// <summary>
/// Key, mouse and pad events at given frames, read from the text format of
/// docs/formats/input-script.md, for the headless input to replay (<see cref="HeadlessInput.Play"/>).
/// </summary>
public sealed class InputScript
{
    /// <summary>
    /// Frames never decrease along this array, because Parse checks it before calling the private
    /// constructor; LastFrame relies on that when it reads only the final element.
    /// </summary>
    private readonly InputScriptEvent[] _events;

    private InputScript(InputScriptEvent[] events) => _events = events;

    /// <summary>In frame order; events of one frame in the order of their lines.</summary>
    public IReadOnlyList<InputScriptEvent> Events => _events;

    /// <summary>The frame of the last event; 0 for a script without any.</summary>
    public int LastFrame => _events.Length == 0 ? 0 : _events[^1].Frame;

    /// <exception cref="InputScriptException">A line is malformed, names an unknown code or goes back in frames.</exception>
    public static InputScript Parse(string text, string source = "input script")
    {
        ArgumentNullException.ThrowIfNull(text);
        var events = new List<InputScriptEvent>();
        // With Windows line ends a carriage return stays on each piece; the Trim below removes it.
        var lines = text.Split('\n');
        var lastFrame = 0;
        var lastFrameLine = 0;
        for (var i = 0; i < lines.Length; i++)
        {
            var content = lines[i];
            // The cut is made at the first # wherever it stands, even inside a pad name: "1 pad 0
            // connect My#Pad" connects a pad named "My".
            var comment = content.IndexOf('#', StringComparison.Ordinal);
            if (comment >= 0)
                content = content[..comment];
            content = content.Trim();
            if (content.Length == 0)
                continue;
            // Skipped lines count in i too, so the number in an error matches the line in the
            // source text.
            var line = new ScriptLine(source, i + 1, content);
            var e = line.Parse();
            // Equal frames pass, so one frame can hold several events: 5, 5, 9 is accepted, while
            // 5, 3 throws. The replay stops at the first event whose frame is still ahead, so a
            // smaller frame behind a larger one would be applied too late.
            if (e.Frame < lastFrame)
                throw line.Error("frame " + e.Frame + " comes after frame " + lastFrame + " (line " + lastFrameLine + "); frames must not go back.");
            lastFrame = e.Frame;
            lastFrameLine = e.Line;
            events.Add(e);
        }
        return new InputScript([.. events]);
    }

    /// <exception cref="InputScriptException">As <see cref="Parse"/>; the message names the file.</exception>
    /// <exception cref="IOException">The file cannot be read.</exception>
    public static InputScript Load(string path) => Parse(File.ReadAllText(path), path);

    /// <summary>One line's words, read left to right.</summary>
    private sealed class ScriptLine(string source, int number, string content)
    {
        /// <summary>
        /// A null separator splits at any white space, and empty entries are dropped, so words may
        /// be parted by tabs or several spaces.
        /// </summary>
        private readonly string[] _words = content.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
        /// <summary>
        /// Index of the next unread word; only Word moves it on.
        /// </summary>
        private int _next;

        public InputScriptException Error(string what) => new(source, number, what);

        public InputScriptEvent Parse()
        {
            var frameWord = Word("a frame number");
            // NumberStyles.None takes digits only, so "+5", "-1" and "1.5" fail, as does a number
            // too large for an int. Frame 0 is refused because the replay counts its first poll as
            // frame 1.
            if (!int.TryParse(frameWord, NumberStyles.None, CultureInfo.InvariantCulture, out var frame) || frame < 1)
                throw Error("'" + frameWord + "' is not a frame number (a whole number from 1).");
            var device = Word("a device (key, mouse or pad)");
            var e = device.ToLowerInvariant() switch
            {
                "key" => Key(frame),
                "mouse" => Mouse(frame),
                "pad" => Pad(frame),
                _ => throw Error("unknown device '" + device + "'; a line is FRAME key|mouse|pad ..."),
            };
            // A connect line is exempt because its pad name takes the remaining words without
            // moving the cursor.
            if (e.Action != InputScriptAction.PadConnect && _next < _words.Length)
                throw Error("'" + _words[_next] + "' is one word too many.");
            return e;
        }

        private InputScriptEvent Key(int frame)
        {
            var action = Choice("down", "up") == 0 ? InputScriptAction.KeyDown : InputScriptAction.KeyUp;
            return new(frame, number, action, Code<Key>("key", "Vorn.Engine.Key, docs/devices.md"));
        }

        private InputScriptEvent Mouse(int frame)
        {
            switch (Choice("move", "down", "up", "scroll"))
            {
                case 0:
                    // C# evaluates arguments from left to right, so x is read before y.
                    return new(frame, number, InputScriptAction.MouseMove, Value: new Vector2(Number("x"), Number("y")));
                case 1:
                    return new(frame, number, InputScriptAction.MouseDown, Code<MouseButton>("mouse button", "Vorn.Engine.MouseButton"));
                case 2:
                    return new(frame, number, InputScriptAction.MouseUp, Code<MouseButton>("mouse button", "Vorn.Engine.MouseButton"));
                default:
                    return new(frame, number, InputScriptAction.MouseScroll, Value: new Vector2(Number("x"), Number("y")));
            }
        }

        private InputScriptEvent Pad(int frame)
        {
            var padWord = Word("a pad slot");
            // A sign does not parse here, so the slot cannot be negative and only the upper bound
            // needs a test.
            if (!int.TryParse(padWord, NumberStyles.None, CultureInfo.InvariantCulture, out var pad) || pad >= InputState.MaxPads)
                throw Error("'" + padWord + "' is not a pad slot (0 to " + (InputState.MaxPads - 1) + ").");
            switch (Choice("connect", "disconnect", "down", "up", "axis"))
            {
                case 0:
                    // Joining with one space shortens wider gaps in the name; with no words left
                    // the name is empty, which is accepted.
                    var name = string.Join(' ', _words[_next..]);
                    return new(frame, number, InputScriptAction.PadConnect, Pad: pad, Name: name);
                case 1:
                    return new(frame, number, InputScriptAction.PadDisconnect, Pad: pad);
                case 2:
                    return new(frame, number, InputScriptAction.PadDown, Code<PadButton>("pad button", "Vorn.Engine.PadButton"), pad);
                case 3:
                    return new(frame, number, InputScriptAction.PadUp, Code<PadButton>("pad button", "Vorn.Engine.PadButton"), pad);
                default:
                    // Read into a local first, because the axis word stands before the value on
                    // the line. The value travels in X, the only part ApplyTo uses for an axis.
                    var axis = Code<PadAxis>("pad axis", "Vorn.Engine.PadAxis");
                    return new(frame, number, InputScriptAction.PadAxis, axis, pad, new Vector2(Number("value"), 0));
            }
        }

        private string Word(string what) =>
            _next < _words.Length ? _words[_next++] : throw Error("missing " + what + ".");

        private int Choice(params string[] choices)
        {
            // The joined choices serve as the "missing" message when the line ends too early.
            var word = Word(string.Join(", ", choices));
            var at = Array.FindIndex(choices, c => c.Equals(word, StringComparison.OrdinalIgnoreCase));
            return at >= 0 ? at : throw Error("'" + word + "' is not one of " + string.Join(", ", choices) + ".");
        }

        /// <summary>A code by its name (any case) or its number; None and values the enumeration lacks are unknown.</summary>
        private int Code<T>(string what, string where) where T : struct, Enum
        {
            var word = Word("a " + what);
            // TryParse also accepts numbers that no member has, hence IsDefined. Comparing the
            // value's name refuses None even when it is written as its number.
            if (Enum.TryParse<T>(word, ignoreCase: true, out var code) && Enum.IsDefined(code) && code.ToString() != "None")
                return Convert.ToInt32(code, CultureInfo.InvariantCulture);
            throw Error("unknown " + what + " '" + word + "' (the names or values of " + where + ").");
        }

        private float Number(string what)
        {
            var word = Word("a number (" + what + ")");
            // The invariant culture makes "0.5" read the same on every machine. "NaN" and
            // "Infinity" parse as floats, so IsFinite has to turn them away.
            return float.TryParse(word, NumberStyles.Float, CultureInfo.InvariantCulture, out var value) && float.IsFinite(value)
                ? value
                : throw Error("'" + word + "' is not a number (" + what + ").");
        }
    }
}

/// <summary>An input script that cannot be replayed; the message names the source and the line.</summary>
public sealed class InputScriptException : Exception
{
    public InputScriptException(string source, int line, string what)
        : base(source + " line " + line + ": " + what)
    {
        Line = line;
    }

    public InputScriptException()
    {
    }

    public InputScriptException(string message)
        : base(message)
    {
    }

    public InputScriptException(string message, Exception innerException)
        : base(message, innerException)
    {
    }

    /// <summary>The line at fault, counted from 1; 0 when unknown.</summary>
    public int Line { get; }
}
