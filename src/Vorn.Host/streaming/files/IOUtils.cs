using System.Buffers;
using System.Collections;
using System.Text;
using Vorn.Engine;

namespace Streaming;

/// <summary>File access, and text or JSON records read from the application's streaming assets.</summary>
public static class IOUtils
{
    /// <summary>Creates missing directories, then replaces the file atomically (readers never see a partial file).</summary>
    public static void WriteAllBytes(string path, byte[] bytes) => AtomicFile.WriteAllBytes(path, bytes);

    public static bool ExistFile(string path) => File.Exists(path);

    public static bool ExistDir(string path) => Directory.Exists(path);

    /// <summary>The whole file as UTF-8; a leading byte-order mark is skipped.</summary>
    public static string ReadAllText(string path) => File.ReadAllText(path, Encoding.UTF8);

    public static void DirDelete(string path, bool recursive) => Directory.Delete(path, recursive);

    /// <summary>The extension with its dot, or "".</summary>
    public static string GetExtension(string path) => Path.GetExtension(path);

    /// <summary>
    /// Reads a streaming asset as text. On the Android and browser players it can only be reached
    /// through a web request (a file:// URL when the streaming assets are a local directory);
    /// elsewhere it is read from disk.
    /// </summary>
    public static IEnumerator LoadTextFromStreamingAssets(string path, Action<string> onFinished)
    {
        var fullPath = StreamingAssetsFullPath(path);
        string text;
        if (IsReachedByWebRequest)
        {
            using var request = WebRequest.Get(WebRequest.UrlFromPath(fullPath));
            yield return request.SendWebRequest();
            if (request.Result is not WebRequestResult.Success)
                Logger.Exception("LoadTextFromStreamingAssets Failed! Path:" + fullPath + " Error:" + request.Error);
            text = request.Text;
        }
        else
        {
            AssertExists(fullPath);
            text = ReadAllText(fullPath);
        }
        onFinished(text);
    }

    /// <summary>Reads a streaming asset as a JSON record (keys are the field names; absent keys keep their defaults).</summary>
    public static IEnumerator LoadInfoFromStreamingAssets<T>(string path, Action<T> onFinished) where T : new() =>
        LoadInfoFromStreamingAssets(path, onFinished, JsonRecords.FromJson<T>);

    /// <summary>
    /// As <see cref="LoadInfoFromStreamingAssets{T}(string, Action{T})"/>, the file's UTF-8 bytes parsed by
    /// <paramref name="parse"/>, which must give what <see cref="JsonRecords"/> gives (a big manifest's own reader).
    /// </summary>
    public static IEnumerator LoadInfoFromStreamingAssets<T>(string path, Action<T> onFinished, Utf8Parser<T> parse) where T : new()
    {
        if (!IsReachedByWebRequest)
        {
            var fullPath = StreamingAssetsFullPath(path);
            AssertExists(fullPath);
            onFinished(ReadJsonRecord(fullPath, parse));
            yield break;
        }
        var text = "";
        yield return LoadTextFromStreamingAssets(path, loaded => text = loaded);
        onFinished(JsonRecords.FromJson<T>(text));
    }

    /// <summary>
    /// Parses the file's UTF-8 bytes in a pooled buffer: a manifest of many megabytes neither makes a
    /// round trip through a string nor leaves a large array behind for the collector.
    /// </summary>
    private static T ReadJsonRecord<T>(string fullPath, Utf8Parser<T> parse)
    {
        using var stream = new FileStream(fullPath, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 0);
        if (stream.Length > Array.MaxLength)
            throw new IOException(fullPath + " is too large to read (" + stream.Length + " bytes).");
        var length = (int)stream.Length;
        var buffer = ArrayPool<byte>.Shared.Rent(length);
        try
        {
            stream.ReadExactly(buffer, 0, length);
            var utf8 = buffer.AsSpan(0, length);
            if (utf8.StartsWith(Utf8Bom))
                utf8 = utf8[Utf8Bom.Length..];
            return parse(utf8);
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    /// <summary>A record from JSON text in UTF-8 without a byte-order mark.</summary>
    public delegate T Utf8Parser<T>(ReadOnlySpan<byte> utf8);

    private static ReadOnlySpan<byte> Utf8Bom => [0xEF, 0xBB, 0xBF];

    private static bool IsReachedByWebRequest => Application.Platform is RuntimePlatform.Android or RuntimePlatform.WebGL;

    // A rooted path stands for itself.
    private static string StreamingAssetsFullPath(string path) => Path.Combine(Application.StreamingAssetsPath, path);

    private static void AssertExists(string fullPath) =>
        Logger.Assert(ExistFile(fullPath), "LoadTextFromStreamingAssets Failed! File Not Exist! Path: " + fullPath);
}
