using System.Net.Http.Headers;
using System.Text;

namespace Vorn.Engine;

/// <summary>The fields of a multipart/form-data POST: text fields and file fields, sent in the order added.</summary>
public sealed class MultipartForm
{
    private readonly List<Part> _parts = [];

    public int Count => _parts.Count;

    public MultipartForm AddField(string name, string value)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        _parts.Add(new Part(name, Encoding.UTF8.GetBytes(value ?? ""), null, "text/plain; charset=utf-8"));
        return this;
    }

    public MultipartForm AddFile(string name, byte[] contents, string fileName, string contentType = "application/octet-stream")
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(contents);
        ArgumentException.ThrowIfNullOrEmpty(fileName);
        _parts.Add(new Part(name, contents, fileName, contentType));
        return this;
    }

    /// <summary>
    /// A file field whose contents are read from <paramref name="path"/> while the request is sent, so
    /// a large file is never held in memory. The file must stay until the request is done; a file that
    /// cannot be opened then ends the request as a connection error.
    /// </summary>
    public MultipartForm AddFileFromDisk(string name, string path, string fileName, string contentType = "application/octet-stream")
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentException.ThrowIfNullOrEmpty(path);
        ArgumentException.ThrowIfNullOrEmpty(fileName);
        _parts.Add(new Part(name, null, fileName, contentType) { SourcePath = path });
        return this;
    }

    /// <summary>A fresh body for one send (HTTP content can be sent only once).</summary>
    internal MultipartFormDataContent ToContent()
    {
        var content = new MultipartFormDataContent();
        foreach (var part in _parts)
        {
            // Parsed first: a bad type must not leave an opened file behind.
            var contentType = MediaTypeHeaderValue.Parse(part.ContentType);
            HttpContent body = part.SourcePath is { } path
                ? new StreamContent(new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 64 * 1024, FileOptions.SequentialScan), 64 * 1024)
                : new ByteArrayContent(part.Contents!);
            body.Headers.ContentType = contentType;
            // Quoted names: some form parsers reject the bare tokens HttpClient would write.
            var disposition = new ContentDispositionHeaderValue("form-data") { Name = Quote(part.Name) };
            if (part.FileName is not null)
                disposition.FileName = Quote(part.FileName);
            body.Headers.ContentDisposition = disposition;
            content.Add(body);
        }
        return content;
    }

    private static string Quote(string value) => "\"" + value.Replace("\\", "\\\\", StringComparison.Ordinal).Replace("\"", "\\\"", StringComparison.Ordinal) + "\"";

    private sealed record Part(string Name, byte[]? Contents, string? FileName, string ContentType)
    {
        public string? SourcePath { get; init; }
    }
}
