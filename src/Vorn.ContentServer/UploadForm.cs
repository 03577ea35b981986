using System.Buffers;
using System.Text;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.WebUtilities;
using Microsoft.Net.Http.Headers;

namespace Vorn.ContentServing;

/// <summary>
/// The two fields of an upload read from a multipart body as it arrives: the device id as text,
/// the file streamed into a hidden temporary file of the upload folder. Memory per upload stays at
/// one copy buffer whatever the file's size. Disposing removes the temporary file unless it was kept.
/// </summary>
internal sealed class UploadForm : IAsyncDisposable
{
    public const string DeviceField = "device_id";

    /// <summary>RFC 2046 allows boundaries of 1 to 70 characters.</summary>
    private const int MaxBoundaryLength = 70;

    /// <summary>A device id is a short identifier; a longer field is refused rather than held.</summary>
    public const int MaxDeviceIdBytes = 1024;

    private const int HeadersLengthLimit = 16 * 1024;
    private const int CopyBufferBytes = 64 * 1024;

    private string? _temporary;

    private UploadForm()
    {
    }

    public string? DeviceId { get; private set; }

    /// <summary>The file field's length in bytes; meaningful when <see cref="HasFile"/>.</summary>
    public long FileBytes { get; private set; }

    public bool HasFile => _temporary is not null;

    /// <summary>
    /// Reads the whole body. Throws <see cref="UploadRefusedException"/> for a body that is not a
    /// well-formed multipart form; exceptions of the request body itself (too large, client gone) pass through.
    /// </summary>
    public static async Task<UploadForm> ReadAsync(HttpRequest request, string folder, string fileField, CancellationToken cancellationToken)
    {
        var boundary = Boundary(request.ContentType);
        var form = new UploadForm();
        try
        {
            var reader = new MultipartReader(boundary, request.Body) { HeadersLengthLimit = HeadersLengthLimit, BodyLengthLimit = null };
            MultipartSection? section;
            while ((section = await NextSectionAsync(reader, cancellationToken).ConfigureAwait(false)) is not null)
            {
                var field = FieldName(section);
                if (field == DeviceField)
                {
                    if (form.DeviceId is not null)
                        throw Malformed("the field \"" + DeviceField + "\" is given twice");
                    form.DeviceId = await ReadTextAsync(section.Body, cancellationToken).ConfigureAwait(false);
                }
                else if (field == fileField)
                {
                    if (form._temporary is not null)
                        throw Malformed("the field \"" + fileField + "\" is given twice");
                    form._temporary = Path.Combine(folder, "." + Guid.NewGuid().ToString("N") + ".part");
                    form.FileBytes = await CopyToFileAsync(section.Body, form._temporary, cancellationToken).ConfigureAwait(false);
                }
                else
                {
                    await CopyAsync(section.Body, Stream.Null, cancellationToken).ConfigureAwait(false);
                }
            }
            return form;
        }
        catch
        {
            await form.DisposeAsync().ConfigureAwait(false);
            throw;
        }
    }

    /// <summary>The file's first <paramref name="count"/> bytes (fewer when it is shorter); only while <see cref="HasFile"/>.</summary>
    public async Task<byte[]> ReadHeadAsync(int count)
    {
        var head = new byte[count];
        var stream = new FileStream(_temporary!, FileMode.Open, FileAccess.Read, FileShare.Read);
        await using (stream.ConfigureAwait(false))
        {
            var read = await stream.ReadAtLeastAsync(head, count, throwOnEndOfStream: false).ConfigureAwait(false);
            return head[..read];
        }
    }

    /// <summary>Moves the file to <paramref name="path"/>; it is no longer removed on dispose.</summary>
    public void Keep(string path)
    {
        File.Move(_temporary!, path);
        _temporary = null;
    }

    public ValueTask DisposeAsync()
    {
        if (_temporary is { } path)
        {
            _temporary = null;
            try
            {
                File.Delete(path);
            }
            catch (IOException)
            {
            }
        }
        return ValueTask.CompletedTask;
    }

    private static string Boundary(string? contentType)
    {
        if (!MediaTypeHeaderValue.TryParse(contentType, out var type))
            throw Malformed("the Content-Type cannot be read");
        var boundary = HeaderUtilities.RemoveQuotes(type.Boundary).Value;
        if (string.IsNullOrWhiteSpace(boundary))
            throw Malformed("the multipart Content-Type has no boundary");
        if (boundary.Length > MaxBoundaryLength)
            throw Malformed("the multipart boundary is longer than " + MaxBoundaryLength + " characters");
        return boundary;
    }

    // The reader reports a damaged body as an IOException (it ended early) or an InvalidDataException (bad lines, headers too long).
    private static async Task<MultipartSection?> NextSectionAsync(MultipartReader reader, CancellationToken cancellationToken)
    {
        try
        {
            return await reader.ReadNextSectionAsync(cancellationToken).ConfigureAwait(false);
        }
        catch (Exception ex) when (IsDamagedBody(ex, cancellationToken))
        {
            throw Malformed("the multipart body is malformed (" + ex.Message + ")");
        }
    }

    // The request body's own failures (over the size limit, broken chunking) are the endpoint's to answer.
    private static bool IsDamagedBody(Exception ex, CancellationToken cancellationToken) =>
        ex is IOException or InvalidDataException && ex is not BadHttpRequestException && !cancellationToken.IsCancellationRequested;

    private static string FieldName(MultipartSection section)
    {
        if (section.Headers is null || section.Headers.Count == 0)
            throw Malformed("the multipart body is malformed (a part without headers: the body ends early or lacks its closing boundary)");
        if (!ContentDispositionHeaderValue.TryParse(section.ContentDisposition, out var disposition)
            || !disposition.DispositionType.Equals("form-data", StringComparison.OrdinalIgnoreCase))
        {
            throw Malformed("a part has no \"Content-Disposition: form-data\" header");
        }
        return HeaderUtilities.RemoveQuotes(disposition.Name).Value ?? "";
    }

    private static async Task<string> ReadTextAsync(Stream body, CancellationToken cancellationToken)
    {
        var buffer = new byte[MaxDeviceIdBytes + 1];
        var length = 0;
        int read;
        while (length < buffer.Length && (read = await ReadPartAsync(body, buffer.AsMemory(length), cancellationToken).ConfigureAwait(false)) > 0)
            length += read;
        if (length > MaxDeviceIdBytes)
            throw Malformed("the field \"" + DeviceField + "\" is longer than " + MaxDeviceIdBytes + " bytes");
        return Encoding.UTF8.GetString(buffer, 0, length);
    }

    private static async Task<long> CopyToFileAsync(Stream body, string path, CancellationToken cancellationToken)
    {
        var file = new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.None, bufferSize: 0, useAsync: true);
        await using (file.ConfigureAwait(false))
        {
            var length = await CopyAsync(body, file, cancellationToken).ConfigureAwait(false);
            file.Flush(flushToDisk: true);
            return length;
        }
    }

    /// <summary>Copies through one pooled buffer.</summary>
    private static async Task<long> CopyAsync(Stream from, Stream to, CancellationToken cancellationToken)
    {
        var buffer = ArrayPool<byte>.Shared.Rent(CopyBufferBytes);
        try
        {
            long total = 0;
            int read;
            while ((read = await ReadPartAsync(from, buffer, cancellationToken).ConfigureAwait(false)) > 0)
            {
                await to.WriteAsync(buffer.AsMemory(0, read), cancellationToken).ConfigureAwait(false);
                total += read;
            }
            return total;
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    // A failed read of a part is a malformed body; a failed write (disk full) is not, and passes through.
    private static async ValueTask<int> ReadPartAsync(Stream part, Memory<byte> into, CancellationToken cancellationToken)
    {
        try
        {
            return await part.ReadAsync(into, cancellationToken).ConfigureAwait(false);
        }
        catch (Exception ex) when (IsDamagedBody(ex, cancellationToken))
        {
            throw Malformed("the multipart body is malformed (" + ex.Message + ")");
        }
    }

    private static UploadRefusedException Malformed(string problem) => new(problem);
}

/// <summary>An upload whose body is not a well-formed log-upload form; answered with 400 and the problem.</summary>
internal sealed class UploadRefusedException(string problem) : Exception(problem);
