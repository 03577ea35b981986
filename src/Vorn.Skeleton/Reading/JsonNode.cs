/*
 * Wraps a JsonElement with the asset's name and the path that led to it, so that a failed check
 * can say where it happened. Readers go down through Members, Items, Optional and Required, each
 * extending the path, and end at Number, Integer, Text or Name, which check and convert the value.
 * A node is a view into its JsonDocument and is usable only until that is disposed.
 */
using System.Globalization;
using System.Text.Json;

namespace Vorn.Skeleton;

/// <summary>
/// A value of a document being read, with its location: every accessor checks the value's kind and
/// range and throws <see cref="SkeletonFormatException"/> naming the asset and the field.
/// </summary>
internal readonly struct JsonNode
{
    private readonly JsonElement _element;

    public JsonNode(string asset, JsonElement element, JsonPath path)
    {
        Asset = asset;
        _element = element;
        Path = path;
    }

    public string Asset { get; }

    public JsonPath Path { get; }

    /// <summary>
    /// Only builds the exception; the caller throws it, which lets it stand after ?? or in a switch
    /// arm.
    /// </summary>
    public SkeletonFormatException Error(string problem) => new(Asset, Path.ToString(), problem);

    /// <summary>Checks that this is an object whose keys are all among <paramref name="known"/>, none twice.</summary>
    public JsonNode Object(params ReadOnlySpan<string> known)
    {
        // Members also checks the kind and refuses empty and repeated names. Returning the node
        // itself lets a caller check and pass it on in one expression.
        foreach (var (name, value) in Members())
        {
            if (!known.Contains(name))
                throw value.Error("unknown field (known here: " + string.Join(", ", known.ToArray()) + ")");
        }
        return this;
    }

    /// <summary>The members of an object used as a map from names to values, in document order.</summary>
    public List<(string Name, JsonNode Value)> Members()
    {
        Expect(JsonValueKind.Object, "an object");
        var members = new List<(string, JsonNode)>();
        // JsonElement accepts repeated names, and a lookup by name would quietly take the last
        // one; the set turns that into an error.
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var property in _element.EnumerateObject())
        {
            // Made before the checks so that their errors carry the member's path and not the
            // object's.
            var value = new JsonNode(Asset, property.Value, Path.Field(property.Name));
            if (property.Name.Length == 0)
                throw value.Error("a name must not be empty");
            if (!seen.Add(property.Name))
                throw value.Error("the name appears twice");
            members.Add((property.Name, value));
        }
        return members;
    }

    public List<JsonNode> Items()
    {
        Expect(JsonValueKind.Array, "an array");
        var items = new List<JsonNode>(_element.GetArrayLength());
        var index = 0;
        foreach (var item in _element.EnumerateArray())
            items.Add(new JsonNode(Asset, item, Path.Item(index++)));
        return items;
    }

    /// <summary>The member <paramref name="key"/>, or null when it is missing or JSON null.</summary>
    public JsonNode? Optional(string key)
    {
        // Checked first because TryGetProperty throws an exception without a path when the element
        // is not an object.
        Expect(JsonValueKind.Object, "an object");
        return _element.TryGetProperty(key, out var value) && value.ValueKind != JsonValueKind.Null
            ? new JsonNode(Asset, value, Path.Field(key))
            : null;
    }

    /// <summary>
    /// A JSON null is reported as missing too, since Optional treats both alike.
    /// </summary>
    public JsonNode Required(string key) =>
        Optional(key) ?? throw new SkeletonFormatException(Asset, Path.Field(key).ToString(), "missing");

    public float Number()
    {
        Expect(JsonValueKind.Number, "a number");
        // Narrowing can overflow: 1e39 is a valid double but becomes infinity as a float, which
        // the next check refuses.
        var value = (float)_element.GetDouble();
        if (!float.IsFinite(value))
            throw Error("not a finite number");
        return value;
    }

    /// <summary>
    /// Both bounds are allowed values.
    /// </summary>
    public float Number(float min, float max)
    {
        var value = Number();
        if (value < min || value > max)
            throw Error(Show(value) + " is outside " + Show(min) + " to " + Show(max));
        return value;
    }

    /// <summary>
    /// Does not round or clamp: 2.5 and 3000000000 are both refused, and the message shows the
    /// number as written.
    /// </summary>
    public int Integer()
    {
        Expect(JsonValueKind.Number, "a whole number");
        if (!_element.TryGetInt32(out var value))
            throw Error(_element.GetRawText() + " is not a whole number that fits 32 bits");
        return value;
    }

    public int Integer(int min, int max)
    {
        var value = Integer();
        if (value < min || value > max)
            throw Error(value + " is outside " + min + " to " + max);
        return value;
    }

    /// <summary>
    /// An empty string passes here; use Name where one must be refused. GetString returns null only
    /// for a JSON null, which Expect has ruled out.
    /// </summary>
    public string Text()
    {
        Expect(JsonValueKind.String, "a string");
        return _element.GetString()!;
    }

    /// <summary>A non-empty string naming something.</summary>
    public string Name()
    {
        var name = Text();
        if (name.Length == 0)
            throw Error("a name must not be empty");
        return name;
    }

    /// <summary>
    /// Tests without throwing, for fields that may take more than one shape, such as a curve given
    /// as a string or an array.
    /// </summary>
    public bool IsKind(JsonValueKind kind) => _element.ValueKind == kind;

    /// <summary>
    /// The invariant culture keeps the decimal point in messages on each machine: 0.5, not 0,5.
    /// </summary>
    public static string Show(float value) => value.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Runs before the element is read, because JsonElement's own exception for a wrong kind would
    /// not name the field.
    /// </summary>
    private void Expect(JsonValueKind kind, string what)
    {
        if (_element.ValueKind != kind)
            throw Error("expected " + what + ", found " + Describe(_element.ValueKind));
    }

    /// <summary>
    /// The last arm serves JSON null, which can still turn up as an array item, a map value or the
    /// root.
    /// </summary>
    private static string Describe(JsonValueKind kind) => kind switch
    {
        JsonValueKind.Object => "an object",
        JsonValueKind.Array => "an array",
        JsonValueKind.String => "a string",
        JsonValueKind.Number => "a number",
        JsonValueKind.True or JsonValueKind.False => "true or false",
        _ => "null",
    };
}
