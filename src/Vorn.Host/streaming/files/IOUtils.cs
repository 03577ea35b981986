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
        // A rooted path stands for itself.
        var fullPath = Path.Combine(Application.StreamingAssetsPath, path);
        string text;
        if (Application.Platform is RuntimePlatform.Android or RuntimePlatform.WebGL)
        {
            using var request = WebRequest.Get(WebRequest.UrlFromPath(fullPath));
            yield return request.SendWebRequest();
            if (request.Result is not WebRequestResult.Success)
                Logger.Exception("LoadTextFromStreamingAssets Failed! Path:" + fullPath + " Error:" + request.Error);
            text = request.Text;
        }
        else
        {
            Logger.Assert(ExistFile(fullPath), "LoadTextFromStreamingAssets Failed! File Not Exist! Path: " + fullPath);
            text = ReadAllText(fullPath);
        }
        onFinished(text);
    }

    /// <summary>Reads a streaming asset as a JSON record (keys are the field names; absent keys keep their defaults).</summary>
    public static IEnumerator LoadInfoFromStreamingAssets<T>(string path, Action<T> onFinished) where T : new()
    {
        var text = "";
        yield return LoadTextFromStreamingAssets(path, loaded => text = loaded);
        onFinished(JsonRecords.FromJson<T>(text));
    }
}
