/*
 * Parses a document and hands out its root node once the syntax, the root's kind and the version
 * have passed. When parsing fails, a second pass with a plain tokenizer finds the path of the last
 * value begun, so that syntax errors name a field as the other errors do. On success the caller
 * owns the returned document and must keep it open while it uses nodes from it.
 */
using System.Text.Json;

namespace Vorn.Skeleton;

/// <summary>Opens a versioned document of ours: valid JSON, an object, the one version we read.</summary>
internal static class JsonDocuments
{
    public const int Version = 1;

    /// <summary>
    /// The depth limit is shared with WhereParsingStops, so that both passes give up on the same
    /// nesting.
    /// </summary>
    private static readonly JsonDocumentOptions Options = new() { MaxDepth = 64 };

    /// <summary>Parses <paramref name="utf8"/>; the caller disposes the document once it has read the root.</summary>
    public static JsonDocument Open(string asset, ReadOnlyMemory<byte> utf8, out JsonNode root)
    {
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(utf8, Options);
        }
        catch (JsonException ex)
        {
            // The exception counts lines and bytes from 0, the message from 1.
            throw new SkeletonFormatException(asset, WhereParsingStops(utf8.Span).ToString(),
                "not valid JSON: the document is cut short or malformed at line " + (ex.LineNumber + 1) + ", byte " + (ex.BytePositionInLine + 1));
        }
        root = new JsonNode(asset, document.RootElement, JsonPath.Root);
        try
        {
            // Called only for its checks: the root must be an object without empty or repeated
            // names.
            root.Members();
            var version = root.Required("version").Integer();
            if (version != Version)
                throw root.Required("version").Error(version + " is not a version this runtime reads (it reads " + Version + ")");
            return document;
        }
        catch
        {
            // The caller gets no document when a check throws, so it has to be released here.
            document.Dispose();
            throw;
        }
    }

    /// <summary>The path of the last value the tokenizer began before it gave up, so that a damaged document names a field too.</summary>
    private static JsonPath WhereParsingStops(ReadOnlySpan<byte> utf8)
    {
        // Walks the tokens until the reader throws, with one stack entry per open container. For a
        // text cut off after {"pages":[{"width": the result is the width field of the first item
        // of pages.
        var reader = new Utf8JsonReader(utf8, new JsonReaderOptions { MaxDepth = Options.MaxDepth });
        var containers = new Stack<(JsonPath Path, bool IsArray, int NextIndex)>();
        var last = JsonPath.Root;
        JsonPath? property = null;
        try
        {
            while (reader.Read())
            {
                switch (reader.TokenType)
                {
                    case JsonTokenType.PropertyName:
                        property = containers.Peek().Path.Field(reader.GetString()!);
                        last = property;
                        break;
                    // Closing a container leaves last alone; the path still names the latest value
                    // that was begun.
                    case JsonTokenType.EndObject or JsonTokenType.EndArray:
                        containers.Pop();
                        break;
                    default:
                        last = ValuePath(containers, property);
                        if (reader.TokenType is JsonTokenType.StartObject or JsonTokenType.StartArray)
                            containers.Push((last, reader.TokenType == JsonTokenType.StartArray, 0));
                        break;
                }
            }
        }
        catch (JsonException)
        {
        }
        return last;
    }

    /// <summary>
    /// Gives the path of the value that starts now. The stack holds copies of its tuples, so the
    /// top entry is popped and pushed back with its index advanced: successive items of an array
    /// get 0, 1, 2.
    /// </summary>
    private static JsonPath ValuePath(Stack<(JsonPath Path, bool IsArray, int NextIndex)> containers, JsonPath? property)
    {
        if (containers.Count == 0)
            return JsonPath.Root;
        var (path, isArray, next) = containers.Pop();
        containers.Push((path, isArray, next + 1));
        // Inside an array a property name left over from outside is ignored; in an object the name
        // token has just set it.
        return isArray ? path.Item(next) : property ?? path;
    }
}
