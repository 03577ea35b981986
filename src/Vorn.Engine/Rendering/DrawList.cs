using System.Numerics;

namespace Vorn.Engine;

/// <summary>
/// What one frame draws, in order. Backends turn it into pixels; the headless backend keeps it for tests.
/// The world fills the same list every frame and reuses its command objects: read a frame's commands
/// before the next frame is drawn.
/// </summary>
public sealed class DrawList(int width, int height, Color clearColor)
{
    private readonly List<DrawCommand> _commands = [];
    private readonly Recycled<FillRectCommand> _fills = new();
    private readonly Recycled<TextCommand> _texts = new();
    private readonly Recycled<ImageCommand> _images = new();
    private readonly Recycled<SpriteCommand> _sprites = new();
    private readonly Recycled<TargetCommand> _targets = new();
    private readonly Recycled<BlitCommand> _blits = new();
    private readonly Recycled<MeshCommand> _meshes = new();
    private readonly MeshData _meshData = new();

    public int Width { get; private set; } = width;

    public int Height { get; private set; } = height;

    public Color ClearColor { get; private set; } = clearColor;

    public IReadOnlyList<DrawCommand> Commands => _commands;

    /// <summary>Appends a command made elsewhere; the list keeps it as it is.</summary>
    public void Add(DrawCommand command) => _commands.Add(command);

    /// <summary>A filled rectangle in screen pixels, origin at the top left.</summary>
    public void FillRect(Rect rect, Color color) =>
        _commands.Add(_fills.Take()?.Set(rect, color) ?? _fills.Keep(new FillRectCommand(rect, color)));

    /// <summary>
    /// Text at <paramref name="position"/> (screen pixels): its top-left corner, or with
    /// <see cref="TextAlign.Center"/> the middle of its top edge. <paramref name="font"/> null for the default font.
    /// </summary>
    public void Text(string text, Vector2 position, float size, Color color, string? font = null, TextAlign align = TextAlign.Left) =>
        _commands.Add(_texts.Take()?.Set(text, position, size, color, font, align) ?? _texts.Keep(new TextCommand(text, position, size, color, font, align)));

    /// <summary>An image (see <see cref="ImageCommand"/>) over <paramref name="destination"/>, in screen pixels.</summary>
    public void Image(object texture, Rect? source, Rect destination, Color tint) =>
        _commands.Add(_images.Take()?.Set(texture, source, destination, tint) ?? _images.Keep(new ImageCommand(texture, source, destination, tint)));

    /// <summary>
    /// A sprite: <paramref name="source"/> of the texture mapped onto <paramref name="quad"/> (see
    /// <see cref="SpriteCommand"/>), with a copy of <paramref name="properties"/> when given.
    /// </summary>
    public void Sprite(Texture texture, Rect source, Quad quad, Color color, bool flipX, bool flipY, int sortingOrder, MaterialPropertyBlock? properties = null) =>
        _commands.Add((_sprites.Take() ?? _sprites.Keep(new SpriteCommand(texture, source, quad, color, flipX, flipY, sortingOrder)))
            .Set(texture, source, quad, color, flipX, flipY, sortingOrder, properties));

    /// <summary>
    /// A batch of <paramref name="indexCount"/> / 3 triangles over <paramref name="vertexCount"/> vertices:
    /// write the returned command's <see cref="MeshCommand.Vertices"/> (window pixels) and
    /// <see cref="MeshCommand.Indices"/> (into those vertices), and its properties if any. The material's
    /// values are taken now.
    /// </summary>
    public MeshCommand Mesh(int vertexCount, int indexCount, ITexture? texture, Material? material, int sortingOrder = 0, int slot = 0)
    {
        var command = (_meshes.Take() ?? _meshes.Keep(new MeshCommand(_meshData)))
            .Set(texture, material?.CurrentState(), vertexCount, indexCount, sortingOrder, slot);
        _commands.Add(command);
        return command;
    }

    /// <summary>Takes back the command just recorded (a batch that turned out to show nothing).</summary>
    internal void RemoveLast(DrawCommand command)
    {
        if (_commands.Count > 0 && ReferenceEquals(_commands[^1], command))
            _commands.RemoveAt(_commands.Count - 1);
    }

    public IEnumerable<string> Texts => _commands.OfType<TextCommand>().Select(t => t.Text);

    /// <summary>The camera drawing now; null outside cameras (no camera in the world, overlays, gizmos).</summary>
    public Camera? Camera { get; internal set; }

    /// <summary>Where the following commands draw: a render texture, or null for the screen.</summary>
    public RenderTexture? Target { get; private set; }

    /// <summary>Switches the following commands to <paramref name="target"/> (null: the screen), cleared when a colour is given.</summary>
    public void SetTarget(RenderTexture? target, Color? clear)
    {
        Target = target;
        _commands.Add(_targets.Take()?.Set(target, clear) ?? _targets.Keep(new TargetCommand(target, clear)));
    }

    /// <summary>Empties the list for a new frame; its command objects are handed out again.</summary>
    internal void Reset(int width, int height, Color clearColor)
    {
        Width = width;
        Height = height;
        ClearColor = clearColor;
        _commands.Clear();
        _fills.Reset();
        _texts.Reset();
        _images.Reset();
        _sprites.Reset();
        _targets.Reset();
        _blits.Reset();
        _meshes.Reset();
        _meshData.Reset();
        Camera = null;
        Target = null;
    }

    /// <summary>Appends another list's commands (work recorded outside a frame) and takes over its target.</summary>
    internal void Append(DrawList other)
    {
        _commands.AddRange(other._commands);
        Target = other.Target;
    }

    internal void Blit(ITexture source, RenderTexture? destination, MaterialState? material, int pass, ReadOnlySpan<Vector2> tapOffsets)
    {
        var command = _blits.Take() ?? _blits.Keep(new BlitCommand(source, destination, material, pass));
        _commands.Add(command.Set(source, destination, material, pass, tapOffsets));
        Target = destination;
    }

    /// <summary>Command objects of one kind, handed out again after each <see cref="Reset"/>.</summary>
    private sealed class Recycled<T> where T : DrawCommand
    {
        private readonly List<T> _made = [];
        private int _used;

        /// <summary>A command used in an earlier frame, or null when every one made is in use.</summary>
        public T? Take() => _used < _made.Count ? _made[_used++] : null;

        public T Keep(T made)
        {
            _made.Add(made);
            _used++;
            return made;
        }

        public void Reset() => _used = 0;
    }
}

public abstract record DrawCommand;

public sealed record FillRectCommand(Rect Rect, Color Color) : DrawCommand
{
    public Rect Rect { get; private set; } = Rect;

    public Color Color { get; private set; } = Color;

    internal FillRectCommand Set(Rect rect, Color color)
    {
        Rect = rect;
        Color = color;
        return this;
    }
}

/// <summary>Horizontal placement of text around its position; the backend measures the text.</summary>
public enum TextAlign
{
    Left,
    Center,
    Right,
}

public sealed record TextCommand(string Text, Vector2 Position, float Size, Color Color, string? Font, TextAlign Align = TextAlign.Left) : DrawCommand
{
    public string Text { get; private set; } = Text;

    public Vector2 Position { get; private set; } = Position;

    public float Size { get; private set; } = Size;

    public Color Color { get; private set; } = Color;

    public string? Font { get; private set; } = Font;

    public TextAlign Align { get; private set; } = Align;

    internal TextCommand Set(string text, Vector2 position, float size, Color color, string? font, TextAlign align)
    {
        Text = text;
        Position = position;
        Size = size;
        Color = color;
        Font = font;
        Align = align;
        return this;
    }
}
