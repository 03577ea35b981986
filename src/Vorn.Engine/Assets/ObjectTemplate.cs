using System.Numerics;
using System.Text.Json;

namespace Vorn.Engine;

/// <summary>One object of a template: its name, pose, components and children.</summary>
public sealed record ObjectTemplateNode(
    string Name, bool Active, Vector3 Position, Vector3 EulerAngles, Vector3 Scale,
    IReadOnlyList<ComponentTemplate> Components, IReadOnlyList<ObjectTemplateNode> Children)
{
    /// <summary>The object's <see cref="GameObject.Layer"/>, 0 to 31.</summary>
    public int Layer { get; init; }
}

/// <summary>
/// An instantiable hierarchy of named objects with transforms and engine components (a prefab).
/// Stored as JSON (docs/formats/object-template.md). Textures its components draw are images of the
/// template's own bundle, found when the template is loaded from it.
/// </summary>
public sealed class ObjectTemplate : EngineAsset
{
    public const int FormatVersion = 1;

    /// <summary>Deepest nesting accepted; JSON nesting bounds it too, this keeps the message clear.</summary>
    public const int MaxDepth = 24;

    private const string KnownComponents = "TextLabel, SpriteRenderer, Animator, ParticleSystem, Camera, BoxCollider2D";

    private readonly Dictionary<string, Texture> _textures = new(StringComparer.Ordinal);

    public ObjectTemplate(string name, ObjectTemplateNode root) : base(name)
    {
        Root = root;
        var names = new SortedSet<string>(StringComparer.Ordinal);
        CollectTextures(root, names);
        TextureNames = [.. names];
    }

    public ObjectTemplateNode Root { get; }

    /// <summary>Every texture name the components use, as written (relative to the template's folder), in order.</summary>
    public IReadOnlyList<string> TextureNames { get; }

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
        var naming = new List<(ComponentTemplate Component, GameObject Target)>();
        Apply(Root, root, naming);
        foreach (var child in Root.Children)
            Build(child, root.Transform, world, naming);
        foreach (var (component, target) in naming)
            component.AddNamingTo(target, root);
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

    /// <summary>
    /// Finds the textures the components name in the bundle the template was loaded from: each name is
    /// a path relative to the template's folder. One that is missing is an error line; its component
    /// draws without a texture.
    /// </summary>
    internal void FindTextures(string assetPath, AssetBundle bundle)
    {
        foreach (var name in TextureNames)
        {
            var path = BundlePaths.Beside(assetPath, name);
            if (path is not null && bundle.LoadAsset<Texture>(path) is { } texture)
                _textures[name] = texture;
            else
                EngineLog.Error("Object template '" + assetPath + "' of bundle " + bundle.Name + " names the texture '" + name
                    + "', which is no texture of the bundle (a name is a path relative to the template's folder); it is drawn without it.");
        }
    }

    private static void CollectTextures(ObjectTemplateNode node, SortedSet<string> names)
    {
        foreach (var component in node.Components)
        {
            if (component.TextureName is { } name)
                names.Add(name);
        }
        foreach (var child in node.Children)
            CollectTextures(child, names);
    }

    private void Build(ObjectTemplateNode node, Transform parent, World world, List<(ComponentTemplate, GameObject)> naming)
    {
        var o = new GameObject(world, node.Name);
        o.SetActive(node.Active);
        o.Transform.SetParent(parent, keepWorldPose: false);
        Apply(node, o, naming);
        foreach (var child in node.Children)
            Build(child, o.Transform, world, naming);
    }

    /// <summary>Poses the object and adds its components; those naming other objects wait in <paramref name="naming"/>.</summary>
    private void Apply(ObjectTemplateNode node, GameObject o, List<(ComponentTemplate, GameObject)> naming)
    {
        o.Transform.LocalPosition = node.Position;
        o.Transform.LocalEulerAngles = node.EulerAngles;
        o.Transform.LocalScale = node.Scale;
        o.Layer = node.Layer;
        foreach (var component in node.Components)
        {
            if (component.NamesObjects)
                naming.Add((component, o));
            else
                component.AddTo(o, component.TextureName is { } name ? _textures.GetValueOrDefault(name) : null);
        }
    }

    private static ObjectTemplateNode ParseNode(JsonElement element, string where, int depth)
    {
        if (depth > MaxDepth)
            throw new InvalidDataException("object template nests deeper than " + MaxDepth + " levels");
        AssetJson.RequireObject(element, where);
        var name = AssetJson.RequiredString(element, "name", where);
        where = where + " \"" + name + "\"";
        var components = new List<ComponentTemplate>();
        foreach (var component in AssetJson.OptionalArray(element, "components", where))
            components.Add(ParseComponent(component, where + " component " + components.Count));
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
            components,
            children)
        {
            Layer = ParseLayer(element, where),
        };
    }

    private static int ParseLayer(JsonElement element, string where)
    {
        var layer = AssetJson.OptionalInt(element, "layer", where, 0);
        if (layer is < 0 or > 31)
            throw new InvalidDataException(where + ": layer " + layer + " must lie between 0 and 31");
        return layer;
    }

    private static ComponentTemplate ParseComponent(JsonElement component, string where)
    {
        AssetJson.RequireObject(component, where);
        var type = AssetJson.RequiredString(component, "type", where);
        where += " " + type;
        return type switch
        {
            nameof(TextLabel) => TextLabelTemplate.Parse(component, where),
            nameof(SpriteRenderer) => SpriteRendererTemplate.Parse(component, where),
            nameof(Animator) => AnimatorTemplate.Parse(component, where),
            nameof(ParticleSystem) => ParticleSystemTemplate.Parse(component, where),
            nameof(Camera) => CameraTemplate.Parse(component, where),
            nameof(BoxCollider2D) => BoxCollider2DTemplate.Parse(component, where),
            _ => ObjectTemplateComponents.Parse(type, component, where)
                ?? throw new InvalidDataException(where + ": unknown component type \"" + type + "\" (known: " + KnownComponents + ObjectTemplateComponents.Names() + ")"),
        };
    }
}
