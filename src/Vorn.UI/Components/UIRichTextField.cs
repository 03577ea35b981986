namespace Vorn.UI;

/// <summary>A text field whose text carries colour markup (see <see cref="RichText"/>).</summary>
public class UIRichTextField : UITextField
{
    /// <summary>The runs of the current text, the field's colour outside any tag.</summary>
    public IReadOnlyList<RichTextRun> Runs => RichText.Parse(Text, Color);

    private protected override List<List<RichTextRun>> MakeLines()
    {
        var lines = new List<List<RichTextRun>> { new() };
        foreach (var run in Runs)
        {
            var parts = run.Text.Split('\n');
            for (var i = 0; i < parts.Length; i++)
            {
                if (i > 0)
                    lines.Add([]);
                if (parts[i].Length > 0)
                    lines[^1].Add(run with { Text = parts[i] });
            }
        }
        return lines;
    }
}
