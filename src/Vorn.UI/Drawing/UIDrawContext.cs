using System.Numerics;
using Vorn.Engine;

namespace Vorn.UI;

/// <summary>The frame being drawn and how root coordinates map to its pixels; a value, so drawing allocates nothing.</summary>
internal readonly struct UIDrawContext(DrawList frame, float scale, UIConfig config)
{
    public DrawList Frame { get; } = frame;

    public float Scale { get; } = scale;

    public UIConfig Config { get; } = config;

    public Rect ToScreen(Rect rootRect) =>
        new(rootRect.X * Scale, rootRect.Y * Scale, rootRect.Width * Scale, rootRect.Height * Scale);

    public void FillRect(Vector2 topLeft, Vector2 size, Color color)
    {
        if (color.A > 0 && size.X > 0 && size.Y > 0)
            Frame.FillRect(ToScreen(new Rect(topLeft.X, topLeft.Y, size.X, size.Y)), color);
    }

    public void Image(object texture, Rect? source, Rect rootRect, Color tint) =>
        Frame.Image(texture, source, ToScreen(rootRect), tint);

    /// <summary>The width of one run in root units, measured by the backend's glyphs where there is one.</summary>
    public float TextWidth(string text, float size, string? font)
    {
        var backend = World.Current?.Backend;
        if (backend is null || Scale <= 0)
            return TextMetrics.EstimateWidth(text, size);
        return backend.Display.MeasureText(text, size * Scale, Config.ResolveFont(font)).X / Scale;
    }

    /// <summary>One line of text at a root position, with the font size in design units.</summary>
    public void Text(string text, Vector2 topLeft, float size, Color color, string? font)
    {
        if (text.Length > 0)
            Frame.Text(text, topLeft * Scale, size * Scale, color, Config.ResolveFont(font));
    }

    /// <summary>One line at an anchor: its left end, centre or right end by <paramref name="align"/>; the backend measures it.</summary>
    public void AlignedText(string text, Vector2 anchor, float size, Color color, string? font, TextAlign align)
    {
        if (text.Length > 0)
            Frame.Text(text, anchor * Scale, size * Scale, color, Config.ResolveFont(font), align == TextAlign.Center ? Vorn.Engine.TextAlign.Center : Vorn.Engine.TextAlign.Right);
    }
}
