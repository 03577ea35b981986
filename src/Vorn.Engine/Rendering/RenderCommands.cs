using System.Numerics;

namespace Vorn.Engine;

/// <summary>Four corners in window pixels (origin top left), named after the image's own corners.</summary>
public readonly record struct Quad(Vector2 BottomLeft, Vector2 BottomRight, Vector2 TopRight, Vector2 TopLeft)
{
    public Rect Bounds
    {
        get
        {
            var min = Vector2.Min(Vector2.Min(BottomLeft, BottomRight), Vector2.Min(TopRight, TopLeft));
            var max = Vector2.Max(Vector2.Max(BottomLeft, BottomRight), Vector2.Max(TopRight, TopLeft));
            return new Rect(min.X, min.Y, max.X - min.X, max.Y - min.Y);
        }
    }
}

/// <summary>From here on, draw into <see cref="Target"/> (null: the screen); clear it first when <see cref="Clear"/> is set.</summary>
public sealed record TargetCommand(RenderTexture? Target, Color? Clear) : DrawCommand
{
    public RenderTexture? Target { get; private set; } = Target;

    public Color? Clear { get; private set; } = Clear;

    internal TargetCommand Set(RenderTexture? target, Color? clear)
    {
        Target = target;
        Clear = clear;
        return this;
    }
}

/// <summary>
/// A sprite: the texture's <see cref="Source"/> rectangle (texture pixels, origin top left) mapped onto
/// <see cref="Quad"/>, flipped as asked, tinted by <see cref="Color"/>. <see cref="Properties"/>: the
/// renderer's property block at this draw (its mask, <see cref="SpriteRenderer.MaskTexture"/>).
/// </summary>
public sealed record SpriteCommand(Texture Texture, Rect Source, Quad Quad, Color Color, bool FlipX, bool FlipY, int SortingOrder) : DrawCommand
{
    public Texture Texture { get; private set; } = Texture;

    public Rect Source { get; private set; } = Source;

    public Quad Quad { get; private set; } = Quad;

    public Color Color { get; private set; } = Color;

    public bool FlipX { get; private set; } = FlipX;

    public bool FlipY { get; private set; } = FlipY;

    public int SortingOrder { get; private set; } = SortingOrder;

    /// <summary>The command's own block, refilled by copying, so recording allocates nothing once warm.</summary>
    public MaterialPropertyBlock Properties { get; } = new();

    internal SpriteCommand Set(Texture texture, Rect source, Quad quad, Color color, bool flipX, bool flipY, int sortingOrder, MaterialPropertyBlock? properties)
    {
        if (properties is null)
            Properties.Clear();
        else
            Properties.CopyFrom(properties);
        Texture = texture;
        Source = source;
        Quad = quad;
        Color = color;
        FlipX = flipX;
        FlipY = flipY;
        SortingOrder = sortingOrder;
        return this;
    }
}

/// <summary>
/// A copy of <see cref="Source"/> over the whole of <see cref="Destination"/> (null: the screen),
/// replacing its pixels; through a material's shader when there is one. <see cref="Material"/> holds
/// the material's values as they were when the copy was asked for. <see cref="TapOffsets"/>: texel
/// offsets of a multi-tap copy, handed to the shader (null for other copies).
/// </summary>
public sealed record BlitCommand(ITexture Source, RenderTexture? Destination, MaterialState? Material, int Pass, IReadOnlyList<Vector2>? TapOffsets = null) : DrawCommand
{
    // The offsets of a multi-tap copy, kept in the command's own storage so that recording one every
    // frame allocates nothing once warm.
    private TapOffsetList? _taps;

    public ITexture Source { get; private set; } = Source;

    public RenderTexture? Destination { get; private set; } = Destination;

    public MaterialState? Material { get; private set; } = Material;

    public int Pass { get; private set; } = Pass;

    public IReadOnlyList<Vector2>? TapOffsets { get; private set; } = TapOffsets;

    internal BlitCommand Set(ITexture source, RenderTexture? destination, MaterialState? material, int pass, ReadOnlySpan<Vector2> tapOffsets)
    {
        Source = source;
        Destination = destination;
        Material = material;
        Pass = pass;
        TapOffsets = tapOffsets.IsEmpty ? null : (_taps ??= new TapOffsetList()).CopyFrom(tapOffsets);
        return this;
    }

    public int DestinationWidth(DrawList frame) => Destination?.Width ?? frame.Width;

    public int DestinationHeight(DrawList frame) => Destination?.Height ?? frame.Height;

    /// <summary>A list that keeps its array between frames and grows only for more offsets than before.</summary>
    private sealed class TapOffsetList : IReadOnlyList<Vector2>
    {
        private Vector2[] _items = [];

        public int Count { get; private set; }

        public Vector2 this[int index] => (uint)index < (uint)Count ? _items[index] : throw new ArgumentOutOfRangeException(nameof(index));

        public TapOffsetList CopyFrom(ReadOnlySpan<Vector2> offsets)
        {
            if (_items.Length < offsets.Length)
                _items = new Vector2[offsets.Length];
            offsets.CopyTo(_items);
            Count = offsets.Length;
            return this;
        }

        public IEnumerator<Vector2> GetEnumerator()
        {
            for (var i = 0; i < Count; i++)
                yield return _items[i];
        }

        System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => GetEnumerator();
    }
}

/// <summary>A material's shader and property values at one moment.</summary>
public sealed record MaterialState(
    string MaterialName,
    string ShaderName,
    Shader? Shader,
    IReadOnlyDictionary<string, float> Floats,
    IReadOnlyDictionary<string, Vector4> Vectors,
    IReadOnlyDictionary<string, ITexture> Textures)
{
    public static MaterialState Of(Material material) => new(
        material.Name,
        material.ShaderName,
        material.Shader,
        new Dictionary<string, float>(material.Floats, StringComparer.Ordinal),
        new Dictionary<string, Vector4>(material.Vectors, StringComparer.Ordinal),
        new Dictionary<string, ITexture>(material.TextureObjects, StringComparer.Ordinal));
}
