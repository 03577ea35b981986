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

    /// <summary>
    /// Text at <paramref name="position"/> (screen pixels): its top-left corner, or with
    /// <see cref="TextAlign.Center"/> the middle of its top edge. <paramref name="font"/> null for the default font.
    /// </summary>
    public void Text(string text, Vector2 position, float size, Color color, string? font = null, TextAlign align = TextAlign.Left) =>
        _commands.Add(new TextCommand(text, position, size, color, font, align));

    public IEnumerable<string> Texts => _commands.OfType<TextCommand>().Select(t => t.Text);

    /// <summary>The camera drawing now; null outside cameras (no camera in the world, overlays, gizmos).</summary>
    public Camera? Camera { get; internal set; }

    /// <summary>Where the following commands draw: a render texture, or null for the screen.</summary>
    public RenderTexture? Target { get; private set; }

    /// <summary>Switches the following commands to <paramref name="target"/> (null: the screen), cleared when a colour is given.</summary>
    public void SetTarget(RenderTexture? target, Color? clear)
    {
        Target = target;
        _commands.Add(new TargetCommand(target, clear));
    }

    /// <summary>Appends another list's commands (work recorded outside a frame) and takes over its target.</summary>
    internal void Append(DrawList other)
    {
        _commands.AddRange(other._commands);
        Target = other.Target;
    }

    internal void Blit(BlitCommand blit)
    {
        _commands.Add(blit);
        Target = blit.Destination;
    }
}

public abstract record DrawCommand;

public sealed record FillRectCommand(Rect Rect, Color Color) : DrawCommand;

/// <summary>Horizontal placement of text around its position; the backend measures the text.</summary>
public enum TextAlign
{
    Left,
    Center,
    Right,
}

public sealed record TextCommand(string Text, Vector2 Position, float Size, Color Color, string? Font, TextAlign Align = TextAlign.Left) : DrawCommand;
