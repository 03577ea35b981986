/*
 * Wraps System.Text.Json with checks of kind and range, so that readers of asset formats get a
 * value of the right type or an error naming the place. Open yields the document; a reader then
 * calls RequireKnownKeys on each object and fetches fields with the Required and Optional methods,
 * passing along a where text for messages. For the Optional methods an explicit null counts as
 * absent, while a value of the wrong kind is an error and does not fall back.
 */
using System.Numerics;
using System.Text.Json;

namespace Vorn.Engine;

/// <summary>
/// Strict reading of our JSON asset formats: every problem becomes an <see cref="InvalidDataException"/>
/// saying which field is wrong.
/// </summary>
internal static class AssetJson
{
    /// <summary>
    /// Comments and trailing commas are tolerated; nesting deeper than 64 levels fails as invalid
    /// JSON.
    /// </summary>
    private static readonly JsonDocumentOptions Options = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        MaxDepth = 64,
    };

    /// <summary>Parses the document and checks its "version" against the one format version we read.</summary>
    public static JsonDocument Open(ReadOnlyMemory<byte> utf8, string format, int version)
    {
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(utf8, Options);
        }
        catch (JsonException ex)
        {
            throw new InvalidDataException(format + " is not valid JSON: " + ex.Message, ex);
        }
        try
        {
            if (document.RootElement.ValueKind != JsonValueKind.Object)
                throw new InvalidDataException(format + " must be a JSON object");
            // The kind is tested first because TryGetInt32 throws on anything but a number; it
            // returns false for 1.5 or a value beyond 32 bits.
            if (!document.RootElement.TryGetProperty("version", out var found) || found.ValueKind != JsonValueKind.Number || !found.TryGetInt32(out var actual))
                throw new InvalidDataException(format + " has no numeric \"version\"");
            if (actual != version)
                throw new InvalidDataException(format + " version " + actual + " is not supported (this engine reads version " + version + ")");
            return document;
        }
        catch
        {
            // The caller never receives a document that fails these checks, so it is disposed here
            // before the error goes on.
            document.Dispose();
            throw;
        }
    }

    /// <summary>
    /// Null is refused like a missing key, but an empty string passes. As in the other lookups
    /// here, parent must be an object, since TryGetProperty throws InvalidOperationException
    /// otherwise; RequireKnownKeys establishes that.
    /// </summary>
    public static string RequiredString(JsonElement parent, string key, string where)
    {
        if (!parent.TryGetProperty(key, out var value) || value.ValueKind != JsonValueKind.String)
            throw new InvalidDataException(where + " needs a string \"" + key + "\"");
        return value.GetString()!;
    }

    public static string OptionalString(JsonElement parent, string key, string where, string fallback)
    {
        if (!parent.TryGetProperty(key, out var value) || value.ValueKind == JsonValueKind.Null)
            return fallback;
        if (value.ValueKind != JsonValueKind.String)
            throw new InvalidDataException(where + ": \"" + key + "\" must be a string");
        return value.GetString()!;
    }

    public static float OptionalFloat(JsonElement parent, string key, string where, float fallback)
    {
        if (!parent.TryGetProperty(key, out var value) || value.ValueKind == JsonValueKind.Null)
            return fallback;
        return Float(value, where + ": \"" + key + "\"");
    }

    public static bool OptionalBool(JsonElement parent, string key, string where, bool fallback)
    {
        if (!parent.TryGetProperty(key, out var value) || value.ValueKind == JsonValueKind.Null)
            return fallback;
        // JSON has no single boolean kind: true and false are kinds of their own, so the kind is
        // already the value.
        return value.ValueKind switch
        {
            JsonValueKind.True => true,
            JsonValueKind.False => false,
            _ => throw new InvalidDataException(where + ": \"" + key + "\" must be true or false"),
        };
    }

    public static int OptionalInt(JsonElement parent, string key, string where, int fallback)
    {
        if (!parent.TryGetProperty(key, out var value) || value.ValueKind == JsonValueKind.Null)
            return fallback;
        if (value.ValueKind != JsonValueKind.Number || !value.TryGetInt32(out var number))
            throw new InvalidDataException(where + ": \"" + key + "\" must be a whole number");
        return number;
    }

    /// <summary>An array of exactly <paramref name="count"/> numbers, or the fallback when the key is absent.</summary>
    public static float[] OptionalNumbers(JsonElement parent, string key, string where, int count, float[] fallback)
    {
        // The fallback array itself is returned, not a copy, so a caller that changes the result
        // changes its fallback.
        if (!parent.TryGetProperty(key, out var value) || value.ValueKind == JsonValueKind.Null)
            return fallback;
        return Numbers(value, where + ": \"" + key + "\"", count, count);
    }

    /// <summary>
    /// Both bounds are inclusive; equal bounds demand an exact count and shorten the message from
    /// "2 to 4 numbers" to "3 numbers". One bad element fails the whole array.
    /// </summary>
    public static float[] Numbers(JsonElement value, string what, int min, int max)
    {
        if (value.ValueKind != JsonValueKind.Array || value.GetArrayLength() < min || value.GetArrayLength() > max)
            throw new InvalidDataException(what + " must be an array of " + (min == max ? min.ToString() : min + " to " + max) + " numbers");
        var numbers = new float[value.GetArrayLength()];
        var i = 0;
        foreach (var item in value.EnumerateArray())
            numbers[i++] = Float(item, what);
        return numbers;
    }

    public static Vector3 OptionalVector3(JsonElement parent, string key, string where, Vector3 fallback)
    {
        // The fallback travels as a three-element array, so either way there are exactly three
        // numbers to index.
        var n = OptionalNumbers(parent, key, where, 3, [fallback.X, fallback.Y, fallback.Z]);
        return new Vector3(n[0], n[1], n[2]);
    }

    /// <summary>The array under <paramref name="key"/>, or none when the key is absent.</summary>
    public static IEnumerable<JsonElement> OptionalArray(JsonElement parent, string key, string where)
    {
        // There is no yield here, so a wrong kind throws at the call and not at the first
        // iteration. The elements themselves are read from the document as the caller enumerates,
        // so it must not be disposed before that.
        if (!parent.TryGetProperty(key, out var value) || value.ValueKind == JsonValueKind.Null)
            return [];
        if (value.ValueKind != JsonValueKind.Array)
            throw new InvalidDataException(where + ": \"" + key + "\" must be an array");
        return value.EnumerateArray();
    }

    /// <summary>
    /// Yields properties in document order, including repeated names; what a repeat means is up to
    /// the caller.
    /// </summary>
    public static IEnumerable<JsonProperty> OptionalObject(JsonElement parent, string key, string where)
    {
        if (!parent.TryGetProperty(key, out var value) || value.ValueKind == JsonValueKind.Null)
            return [];
        if (value.ValueKind != JsonValueKind.Object)
            throw new InvalidDataException(where + ": \"" + key + "\" must be an object");
        return value.EnumerateObject();
    }

    /// <summary>
    /// The required array "keys" of keyframes, each an array of a time and <paramref name="width"/>
    /// numbers: the times, and the numbers key after key.
    /// </summary>
    public static (float[] Times, float[] Values) Keyframes(JsonElement parent, string where, int width)
    {
        if (!parent.TryGetProperty("keys", out var keys) || keys.ValueKind != JsonValueKind.Array)
            throw new InvalidDataException(where + " needs an array \"keys\"");
        var times = new float[keys.GetArrayLength()];
        // Values lie flat, width numbers per key: with width 3, key 1 fills indices 3 to 5. An
        // empty "keys" array gives two empty arrays.
        var values = new float[times.Length * width];
        var k = 0;
        foreach (var key in keys.EnumerateArray())
        {
            // The exact length of width + 1 guarantees that the copy below fills this key's slots
            // completely and does not reach into the next key's.
            var numbers = Numbers(key, where + " key " + k + " (a time, then " + width + (width == 1 ? " value)" : " values)"), width + 1, width + 1);
            times[k] = numbers[0];
            numbers.AsSpan(1).CopyTo(values.AsSpan(k * width));
            k++;
        }
        return (times, values);
    }

    /// <summary>The string under <paramref name="key"/> as one of <paramref name="choices"/> (by name); the fallback when absent.</summary>
    public static T OptionalChoice<T>(JsonElement parent, string key, string where, T fallback, ReadOnlySpan<(string Name, T Value)> choices)
    {
        if (!parent.TryGetProperty(key, out var found) || found.ValueKind == JsonValueKind.Null)
            return fallback;
        // Absence was handled above, so this call serves to refuse a value that is not a string.
        var text = OptionalString(parent, key, where, "");
        var names = new List<string>();
        foreach (var (name, value) in choices)
        {
            if (name == text)
                return value;
            // Names passed over are collected for the error, which lists all choices once none has
            // matched, as in: must be "linear" or "step". The choices must not be empty, because
            // the message takes the last name separately.
            names.Add("\"" + name + "\"");
        }
        throw new InvalidDataException(where + ": \"" + key + "\" must be " + string.Join(", ", names[..^1]) + " or " + names[^1] + ", not \"" + text + "\"");
    }

    /// <summary>Refuses a key not in <paramref name="known"/>, so that a misspelt one is not silently left at its default.</summary>
    public static void RequireKnownKeys(JsonElement value, string where, ReadOnlySpan<string> known)
    {
        // Comes first because EnumerateObject throws InvalidOperationException on other kinds.
        // Names are compared exactly, so "Speed" does not pass for "speed".
        RequireObject(value, where);
        foreach (var property in value.EnumerateObject())
        {
            if (!known.Contains(property.Name))
                throw new InvalidDataException(where + ": unknown key \"" + property.Name + "\" (known: " + string.Join(", ", known.ToArray()) + ")");
        }
    }

    public static void RequireObject(JsonElement value, string what)
    {
        if (value.ValueKind != JsonValueKind.Object)
            throw new InvalidDataException(what + " must be a JSON object");
    }

    public static float Float(JsonElement value, string what)
    {
        // The range is tested as a double, before narrowing: 1e39 is finite as a double but beyond
        // float's maximum of about 3.4e38, and the cast would turn it into infinity. Digits beyond
        // float precision are rounded away.
        if (value.ValueKind != JsonValueKind.Number || !value.TryGetDouble(out var number) || !double.IsFinite(number)
            || Math.Abs(number) > float.MaxValue)
            throw new InvalidDataException(what + " must be a finite number");
        return (float)number;
    }
}
