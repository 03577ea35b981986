using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Vorn.Engine;

namespace Vorn.Tools.Content;

/// <summary>The JSON files of a content set: indented by two, "\n" line ends on every machine, a final line end.</summary>
internal static class ContentJson
{
    private static readonly JsonSerializerOptions Options = new(JsonRecords.Options)
    {
        WriteIndented = true,
        IndentSize = 2,
        NewLine = "\n",
    };

    public static byte[] Record<T>(T record) => Encoding.UTF8.GetBytes(JsonSerializer.Serialize(record, Options) + "\n");

    public static byte[] Object(JsonObject json) => Encoding.UTF8.GetBytes(json.ToJsonString(Options) + "\n");
}
