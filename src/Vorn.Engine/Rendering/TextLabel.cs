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

    /// <summary>Centres the text horizontally around <see cref="ScreenPosition"/> using an estimate of its width.</summary>
    public bool CenterHorizontally;

    public override void Draw(DrawList frame)
    {
        var position = ScreenPosition;
        if (CenterHorizontally)
            position.X -= Text.Length * FontSize * 0.3f;
        frame.Text(Text, position, FontSize, Color, Font);
    }
}
