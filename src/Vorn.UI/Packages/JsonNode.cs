/*
 * Wraps one JSON object and gives typed access to its fields, turning a wrong type into a
 * UIPackageFormatException that names the field's path. Nested objects become new nodes whose path
 * extends the parent's, so a message can point at "$.items[2].component". Scalar and array getters
 * go through TryGet, which treats a missing field and an explicit null alike; what follows is a
 * fallback, null, an empty result or, for required fields, an error. A field that is present with
 * the wrong type is not replaced by its fallback.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Vorn.Engine;

namespace Vorn.UI;

/// <summary>A JSON object of a description with its path, so that every error says where it is.</summary>
internal readonly struct JsonNode
{
    private readonly JsonElement _element;

    /// <summary>
    /// Throws for anything but a JSON object, so the TryGetProperty calls in the other methods run
    /// on a kind that supports them.
    /// </summary>
    public JsonNode(JsonElement element, string path)
    {
        _element = element;
        Path = path;
        if (element.ValueKind != JsonValueKind.Object)
            throw Error(path + " must be a JSON object.");
    }

    public string Path { get; }

    public JsonElement Element => _element;

    public static UIPackageFormatException Error(string message) => new("UI package description: " + message);

    /// <summary>
    /// Uses the same rule as TryGet: a field set to null counts as absent. Callers use it to tell
    /// an omitted field from one that equals its fallback.
    /// </summary>
    public bool Has(string name) => _element.TryGetProperty(name, out var v) && v.ValueKind != JsonValueKind.Null;

    /// <summary>
    /// A missing, null or empty string fails here, while a value of another type already fails
    /// inside OptionalString with its own message.
    /// </summary>
    public string RequiredString(string name) =>
        OptionalString(name) is { Length: > 0 } s ? s : throw Error(Path + "." + name + " is required and must be a non-empty string.");

    public string? OptionalString(string name)
    {
        if (!TryGet(name, out var v))
            return null;
        return v.ValueKind == JsonValueKind.String ? v.GetString() : throw Error(Path + "." + name + " must be a string.");
    }

    public float Number(string name, float fallback)
    {
        if (!TryGet(name, out var v))
            return fallback;
        return v.ValueKind == JsonValueKind.Number ? v.GetSingle() : throw Error(Path + "." + name + " must be a number.");
    }

    public double Double(string name, double fallback)
    {
        if (!TryGet(name, out var v))
            return fallback;
        return v.ValueKind == JsonValueKind.Number ? v.GetDouble() : throw Error(Path + "." + name + " must be a number.");
    }

    /// <summary>
    /// Has no fallback: absent, non-numeric, fractional (1.5) and out-of-range (3000000000) values
    /// end in the same error.
    /// </summary>
    public int Integer(string name)
    {
        if (TryGet(name, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var i))
            return i;
        throw Error(Path + "." + name + " is required and must be a whole number.");
    }

    public bool Bool(string name, bool fallback)
    {
        if (!TryGet(name, out var v))
            return fallback;
        return v.ValueKind switch
        {
            JsonValueKind.True => true,
            JsonValueKind.False => false,
            _ => throw Error(Path + "." + name + " must be true or false."),
        };
    }

    public Color? OptionalColor(string name)
    {
        var text = OptionalString(name);
        if (text is null)
            return null;
        return ColorText.TryParse(text, out var c) ? c : throw Error(Path + "." + name + " must be a colour \"#rrggbb\" or \"#rrggbbaa\", not \"" + text + "\".");
    }

    public Color Color(string name, Color fallback) => OptionalColor(name) ?? fallback;

    public Vector2? OptionalVector(string name)
    {
        if (!TryGet(name, out var v))
            return null;
        // Numbers has checked the length, so the indexing here cannot run past the end.
        var numbers = Numbers(v, name, 2);
        return new Vector2(numbers[0], numbers[1]);
    }

    public Rect? OptionalRect(string name)
    {
        if (!TryGet(name, out var v))
            return null;
        var n = Numbers(v, name, 4);
        // The array order is x, y, width, height. Zero sizes and negative positions are accepted.
        if (n[2] < 0 || n[3] < 0)
            throw Error(Path + "." + name + " must not have a negative width or height.");
        return new Rect(n[0], n[1], n[2], n[3]);
    }

    /// <summary>
    /// Runs lazily: neither the array check nor the object check on an element happens until the
    /// caller enumerates. Enumerating twice would build the nodes again, so callers that need a
    /// stable list copy it.
    /// </summary>
    public IEnumerable<JsonNode> Objects(string name)
    {
        if (!TryGet(name, out var v))
            yield break;
        if (v.ValueKind != JsonValueKind.Array)
            throw Error(Path + "." + name + " must be an array.");
        var i = 0;
        // The index goes into the path, so the first entry of "items" under "$" gets "$.items[0]".
        foreach (var e in v.EnumerateArray())
            yield return new JsonNode(e, Path + "." + name + "[" + i++.ToString(CultureInfo.InvariantCulture) + "]");
    }

    public JsonNode? Object(string name) => TryGet(name, out var v) ? new JsonNode(v, Path + "." + name) : null;

    public IReadOnlyList<string> Strings(string name)
    {
        if (!TryGet(name, out var v))
            return [];
        // Elements are checked before any is converted, so GetString below cannot return null.
        if (v.ValueKind != JsonValueKind.Array || v.EnumerateArray().Any(e => e.ValueKind != JsonValueKind.String))
            throw Error(Path + "." + name + " must be an array of strings.");
        return v.EnumerateArray().Select(e => e.GetString()!).ToArray();
    }

    public IReadOnlyDictionary<string, string> StringMap(string name)
    {
        var map = new Dictionary<string, string>(StringComparer.Ordinal);
        if (!TryGet(name, out var v))
            return map;
        if (v.ValueKind != JsonValueKind.Object)
            throw Error(Path + "." + name + " must be an object of strings.");
        foreach (var p in v.EnumerateObject())
        {
            if (p.Value.ValueKind != JsonValueKind.String)
                throw Error(Path + "." + name + "." + p.Name + " must be a string.");
            // The indexer lets a repeated key overwrite the earlier value, where Add would throw
            // an ArgumentException without a path.
            map[p.Name] = p.Value.GetString()!;
        }
        return map;
    }

    /// <summary>
    /// The dictionary decides which spellings count, including case, through its own comparer. Its
    /// keys are also listed in the error, so a new entry shows up there by itself.
    /// </summary>
    public T Enum<T>(string name, T fallback, IReadOnlyDictionary<string, T> names)
    {
        var text = OptionalString(name);
        if (text is null)
            return fallback;
        return names.TryGetValue(text, out var value)
            ? value
            : throw Error(Path + "." + name + " is \"" + text + "\"; expected one of: " + string.Join(", ", names.Keys) + ".");
    }

    private bool TryGet(string name, out JsonElement value) =>
        _element.TryGetProperty(name, out value) && value.ValueKind != JsonValueKind.Null;

    /// <summary>
    /// Requires exactly the given count of elements, each a JSON number; callers index the result
    /// without further checks.
    /// </summary>
    private float[] Numbers(JsonElement v, string name, int count)
    {
        if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() != count || v.EnumerateArray().Any(e => e.ValueKind != JsonValueKind.Number))
            throw Error(Path + "." + name + " must be an array of " + count.ToString(CultureInfo.InvariantCulture) + " numbers.");
        return v.EnumerateArray().Select(e => e.GetSingle()).ToArray();
    }
}
