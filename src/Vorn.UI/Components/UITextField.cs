using System.Numerics;
using Vorn.Engine;

namespace Vorn.UI;

/// <summary>Text in a box, one or more lines ('\n'), aligned inside the box.</summary>
public class UITextField : UIObject
{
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
            var widths = line.Select(r => context.TextWidth(r.Text, FontSize, Font)).ToArray();
            var x = LineX(topLeft, widths.Sum());
            for (var i = 0; i < line.Count; i++)
            {
                context.Text(line[i].Text, new Vector2(x, y), FontSize, line[i].Color, Font);
                x += widths[i];
            }
            y += FontSize * TextMetrics.LineSpacing;
        }
    }

    /// <summary>What to draw: lines of coloured runs. Plain text has one run per line in <see cref="Color"/>.</summary>
    private protected virtual List<List<RichTextRun>> Lines() =>
        Text.Split('\n').Select(l => new List<RichTextRun> { new(l, Color) }).ToList();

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
