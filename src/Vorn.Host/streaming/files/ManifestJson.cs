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

    /// <summary>
    /// Reads the value of the member whose name the reader stands on into <paramref name="record"/>
    /// (an unknown member is skipped); false when the value does not have the plain shape.
    /// </summary>
    public delegate bool TryReadMember<in T>(ref Utf8JsonReader reader, T record);

    /// <summary>
    /// An array of objects, each a new <typeparamref name="T"/> whose members <paramref name="tryMember"/>
    /// reads, gathered in <paramref name="scratch"/> (emptied first, so one list serves many arrays).
    /// False when the value is not such an array.
    /// </summary>
    public static bool TryObjects<T>(ref Utf8JsonReader reader, TryReadMember<T> tryMember, List<T> scratch, out T[] records) where T : new()
    {
        records = [];
        if (!StartArray(ref reader))
            return false;
        scratch.Clear();
        bool plain;
        while (NextObject(ref reader, out plain))
        {
            var record = new T();
            while (NextProperty(ref reader))
            {
                if (!tryMember(ref reader, record))
                    return false;
            }
            scratch.Add(record);
        }
        records = [.. scratch];
        return plain;
    }

    /// <summary>An array of strings, gathered in <paramref name="scratch"/>; false when the value is not such an array.</summary>
    public static bool TryStrings(ref Utf8JsonReader reader, TryReadString tryString, List<string> scratch, out string[] values)
    {
        values = [];
        if (!StartArray(ref reader))
            return false;
        scratch.Clear();
        while (tryString(ref reader, out var value))
            scratch.Add(value);
        values = [.. scratch];
        return reader.TokenType == JsonTokenType.EndArray;
    }

    /// <summary>Moves onto the next value: true and its text when it is a string.</summary>
    public delegate bool TryReadString(ref Utf8JsonReader reader, out string value);

    /// <summary>Skips the value of the member the reader stands on: an unknown member has the plain shape.</summary>
    public static bool Skip(ref Utf8JsonReader reader)
    {
        reader.Skip();
        return true;
    }

    /// <summary>The next element of an array of objects: true on its start, false at the array's end (or on anything else, see <paramref name="plain"/>).</summary>
    public static bool NextObject(ref Utf8JsonReader reader, out bool plain)
    {
        reader.Read();
        plain = reader.TokenType is JsonTokenType.StartObject or JsonTokenType.EndArray;
        return reader.TokenType == JsonTokenType.StartObject;
    }
}
