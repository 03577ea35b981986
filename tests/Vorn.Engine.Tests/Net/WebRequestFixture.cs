/*
 * Gives a web request test its own temporary folder, a content server started over it and a
 * headless world whose frames it pumps until a request is done.
 */
using Vorn.ContentServing;

namespace Vorn.Engine.Tests.Net;

/// <summary>A headless world and a content server over a temporary folder, for one test.</summary>
internal sealed class WebRequestFixture : IDisposable
{
    public WebRequestFixture()
    {
        Root = Directory.CreateTempSubdirectory("vorn-web-").FullName;
        Server = ContentServer.Start(Root);
        Host = new HeadlessHost();
    }

    public string Root { get; }

    public ContentServer Server { get; }

    public HeadlessHost Host { get; }

    /// <summary>
    /// Fills the file with a pattern that repeats every 251 bytes, so byte 1000 is 247 and data
    /// shifted by 256 bytes does not match.
    /// </summary>
    public byte[] Write(string relativePath, int length)
    {
        var bytes = new byte[length];
        for (var i = 0; i < length; i++)
            bytes[i] = (byte)(i % 251);
        var path = Path.Combine(Root, relativePath);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
        return bytes;
    }

    /// <summary>Sends the request and pumps frames until it is done.</summary>
    public WebRequestOperation SendAndWait(WebRequest request, double seconds = 10)
    {
        var operation = request.SendWebRequest();
        Host.RunUntil(() => operation.IsDone, TimeSpan.FromSeconds(seconds));
        return operation;
    }

    public void Dispose()
    {
        // The server is disposed before the folder it serves is deleted.
        Host.Dispose();
        Server.Dispose();
        Directory.Delete(Root, recursive: true);
    }
}
