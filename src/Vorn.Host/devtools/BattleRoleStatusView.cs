using System.Numerics;
using Vorn.Engine;
using Vorn.Host.DevTools;

/// <summary>
/// Shows the battle slots' status comparisons (<see cref="BattleRoleStatusViewUtil"/>) over the screen
/// while enabled: the left side's slots in the left half, the right side's in the right half, each
/// under its slot number (green while the slot is new), the text in the refresh colours. Drawn after
/// the UI, so it stays on top of the game's screens.
/// </summary>
#pragma warning disable CA1050 // Scripts know this class by its bare name.
public sealed class BattleRoleStatusView : Behaviour
#pragma warning restore CA1050
{
    public const string OBJECT_NAME = "BattleRoleStatusView";

    private const float Margin = 12;

    private static readonly Color Backdrop = new(0, 0, 0, 0.6f);
    private static readonly Color OldSlot = new(0.7f, 0.7f, 0.7f);
    private static readonly Color NewSlot = Color.Green;

    private readonly Action<DrawList> _draw;

    public BattleRoleStatusView() => _draw = Draw;

    public float FontSize = 18;

    private sealed class State
    {
        public BattleRoleStatusView? view;
    }

    /// <summary>Whether the running game shows the view now.</summary>
    public static bool IsShown => Current.view is { IsDestroyed: false, IsActiveAndEnabled: true };

    /// <summary>Shows the view (made on first use, in the current scene) or hides it; answers whether it is shown now.</summary>
    public static bool Toggle()
    {
        var state = Current;
        if (state.view is null || state.view.IsDestroyed)
        {
            state.view = new GameObject(OBJECT_NAME).AddComponent<BattleRoleStatusView>();
            return true;
        }
        state.view.Enabled = !state.view.Enabled;
        return state.view.Enabled;
    }

    private static State Current => World.RequireCurrent().Services.Get<State>();

    protected override void OnEnable() => World.Overlays.Add(_draw);

    protected override void OnDisable() => World.Overlays.Remove(_draw);

    private void Draw(DrawList frame)
    {
        var half = frame.Width / 2f;
        DrawSide(frame, BattleRoleStatusViewUtil.list_battle_role_left, new Vector2(Margin, Margin), half - 2 * Margin);
        DrawSide(frame, BattleRoleStatusViewUtil.list_battle_role_right, new Vector2(half + Margin, Margin), half - 2 * Margin);
    }

    private void DrawSide(DrawList frame, List<BattleRoleStatusInfo> slots, Vector2 topLeft, float width)
    {
        if (slots.Count == 0)
            return;
        var lineHeight = FontSize * TextMeasure.LineSpacing;
        var lines = 0;
        for (var i = 0; i < slots.Count; i++)
            lines += 1 + Layout(slots[i]).Lines.Count;
        frame.FillRect(new Rect(topLeft.X - Margin / 2, topLeft.Y - Margin / 2, width + Margin, lines * lineHeight + Margin), Backdrop);

        var now = Time.TimeSinceStart;
        var y = topLeft.Y;
        for (var i = 0; i < slots.Count; i++)
        {
            var slot = slots[i];
            var layout = Layout(slot);
            frame.Text(layout.Label, new Vector2(topLeft.X, y), FontSize, now < slot.fresh_end_time ? NewSlot : OldSlot);
            y += lineHeight;
            foreach (var line in layout.Lines)
            {
                foreach (var run in line)
                    frame.Text(run.Text, new Vector2(topLeft.X + run.X, y), FontSize, run.Color);
                y += lineHeight;
            }
        }
    }

    private BattleSlotLayout Layout(BattleRoleStatusInfo slot)
    {
        var layout = slot.shown;
        if (layout is null || !ReferenceEquals(layout.Source, slot.compare_info) || layout.FontSize != FontSize)
            slot.shown = layout = BattleSlotLayout.Make(slot, FontSize, World.Backend.Display);
        return layout;
    }
}
