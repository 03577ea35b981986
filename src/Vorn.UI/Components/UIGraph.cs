/*
 * Paints its whole rectangle in one colour, and lets clicks through once that colour is fully
 * transparent.
 */
using System.Numerics;
using Vorn.Engine;

namespace Vorn.UI;

/// <summary>A filled rectangle.</summary>
public class UIGraph : UIObject
{
    public Color Color { get; set; } = Color.White;

    protected override bool CatchesClicks => Color.A > 0;

    internal override void Draw(UIDrawContext context, Vector2 topLeft) => context.FillRect(topLeft, Size, Color);
}
