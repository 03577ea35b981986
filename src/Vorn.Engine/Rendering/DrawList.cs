using System.Numerics;

namespace Vorn.Engine;

/// <summary>What one frame draws, in order. Backends turn it into pixels; the headless backend keeps it for tests.</summary>
public sealed class DrawList(int width, int height, Color clearColor)
{
    private readonly List<DrawCommand> _commands = [];

    public int Width { get; } = width;

    public int Height { get; } = height;

    public Color ClearColor { get; } = clearColor;

    public IReadOnlyList<DrawCommand> Commands => _commands;

    public void Add(DrawCommand command) => _commands.Add(command);

    /// <summary>A filled rectangle in screen pixels, origin at the top left.</summary>
    public void FillRect(Rect rect, Color color) => _commands.Add(new FillRectCommand(rect, color));

    /// <summary>Text with its top-left corner at <paramref name="position"/> (screen pixels); <paramref name="font"/> null for the default font.</summary>
    public void Text(string text, Vector2 position, float size, Color color, string? font = null) =>
        _commands.Add(new TextCommand(text, position, size, color, font));

    public IEnumerable<string> Texts => _commands.OfType<TextCommand>().Select(t => t.Text);
}

public abstract record DrawCommand;

public sealed record FillRectCommand(Rect Rect, Color Color) : DrawCommand;

public sealed record TextCommand(string Text, Vector2 Position, float Size, Color Color, string? Font) : DrawCommand;
