using System.Text.Json;
using Vorn.Engine;

namespace Streaming;

/// <summary>
/// Reading the big manifests (tens of thousands of records) straight off a <see cref="Utf8JsonReader"/>.
/// Only the plain shape is taken: known keys (exact case) with values of exactly their type, unknown
/// keys skipped, comments and trailing commas allowed as everywhere else. Anything else — a null, a
/// number in a string, broken JSON — makes the reader give up, and the caller hands the bytes to
/// <see cref="JsonRecords"/>, so results and errors stay those of every other record.
/// </summary>
internal static class ManifestJson
{
    public static readonly JsonReaderOptions ReaderOptions = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    /// <summary>The manifest read by <paramref name="tryRead"/>, else by the general deserializer.</summary>
    public static T Read<T>(ReadOnlySpan<byte> utf8, TryReadRoot<T> tryRead) where T : class, new()
    {
        var reader = new Utf8JsonReader(utf8, ReaderOptions);
        try
        {
            if (reader.Read() && reader.TokenType == JsonTokenType.StartObject && tryRead(ref reader) is { } result && !reader.Read())
                return result;
        }
        catch (Exception ex) when (ex is JsonException or InvalidOperationException)
        {
            // Not the plain shape: the general deserializer decides (and words the error).
        }
        return JsonRecords.FromJson<T>(utf8);
    }

    /// <summary>Reads the members of the object the reader stands on, up to its end; null when the shape is not the plain one.</summary>
    public delegate T? TryReadRoot<T>(ref Utf8JsonReader reader) where T : class;

    /// <summary>The next member's name, or false at the object's end.</summary>
    public static bool NextProperty(ref Utf8JsonReader reader)
    {
        reader.Read();
        return reader.TokenType == JsonTokenType.PropertyName;
    }

    public static bool TryString(ref Utf8JsonReader reader, out string value)
    {
        reader.Read();
        value = reader.TokenType == JsonTokenType.String ? reader.GetString()! : "";
        return reader.TokenType == JsonTokenType.String;
    }

    public static bool TryInt32(ref Utf8JsonReader reader, out int value)
    {
        reader.Read();
        value = 0;
        return reader.TokenType == JsonTokenType.Number && reader.TryGetInt32(out value);
    }

    public static bool TryInt64(ref Utf8JsonReader reader, out long value)
    {
        reader.Read();
        value = 0;
        return reader.TokenType == JsonTokenType.Number && reader.TryGetInt64(out value);
    }

    /// <summary>Moves onto the value and tells whether it opens an array.</summary>
    public static bool StartArray(ref Utf8JsonReader reader)
    {
        reader.Read();
        return reader.TokenType == JsonTokenType.StartArray;
    }

    /// <summary>The next element of an array of objects: true on its start, false at the array's end (or on anything else, see <paramref name="plain"/>).</summary>
    public static bool NextObject(ref Utf8JsonReader reader, out bool plain)
    {
        reader.Read();
        plain = reader.TokenType is JsonTokenType.StartObject or JsonTokenType.EndArray;
        return reader.TokenType == JsonTokenType.StartObject;
    }
}
