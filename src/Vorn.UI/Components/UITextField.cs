using System.Numerics;
using Vorn.Engine;

namespace Vorn.UI;

/// <summary>Text in a box, one or more lines ('\n'), aligned inside the box.</summary>
public class UITextField : UIObject
{
    private List<List<RichTextRun>> _lines = [];
    private string? _linesText;
    private Color _linesColor;

    public string Text { get; set; } = "";

    /// <summary>Font name; empty for the UI's default font.</summary>
    public string Font { get; set; } = "";

    public float FontSize { get; set; } = 24;

    public Color Color { get; set; } = Color.White;

    public TextAlign Align { get; set; }

    public VerticalAlign VerticalAlign { get; set; }

    protected override bool CatchesClicks => false;

    internal override void Draw(UIDrawContext context, Vector2 topLeft)
    {
        var lines = Lines();
        var y = FirstLineY(topLeft, lines.Count);
        foreach (var line in lines)
        {
            // A line in one colour is placed by the backend, which measures real glyphs.
            if (line.Count == 1 && Align != TextAlign.Left)
            {
                var anchor = Align == TextAlign.Center ? topLeft.X + Width / 2 : topLeft.X + Width;
                context.AlignedText(line[0].Text, new Vector2(anchor, y), FontSize, line[0].Color, Font, Align);
                y += FontSize * TextMetrics.LineSpacing;
                continue;
            }
            DrawRuns(context, line, topLeft, y);
            y += FontSize * TextMetrics.LineSpacing;
        }
    }

    /// <summary>
    /// What to draw: lines of coloured runs, made again only when the text or the colour changed.
    /// Plain text has one run per line in <see cref="Color"/>.
    /// </summary>
    private protected List<List<RichTextRun>> Lines()
    {
        if (_linesText != Text || _linesColor != Color)
        {
            _lines = MakeLines();
            _linesText = Text;
            _linesColor = Color;
        }
        return _lines;
    }

    private protected virtual List<List<RichTextRun>> MakeLines() =>
        Text.Split('\n').Select(l => new List<RichTextRun> { new(l, Color) }).ToList();

    /// <summary>A line laid out run by run with the widths the backend measures.</summary>
    private void DrawRuns(UIDrawContext context, List<RichTextRun> line, Vector2 topLeft, float y)
    {
        Span<float> widths = line.Count <= 32 ? stackalloc float[line.Count] : new float[line.Count];
        var total = 0f;
        for (var i = 0; i < line.Count; i++)
        {
            // The last run's width only matters when the line is centred or right-aligned.
            widths[i] = i < line.Count - 1 || Align != TextAlign.Left ? context.TextWidth(line[i].Text, FontSize, Font) : 0;
            total += widths[i];
        }
        var x = LineX(topLeft, total);
        for (var i = 0; i < line.Count; i++)
        {
            context.Text(line[i].Text, new Vector2(x, y), FontSize, line[i].Color, Font);
            x += widths[i];
        }
    }

    private float FirstLineY(Vector2 topLeft, int lineCount)
    {
        var height = FontSize * (1 + (lineCount - 1) * TextMetrics.LineSpacing);
        return VerticalAlign switch
        {
            VerticalAlign.Middle => topLeft.Y + (Height - height) / 2,
            VerticalAlign.Bottom => topLeft.Y + Height - height,
            _ => topLeft.Y,
        };
    }

    private float LineX(Vector2 topLeft, float width) => Align switch
    {
        TextAlign.Center => topLeft.X + (Width - width) / 2,
        TextAlign.Right => topLeft.X + Width - width,
        _ => topLeft.X,
    };
}
