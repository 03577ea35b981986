using System.Collections.Concurrent;
using System.Numerics;
using System.Text.Json;

namespace Vorn.Engine;

/// <summary>A Camera as a template describes it.</summary>
public sealed record CameraTemplate(float FieldOfView, float NearClipPlane, float FarClipPlane, Color BackgroundColor, float Depth, bool IsMain, bool Enabled) : ComponentTemplate
{
    private static readonly string[] Keys = ["type", "fieldOfView", "nearClipPlane", "farClipPlane", "backgroundColor", "depth", "isMain", "enabled", "cullingMask", "drawsGizmos"];

    /// <summary>The layers the camera draws, as <see cref="Camera.CullingMask"/> (all by default).</summary>
    public int CullingMask { get; init; } = -1;

    /// <summary>As <see cref="Camera.DrawsGizmos"/>.</summary>
    public bool DrawsGizmos { get; init; }

    internal override void AddTo(GameObject target, Texture? texture)
    {
        var camera = target.AddComponent<Camera>();
        camera.FieldOfView = FieldOfView;
        camera.NearClipPlane = NearClipPlane;
        camera.FarClipPlane = FarClipPlane;
        camera.BackgroundColor = BackgroundColor;
        camera.Depth = Depth;
        camera.IsMain = IsMain;
        camera.Enabled = Enabled;
        camera.CullingMask = CullingMask;
        camera.DrawsGizmos = DrawsGizmos;
    }

    internal static CameraTemplate Parse(JsonElement c, string where)
    {
        AssetJson.RequireKnownKeys(c, where, Keys);
        var fieldOfView = AssetJson.OptionalFloat(c, "fieldOfView", where, 60);
        if (fieldOfView is <= 0 or >= 180)
            throw new InvalidDataException(where + ": fieldOfView " + fieldOfView + " must lie between 0 and 180 degrees");
        var near = AssetJson.OptionalFloat(c, "nearClipPlane", where, 0.3f);
        var far = AssetJson.OptionalFloat(c, "farClipPlane", where, 1000);
        if (near <= 0 || far <= near)
            throw new InvalidDataException(where + ": the clip planes must satisfy 0 < nearClipPlane < farClipPlane, not " + near + " and " + far);
        var color = AssetJson.OptionalNumbers(c, "backgroundColor", where, 4, [0.19f, 0.3f, 0.47f, 1]);
        return new CameraTemplate(fieldOfView, near, far, new Color(color[0], color[1], color[2], color[3]),
            AssetJson.OptionalFloat(c, "depth", where, 0), AssetJson.OptionalBool(c, "isMain", where, false), AssetJson.OptionalBool(c, "enabled", where, true))
        {
            CullingMask = ParseCullingMask(c, where),
            DrawsGizmos = AssetJson.OptionalBool(c, "drawsGizmos", where, false),
        };
    }

    /// <summary>"cullingMask": the layers drawn, as a list of layer numbers; absent: every layer.</summary>
    private static int ParseCullingMask(JsonElement c, string where)
    {
        if (!c.TryGetProperty("cullingMask", out _))
            return -1;
        var mask = 0;
        foreach (var layer in AssetJson.OptionalArray(c, "cullingMask", where))
        {
            if (layer.ValueKind != JsonValueKind.Number || !layer.TryGetInt32(out var n) || n is < 0 or > 31)
                throw new InvalidDataException(where + ": cullingMask must list layers between 0 and 31, not " + layer.GetRawText());
            mask |= 1 << n;
        }
        return mask;
    }
}

/// <summary>A BoxCollider2D as a template describes it: its width and height, and its centre in its object's space.</summary>
public sealed record BoxCollider2DTemplate(Vector2 Size, Vector3 Center) : ComponentTemplate
{
    private static readonly string[] Keys = ["type", "size", "center"];

    internal override void AddTo(GameObject target, Texture? texture)
    {
        var box = target.AddComponent<BoxCollider2D>();
        box.Size = Size;
        box.Center = Center;
    }

    internal static BoxCollider2DTemplate Parse(JsonElement c, string where)
    {
        AssetJson.RequireKnownKeys(c, where, Keys);
        var size = AssetJson.OptionalNumbers(c, "size", where, 2, [1, 1]);
        if (size[0] < 0 || size[1] < 0)
            throw new InvalidDataException(where + ": size " + size[0] + " × " + size[1] + " must not be negative");
        return new BoxCollider2DTemplate(new Vector2(size[0], size[1]), AssetJson.OptionalVector3(c, "center", where, Vector3.Zero));
    }
}

/// <summary>
/// Components of the layers above the engine that object templates may hold, each by its type name
/// with the reader of its values. Registered once per process, before templates are read.
/// </summary>
public static class ObjectTemplateComponents
{
    private static readonly ConcurrentDictionary<string, Func<TemplateFields, ComponentTemplate>> Readers = new(StringComparer.Ordinal);

    public static void Register(string type, Func<TemplateFields, ComponentTemplate> read)
    {
        ArgumentException.ThrowIfNullOrEmpty(type);
        ArgumentNullException.ThrowIfNull(read);
        Readers[type] = read;
    }

    internal static ComponentTemplate? Parse(string type, JsonElement element, string where) =>
        Readers.TryGetValue(type, out var read) ? read(new TemplateFields(element, where)) : null;

    /// <summary>", A, B" for the registered types, in order; empty without any.</summary>
    internal static string Names() => string.Concat(Readers.Keys.Order(StringComparer.Ordinal).Select(n => ", " + n));
}

/// <summary>
/// The values of one component in an object template, for the readers of other layers: each getter
/// refuses a value of the wrong kind with the place in the template and the key.
/// </summary>
public sealed class TemplateFields
{
    private readonly JsonElement _element;

    internal TemplateFields(JsonElement element, string where)
    {
        _element = element;
        Where = where;
    }

    /// <summary>Where the component is, as errors name it: <c>root "Map" child 0 "Camera" component 1 StoryMapCamera</c>.</summary>
    public string Where { get; }

    /// <summary>Refuses any key but "type" and <paramref name="keys"/>, so that a misspelt one is not silently left at its default.</summary>
    public void RequireKnownKeys(params string[] keys) => AssetJson.RequireKnownKeys(_element, Where, ["type", .. keys]);

    public float Float(string key, float fallback) => AssetJson.OptionalFloat(_element, key, Where, fallback);

    public string String(string key, string fallback) => AssetJson.OptionalString(_element, key, Where, fallback);

    public Vector3 Vector3(string key, Vector3 fallback) => AssetJson.OptionalVector3(_element, key, Where, fallback);

    public IReadOnlyList<string> Strings(string key)
    {
        var list = new List<string>();
        foreach (var item in AssetJson.OptionalArray(_element, key, Where))
        {
            if (item.ValueKind != JsonValueKind.String)
                throw Error("\"" + key + "\" must be an array of strings");
            list.Add(item.GetString()!);
        }
        return list;
    }

    public InvalidDataException Error(string message) => new(Where + ": " + message);
}

/// <summary>
/// The base of template components that name other objects of the copy (by their path from the
/// template's root, "" for the root itself): they are added once the whole copy is built.
/// </summary>
public abstract record NamingComponentTemplate : ComponentTemplate
{
    internal sealed override bool NamesObjects => true;

    internal sealed override void AddTo(GameObject target, Texture? texture) => AddTo(target, target.Transform.Root.GameObject);

    internal sealed override void AddNamingTo(GameObject target, GameObject root) => AddTo(target, root);

    /// <param name="root">The copy's root, which the paths are relative to.</param>
    protected abstract void AddTo(GameObject target, GameObject root);

    /// <summary>The object at <paramref name="path"/> below <paramref name="root"/>; one error line and null when there is none.</summary>
    protected static GameObject? FindObject(GameObject root, string path, string what)
    {
        var found = path.Length == 0 ? root.Transform : root.Transform.Find(path);
        if (found is null)
            EngineLog.Error("Object template " + root.Name + ": " + what + " names the object '" + path + "', which is not in the template; it is left unset.");
        return found?.GameObject;
    }

    /// <summary>The <typeparamref name="T"/> on the object at <paramref name="path"/>; one error line and null when there is none.</summary>
    protected static T? FindComponent<T>(GameObject root, string path, string what) where T : Component
    {
        if (FindObject(root, path, what) is not { } o)
            return null;
        var component = o.GetComponent<T>();
        if (component is null)
            EngineLog.Error("Object template " + root.Name + ": " + what + " names '" + path + "', which has no " + typeof(T).Name + "; it is left unset.");
        return component;
    }
}
