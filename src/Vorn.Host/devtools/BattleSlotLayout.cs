using Vorn.Engine;

namespace Vorn.Host.DevTools;

/// <summary>One slot as the view draws it: its label and its text's runs placed along their lines.</summary>
internal sealed class BattleSlotLayout
{
    private BattleSlotLayout(string source, float fontSize, string label, List<List<PlacedRun>> lines)
    {
        Source = source;
        FontSize = fontSize;
        Label = label;
        Lines = lines;
    }

    public string Source { get; }

    public float FontSize { get; }

    public string Label { get; }

    public List<List<PlacedRun>> Lines { get; }

    public static BattleSlotLayout Make(BattleRoleStatusInfo slot, float fontSize, IDisplay display)
    {
        var text = ColorTaggedText.Parse(slot.compare_info, Color.White);
        var lines = new List<List<PlacedRun>>(text.Lines.Count);
        foreach (var line in text.Lines)
        {
            var placed = new List<PlacedRun>(line.Count);
            var x = 0f;
            foreach (var run in line)
            {
                placed.Add(new PlacedRun(run.Text, run.Color, x));
                x += display.MeasureText(run.Text, fontSize, null).X;
            }
            lines.Add(placed);
        }
        return new BattleSlotLayout(slot.compare_info, fontSize, "slot " + slot.slot_id, lines);
    }
}

/// <summary>A coloured run at its offset from the line's start.</summary>
internal readonly record struct PlacedRun(string Text, Color Color, float X);
