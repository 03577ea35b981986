using System.Text.Json;

namespace Vorn.Engine;

/// <summary>
/// A generic JSON object read as text: a missing key (or null) reads as "", a string as itself, any
/// other value as its JSON text ("12", "true", "{...}").
/// </summary>
public sealed class JsonFields
{
    private readonly Dictionary<string, string> _values;

    private JsonFields(Dictionary<string, string> values) => _values = values;

    public static JsonFields Empty { get; } = new(new Dictionary<string, string>(StringComparer.Ordinal));

    public IEnumerable<string> Keys => _values.Keys;

    public string this[string key] => _values.TryGetValue(key, out var value) ? value : "";

    public bool Has(string key) => _values.ContainsKey(key);

    /// <summary>Parses an object; throws <see cref="JsonException"/> on malformed text or a non-object.</summary>
    public static JsonFields Parse(string json)
    {
        using var document = JsonDocument.Parse(json, new JsonDocumentOptions
        {
            CommentHandling = JsonCommentHandling.Skip,
            AllowTrailingCommas = true,
        });
        if (document.RootElement.ValueKind != JsonValueKind.Object)
            throw new JsonException("Expected a JSON object, found " + document.RootElement.ValueKind + ".");
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var property in document.RootElement.EnumerateObject())
        {
            values[property.Name] = property.Value.ValueKind switch
            {
                JsonValueKind.String => property.Value.GetString() ?? "",
                JsonValueKind.Null => "",
                _ => property.Value.GetRawText(),
            };
        }
        return new JsonFields(values);
    }

    public static bool TryParse(string json, out JsonFields fields)
    {
        try
        {
            fields = Parse(json);
            return true;
        }
        catch (JsonException)
        {
            fields = Empty;
            return false;
        }
    }
}
