using System.Numerics;
using System.Text.Json;
using Vorn.Engine;

namespace Vorn.UI;

/// <summary>A package description as read from its bytes (see docs/formats/ui-package.md).</summary>
public sealed record PackageDescription(string Id, string Name, IReadOnlyList<ItemDescription> Items);

/// <summary>One item of a package. Fields that do not belong to the item's kind are null.</summary>
public sealed record ItemDescription(
    string Id,
    string Name,
    PackageItemType Type,
    bool Exported,
    string? File,
    string? Atlas,
    Rect? Rect,
    IReadOnlyList<FrameDescription> Frames,
    float FrameInterval,
    IReadOnlyDictionary<string, string> Glyphs,
    float FontSize,
    ComponentDescription? Component,
    JsonElement Raw);

/// <summary>A movie clip frame: the part of an atlas it shows.</summary>
public sealed record FrameDescription(string Atlas, Rect? Rect);

/// <summary>The layout of a component item.</summary>
public sealed record ComponentDescription(
    Vector2 Size,
    Color? Background,
    IReadOnlyList<ControllerDescription> Controllers,
    ScrollDescription? Scroll,
    IReadOnlyList<ChildDescription> Children);

public sealed record ControllerDescription(string Name, IReadOnlyList<string> Pages, string Selected);

/// <summary>The parts a scrolling component brings along, as "ui://" URLs (null where absent).</summary>
public sealed record ScrollDescription(string? Vertical, string? Horizontal, string? Header, string? Footer)
{
    public IEnumerable<string> Urls => new[] { Vertical, Horizontal, Header, Footer }.OfType<string>();
}

/// <summary>A child is displayed only while the named controller is on one of these pages.</summary>
public sealed record GearDescription(string Controller, IReadOnlyList<string> Pages);

public enum ChildType
{
    Graph,
    Image,
    Text,
    RichText,
    Progress,
    Button,
    Loader,
    Component,
    Slider,
}

public enum TextAlign
{
    Left,
    Center,
    Right,
}

public enum VerticalAlign
{
    Top,
    Middle,
    Bottom,
}

public enum RelationType
{
    /// <summary>Width follows the target's width changes.</summary>
    Width,

    /// <summary>Height follows the target's height changes.</summary>
    Height,

    /// <summary>Width and height follow the target's size changes.</summary>
    Size,

    /// <summary>The centre keeps its offset from the target's centre.</summary>
    Center,

    /// <summary>The right edge keeps its distance from the target's right edge (the object moves, its size stays).</summary>
    Right,

    /// <summary>The bottom edge keeps its distance from the target's bottom edge (the object moves, its size stays).</summary>
    Bottom,
}

public enum LoaderFill
{
    /// <summary>Content at its own size, centred.</summary>
    None,

    /// <summary>Content scaled to fit, keeping its aspect ratio, centred.</summary>
    Scale,

    /// <summary>Content stretched to the loader's size.</summary>
    Stretch,
}

/// <summary>
/// One child of a component. Common placement first; the rest applies to the child's type and is
/// left at its default otherwise.
/// </summary>
public sealed record ChildDescription
{
    public required string Name { get; init; }
    public required ChildType Type { get; init; }
    public Vector2 Position { get; init; }
    /// <summary>Null: the size of the item shown, or the type's default.</summary>
    public Vector2? Size { get; init; }
    public Vector2 Pivot { get; init; }
    public bool PivotAsAnchor { get; init; }
    public bool Visible { get; init; } = true;
    public GearDescription? Gear { get; init; }
    public IReadOnlyList<RelationType> Relations { get; init; } = [];

    /// <summary>Image or component children: the item shown, in <see cref="Package"/> (null: the component's own package).</summary>
    public string? Source { get; init; }
    public string? Package { get; init; }

    public Color Color { get; init; } = Color.White;
    public Color? Background { get; init; }
    public Color Fill { get; init; } = Color.Green;

    public string Text { get; init; } = "";
    public string? Font { get; init; }
    public float FontSize { get; init; } = 24;
    public TextAlign Align { get; init; }
    public VerticalAlign VerticalAlign { get; init; }

    public double Min { get; init; }
    public double Max { get; init; } = 100;
    public double Value { get; init; }

    /// <summary>Slider children: rounding, direction, key step, grip length (0: square) and the track's and grip's colours.</summary>
    public bool WholeNumbers { get; init; }
    public bool Horizontal { get; init; } = true;
    public double Step { get; init; }
    public float GripSize { get; init; }
    public Color? Track { get; init; }
    public Color? Grip { get; init; }

    public string? Icon { get; init; }

    public string? Url { get; init; }
    public LoaderFill LoaderFill { get; init; } = LoaderFill.Scale;
}
