/*
 * Gives a test its own content server over a fresh temporary folder. StartAsync creates the
 * folder, starts the server on it and passes both to the private constructor. Tests then fill the
 * folder with Write, turn relative paths into addresses with Url and fetch them with GetAsync
 * through one shared client.
 */
using Vorn.ContentServing;
using Xunit;

namespace Vorn.Tools.Tests.Serve;

/// <summary>A temporary folder served by an in-process content server on 127.0.0.1 with a free port.</summary>
public sealed class ServedFolder : IAsyncDisposable
{
    public static readonly HttpClient Http = new() { Timeout = TimeSpan.FromSeconds(20) };

    private ServedFolder(string root, ContentServer server)
    {
        Root = root;
        Server = server;
    }

    public string Root { get; }

    public ContentServer Server { get; }

    public static async Task<ServedFolder> StartAsync(long maxUploadBytes = ContentServerOptions.DefaultMaxUploadBytes)
    {
        var root = Directory.CreateTempSubdirectory("vorn-serve-").FullName;
        var server = await ContentServer.StartAsync(
            new ContentServerOptions { Root = root, MaxUploadBytes = maxUploadBytes }, TestContext.Current.CancellationToken);
        return new ServedFolder(root, server);
    }

    /// <summary>Writes a file under the root; bytes i % 251 unless given.</summary>
    public byte[] Write(string relativePath, int length)
    {
        var bytes = new byte[length];
        for (var i = 0; i < length; i++)
        {
            // Offset 1000 starts with 1000 % 251 = 247, so a slice taken a few bytes off does not
            // match.
            bytes[i] = (byte)(i % 251);
        }
        Write(relativePath, bytes);
        return bytes;
    }

    public void Write(string relativePath, byte[] bytes)
    {
        var path = Path.Combine(Root, relativePath);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }

    public string Url(string relativePath) => Server.UrlOf(relativePath);

    public static Task<HttpResponseMessage> GetAsync(string url, string? range = null)
    {
        var request = new HttpRequestMessage(HttpMethod.Get, url);
        if (range is not null)
        {
            // Sent as given, so a test can use text such as "bytes0-1" that the typed header would
            // reject.
            request.Headers.TryAddWithoutValidation("Range", range);
        }
        return Http.SendAsync(request, TestContext.Current.CancellationToken);
    }

    public async ValueTask DisposeAsync()
    {
        // The server ends first, so it is not serving from the folder while that is deleted.
        await Server.DisposeAsync();
        Directory.Delete(Root, recursive: true);
    }
}
