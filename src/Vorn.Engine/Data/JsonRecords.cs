using System.Text.Json;

namespace Vorn.Engine;

/// <summary>
/// Plain records to and from JSON: public fields and properties by their own names, missing keys
/// keep the record's defaults, unknown keys are ignored.
/// </summary>
public static class JsonRecords
{
    public static readonly JsonSerializerOptions Options = new()
    {
        IncludeFields = true,
        PropertyNamingPolicy = null,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        NumberHandling = System.Text.Json.Serialization.JsonNumberHandling.AllowReadingFromString,
    };

    public static readonly JsonSerializerOptions Indented = new(Options) { WriteIndented = true };

    public static T FromJson<T>(string json) where T : new() =>
        JsonSerializer.Deserialize<T>(json, Options) ?? new T();

    public static T FromJson<T>(ReadOnlySpan<byte> utf8) where T : new() =>
        JsonSerializer.Deserialize<T>(utf8, Options) ?? new T();

    public static string ToJson<T>(T record, bool pretty = false) =>
        JsonSerializer.Serialize(record, pretty ? Indented : Options);
}
