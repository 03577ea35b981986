using System.Numerics;
using System.Runtime.InteropServices;

namespace Vorn.Engine;

/// <summary>
/// What <see cref="DebugOverlay"/> was asked to draw this frame, one per world. Calls are recorded as
/// they come, with the offset and clip of the groups open at the time, and turned into draw commands
/// after the UI; then the record starts over. Everything it keeps (items, scopes, clip commands) is
/// reused frame after frame.
/// </summary>
internal sealed class OverlayRecorder
{
    // Lines of text are one em high and 1.25 em apart, as text is measured.
    private const float LineSpacing = 1.25f;

    private readonly List<Item> _items = [];
    private readonly List<Scope> _scopes = [];
    private readonly List<ClipCommand> _clips = [];
    private int _clipsUsed;
    private float _screenCursor;
    private bool _warnedOpenScopes;

    public float FontSize { get; set; } = 16;

    public Color TextColor { get; set; } = Color.White;

    public void Begin(Rect area, bool isArea)
    {
        var offset = Offset + area.Position;
        var absolute = new Rect(offset.X, offset.Y, area.Width, area.Height);
        var clip = Clip is { } outer ? Intersect(outer, absolute) : absolute;
        _scopes.Add(new Scope(offset, clip, isArea));
        _items.Add(Item.ClipTo(clip));
    }

    public void End(bool isArea)
    {
        if (_scopes.Count == 0)
            throw new InvalidOperationException("DebugOverlay." + (isArea ? "EndArea" : "EndGroup") + " has nothing to close: call " + (isArea ? "BeginArea" : "BeginGroup") + " first.");
        if (_scopes[^1].IsArea != isArea)
            throw new InvalidOperationException(isArea
                ? "DebugOverlay.EndArea would close a group: close it with EndGroup first."
                : "DebugOverlay.EndGroup would close an area: close it with EndArea first.");
        _scopes.RemoveAt(_scopes.Count - 1);
        _items.Add(Item.ClipTo(Clip));
    }

    public void Label(Vector2 position, string text)
    {
        if (!string.IsNullOrEmpty(text))
            _items.Add(Item.Text(Offset + position, text, FontSize, TextColor));
    }

    /// <summary>The next line of the innermost layout area (the screen when none is open).</summary>
    public void Label(string text)
    {
        if (string.IsNullOrEmpty(text))
            return;
        var height = Lines(text) * FontSize * LineSpacing;
        var scopes = CollectionsMarshal.AsSpan(_scopes);
        for (var i = scopes.Length - 1; i >= 0; i--)
        {
            if (!scopes[i].IsArea)
                continue;
            _items.Add(Item.Text(scopes[i].Offset + new Vector2(0, scopes[i].Cursor), text, FontSize, TextColor));
            scopes[i].Cursor += height;
            return;
        }
        _items.Add(Item.Text(new Vector2(0, _screenCursor), text, FontSize, TextColor));
        _screenCursor += height;
    }

    public void Box(Rect rect, Color color) =>
        _items.Add(Item.Fill(new Rect(rect.X + Offset.X, rect.Y + Offset.Y, rect.Width, rect.Height), color));

    /// <summary>Adds the frame's record to the draw list, after the UI, and starts a new record.</summary>
    public void Draw(DrawList frame)
    {
        if (_scopes.Count > 0)
        {
            if (!_warnedOpenScopes)
            {
                _warnedOpenScopes = true;
                EngineLog.Warning("DebugOverlay: " + _scopes.Count + " group(s) or area(s) were still open when the frame was drawn; every Begin needs its End. They are closed at the end of each frame.");
            }
            _scopes.Clear();
            _items.Add(Item.ClipTo(null));
        }
        var items = CollectionsMarshal.AsSpan(_items);
        for (var i = 0; i < items.Length; i++)
        {
            ref readonly var item = ref items[i];
            switch (item.Kind)
            {
                case ItemKind.Text:
                    frame.Text(item.Content!, item.Area.Position, item.Size, item.Color);
                    break;
                case ItemKind.Fill:
                    frame.FillRect(item.Area, item.Color);
                    break;
                default:
                    frame.Add(NextClip(item.HasArea ? item.Area : null));
                    break;
            }
        }
        _items.Clear();
        _clipsUsed = 0;
        _screenCursor = 0;
    }

    private Vector2 Offset => _scopes.Count > 0 ? _scopes[^1].Offset : Vector2.Zero;

    private Rect? Clip => _scopes.Count > 0 ? _scopes[^1].Clip : null;

    private ClipCommand NextClip(Rect? area)
    {
        if (_clipsUsed < _clips.Count)
            return _clips[_clipsUsed++].Set(area);
        var made = new ClipCommand(area);
        _clips.Add(made);
        _clipsUsed++;
        return made;
    }

    private static Rect Intersect(Rect a, Rect b)
    {
        var x = MathF.Max(a.X, b.X);
        var y = MathF.Max(a.Y, b.Y);
        return new Rect(x, y, MathF.Max(0, MathF.Min(a.XMax, b.XMax) - x), MathF.Max(0, MathF.Min(a.YMax, b.YMax) - y));
    }

    private static int Lines(string text)
    {
        var lines = 1;
        foreach (var c in text)
        {
            if (c == '\n')
                lines++;
        }
        return lines;
    }

    private enum ItemKind : byte
    {
        Text,
        Fill,
        Clip,
    }

    /// <summary>One recorded call: a text at a position, a filled rectangle, or a clip change (no area: none).</summary>
    private readonly record struct Item(ItemKind Kind, Rect Area, bool HasArea, string? Content, Color Color, float Size)
    {
        public static Item Text(Vector2 position, string text, float size, Color color) => new(ItemKind.Text, new Rect(position.X, position.Y, 0, 0), true, text, color, size);

        public static Item Fill(Rect rect, Color color) => new(ItemKind.Fill, rect, true, null, color, 0);

        public static Item ClipTo(Rect? area) => new(ItemKind.Clip, area ?? default, area is not null, null, default, 0);
    }

    /// <summary>An open group or area: where it starts on the screen, what it clips to, and for an area the layout's next line.</summary>
    private record struct Scope(Vector2 Offset, Rect Clip, bool IsArea)
    {
        public float Cursor;
    }
}
