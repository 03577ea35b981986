/*
 * Turns tagged text into lines of coloured runs in one left-to-right pass, so the battle slot
 * layout can measure and place each run. Parse keeps the start of the pending run and the current
 * colour; a line break or a recognised tag flushes that run before either changes. TryOpen
 * recognises opening tags, and Flush appends to the last line.
 */
using Vorn.Engine;
using Vorn.UI;

namespace Vorn.Host.DevTools;

/// <summary>A piece of text in one colour.</summary>
internal readonly record struct ColoredRun(string Text, Color Color);

/// <summary>
/// Text with rich-text colour tags (&lt;color="#rrggbb"&gt;…&lt;/color&gt;, nestable, the quotes
/// optional) read into lines of coloured runs. A tag that does not parse stays in the text as written.
/// </summary>
internal sealed class ColorTaggedText
{
    private const string Open = "<color=";
    private const string Close = "</color>";

    private ColorTaggedText(string source, List<List<ColoredRun>> lines)
    {
        Source = source;
        Lines = lines;
    }

    /// <summary>The text this was read from.</summary>
    public string Source { get; }

    public IReadOnlyList<IReadOnlyList<ColoredRun>> Lines { get; }

    public static ColorTaggedText Parse(string text, Color baseColor)
    {
        // Starts with one line, so empty text still gives one line without runs, and blank lines
        // keep their place.
        var lines = new List<List<ColoredRun>> { new() };
        // Holds the enclosing colours. In a<color="#00FF00">b</color>, the tag pushes the base
        // colour and the close pops it back after "b".
        var colors = new Stack<Color>();
        var color = baseColor;
        var start = 0;
        var i = 0;
        while (i < text.Length)
        {
            if (text[i] == '\n')
            {
                // Must come before the new line is added, since Flush writes to the last one. The
                // colour and stack carry over, so a tag can span lines.
                Flush(lines, text, start, i, color);
                lines.Add([]);
                start = ++i;
                continue;
            }
            if (TryOpen(text, i, out var tagColor, out var end))
            {
                Flush(lines, text, start, i, color);
                colors.Push(color);
                color = tagColor;
                start = i = end;
                continue;
            }
            // With no tag open, a closing tag is kept as plain text.
            if (colors.Count > 0 && string.CompareOrdinal(text, i, Close, 0, Close.Length) == 0)
            {
                Flush(lines, text, start, i, color);
                color = colors.Pop();
                start = i += Close.Length;
                continue;
            }
            i++;
        }
        Flush(lines, text, start, text.Length, color);
        return new ColorTaggedText(text, lines);
    }

    /// <summary>The text without its tags.</summary>
    public string PlainText => string.Join("\n", Lines.Select(line => string.Concat(line.Select(run => run.Text))));

    private static bool TryOpen(string text, int at, out Color color, out int end)
    {
        color = default;
        end = 0;
        if (string.CompareOrdinal(text, at, Open, 0, Open.Length) != 0)
            return false;
        var close = text.IndexOf('>', at + Open.Length);
        if (close < 0)
            return false;
        var value = text[(at + Open.Length)..close].Trim('"');
        // Set even when the colour then fails to parse; Parse uses it only on success.
        end = close + 1;
        return ColorText.TryParse(value, out color);
    }

    private static void Flush(List<List<ColoredRun>> lines, string text, int start, int end, Color color)
    {
        // Adjacent tags leave an empty range, which adds no run.
        if (end > start)
            lines[^1].Add(new ColoredRun(text[start..end], color));
    }
}
