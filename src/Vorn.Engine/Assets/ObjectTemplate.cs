using System.Numerics;
using System.Text.Json;

namespace Vorn.Engine;

/// <summary>A TextLabel as a template describes it.</summary>
public sealed record TextLabelTemplate(
    string Text, float FontSize, Color Color, Vector2 ScreenPosition, TextAlign Align, int SortingOrder, string? Font, bool Enabled);

/// <summary>One object of a template: its name, pose, components and children.</summary>
public sealed record ObjectTemplateNode(
    string Name, bool Active, Vector3 Position, Vector3 EulerAngles, Vector3 Scale,
    IReadOnlyList<TextLabelTemplate> TextLabels, IReadOnlyList<ObjectTemplateNode> Children);

/// <summary>
/// An instantiable hierarchy of named objects with transforms and engine components (a prefab).
/// Stored as JSON (docs/formats/bundle.md, "Object template").
/// </summary>
public sealed class ObjectTemplate : EngineAsset
{
    public const int FormatVersion = 1;

    /// <summary>Deepest nesting accepted; JSON nesting bounds it too, this keeps the message clear.</summary>
    public const int MaxDepth = 24;

    public ObjectTemplate(string name, ObjectTemplateNode root) : base(name) => Root = root;

    public ObjectTemplateNode Root { get; }

    /// <summary>
    /// Builds the hierarchy in the current world, under <paramref name="parent"/> when given. Components
    /// get their values before they wake, because the copy is only switched on once it is complete.
    /// </summary>
    public GameObject Instantiate(Transform? parent = null)
    {
        ThrowIfDestroyed();
        var world = parent?.World ?? World.RequireCurrent();
        var root = new GameObject(world, Root.Name);
        root.SetActive(false);
        if (parent is not null)
            root.Transform.SetParent(parent, keepWorldPose: false);
        Apply(Root, root);
        foreach (var child in Root.Children)
            Build(child, root.Transform, world);
        root.SetActive(Root.Active);
        return root;
    }

    public static ObjectTemplate Parse(string name, ReadOnlyMemory<byte> json)
    {
        using var document = AssetJson.Open(json, "object template", FormatVersion);
        if (!document.RootElement.TryGetProperty("root", out var root))
            throw new InvalidDataException("object template needs a \"root\" object");
        return new ObjectTemplate(name, ParseNode(root, "root", 0));
    }

    private static void Build(ObjectTemplateNode node, Transform parent, World world)
    {
        var o = new GameObject(world, node.Name);
        o.SetActive(node.Active);
        o.Transform.SetParent(parent, keepWorldPose: false);
        Apply(node, o);
        foreach (var child in node.Children)
            Build(child, o.Transform, world);
    }

    private static void Apply(ObjectTemplateNode node, GameObject o)
    {
        o.Transform.LocalPosition = node.Position;
        o.Transform.LocalEulerAngles = node.EulerAngles;
        o.Transform.LocalScale = node.Scale;
        foreach (var t in node.TextLabels)
        {
            var label = o.AddComponent<TextLabel>();
            label.Text = t.Text;
            label.FontSize = t.FontSize;
            label.Color = t.Color;
            label.ScreenPosition = t.ScreenPosition;
            label.Align = t.Align;
            label.SortingOrder = t.SortingOrder;
            label.Font = t.Font;
            label.Enabled = t.Enabled;
        }
    }

    private static ObjectTemplateNode ParseNode(JsonElement element, string where, int depth)
    {
        if (depth > MaxDepth)
            throw new InvalidDataException("object template nests deeper than " + MaxDepth + " levels");
        AssetJson.RequireObject(element, where);
        var name = AssetJson.RequiredString(element, "name", where);
        where = where + " \"" + name + "\"";
        var labels = new List<TextLabelTemplate>();
        foreach (var component in AssetJson.OptionalArray(element, "components", where))
        {
            AssetJson.RequireObject(component, where + " component");
            var type = AssetJson.RequiredString(component, "type", where + " component");
            if (type != nameof(TextLabel))
                throw new InvalidDataException(where + ": unknown component type \"" + type + "\" (known: TextLabel)");
            labels.Add(ParseTextLabel(component, where + " TextLabel"));
        }
        var children = new List<ObjectTemplateNode>();
        var i = 0;
        foreach (var child in AssetJson.OptionalArray(element, "children", where))
            children.Add(ParseNode(child, where + " child " + i++, depth + 1));
        return new ObjectTemplateNode(
            name,
            AssetJson.OptionalBool(element, "active", where, true),
            AssetJson.OptionalVector3(element, "position", where, Vector3.Zero),
            AssetJson.OptionalVector3(element, "rotation", where, Vector3.Zero),
            AssetJson.OptionalVector3(element, "scale", where, Vector3.One),
            labels,
            children);
    }

    private static TextLabelTemplate ParseTextLabel(JsonElement c, string where)
    {
        var color = AssetJson.OptionalNumbers(c, "color", where, 4, [1, 1, 1, 1]);
        var position = AssetJson.OptionalNumbers(c, "screenPosition", where, 2, [0, 0]);
        var font = AssetJson.OptionalString(c, "font", where, "");
        return new TextLabelTemplate(
            AssetJson.OptionalString(c, "text", where, ""),
            AssetJson.OptionalFloat(c, "fontSize", where, 32),
            new Color(color[0], color[1], color[2], color[3]),
            new Vector2(position[0], position[1]),
            ParseAlign(AssetJson.OptionalString(c, "align", where, "left"), where),
            AssetJson.OptionalInt(c, "sortingOrder", where, 0),
            font.Length == 0 ? null : font,
            AssetJson.OptionalBool(c, "enabled", where, true));
    }

    private static TextAlign ParseAlign(string text, string where) => text switch
    {
        "left" => TextAlign.Left,
        "center" => TextAlign.Center,
        "right" => TextAlign.Right,
        _ => throw new InvalidDataException(where + ": align must be \"left\", \"center\" or \"right\", not \"" + text + "\""),
    };
}
