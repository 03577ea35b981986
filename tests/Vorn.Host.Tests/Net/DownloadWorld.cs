using System.Collections;
using Core;
using Vorn.Engine;

namespace Vorn.Host.Tests.Net;

/// <summary>A headless world with an <see cref="HttpUtility"/> and a folder for downloaded files.</summary>
internal sealed class DownloadWorld : IDisposable
{
    public DownloadWorld()
    {
        Folder = Directory.CreateTempSubdirectory("vorn-get-").FullName;
        Host = new HeadlessHost(new AppSettings { PersistentDataPath = Folder });
        Setting = global::Streaming.Setting.Load(Host.World.Resources);
        Setting.RetryDelayBase = 0.05;
        AddUtility();
    }

    public HeadlessHost Host { get; }

    public string Folder { get; }

    public HttpUtility Utility { get; private set; } = null!;

    /// <summary>The world's streaming setting, whose retry pacing <see cref="HttpUtility.DownloadAwait"/> follows (shortened here).</summary>
    public global::Streaming.Setting Setting { get; private set; } = null!;

    public HttpUtility AddUtility()
    {
        Utility = new GameObject("HttpUtility").AddComponent<HttpUtility>();
        return Utility;
    }

    public void DestroyUtility()
    {
        GameObject.Destroy(Utility.GameObject);
        Host.Step(2);
    }

    public string PathOf(string name) => Path.Combine(Folder, name).Replace('\\', '/');

    public static string MarkerOf(string path) => path + "_tmp";

    /// <summary>Runs one DownloadFile to its outcome (bounded).</summary>
    public bool Download(string url, string path, float limit = -1, Action<double, long, long>? progress = null, double seconds = 20)
    {
        bool? outcome = null;
        HttpUtility.DownloadFile(url, path, ok => outcome = ok, limit, progress);
        Host.RunUntil(() => outcome is not null, TimeSpan.FromSeconds(seconds));
        return outcome!.Value;
    }

    /// <summary>Starts a routine on the routine runner (not on the HttpUtility, which a test may destroy).</summary>
    public Routine Run(IEnumerator routine) => CoroutineRunner.Instance.Run(routine);

    public int LogCount(string text) => Host.Log.Messages.Count(m => m.Text.Contains(text, StringComparison.Ordinal));

    public void Dispose()
    {
        Host.Dispose();
        Directory.Delete(Folder, recursive: true);
    }
}
