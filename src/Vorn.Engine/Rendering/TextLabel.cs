using System.Numerics;

namespace Vorn.Engine;

/// <summary>A line of text at a screen position.</summary>
public sealed class TextLabel : Drawable
{
    public string Text = "";
    public Vector2 ScreenPosition;
    public float FontSize = 32;
    public Color Color = Color.White;
    public string? Font;

    /// <summary>Where <see cref="ScreenPosition"/> lies on the text's top edge.</summary>
    public TextAlign Align;

    public override void Draw(DrawList frame) => frame.Text(Text, ScreenPosition, FontSize, Color, Font, Align);
}
