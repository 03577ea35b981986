/*
 * Runs streaming tasks in a temporary folder, frame by frame, with registry entries made by hand.
 * TaskWorld owns the folder, the host, the optional server and one journal, which its ManualTask
 * entries share, so the order of starts and destroys across tasks can be read from one list. A
 * TestRequest turns entries into tasks, the host's frames drive them, and a ManualTask stays open
 * until the test calls Complete, unless its data completes it in OnStart. Dispose the world at the
 * end of the test, as it holds a folder on disk.
 */
using Streaming;
using Vorn.ContentServing;
using Vorn.Engine;

namespace Vorn.Host.Tests.Tasks;

/// <summary>
/// A headless world with a streaming manager set (no initialisation: the tests build registry entries
/// by hand), its own folders, retry pauses shortened, and optionally a content server.
/// </summary>
internal sealed class TaskWorld : IDisposable
{
    private readonly string _root;

    public TaskWorld(bool startServer = false, RuntimePlatform platform = RuntimePlatform.Desktop)
    {
        _root = Directory.CreateTempSubdirectory("vorn-tasks-").FullName;
        Persistent = Directory.CreateDirectory(Path.Combine(_root, "Persistent")).FullName;
        Served = Directory.CreateDirectory(Path.Combine(_root, "Served")).FullName;
        // The root itself is the streaming assets folder, so a file written through PathOf lands
        // there, while Persistent is a folder below it.
        Host = new HeadlessHost(new AppSettings { StreamingAssetsPath = _root, PersistentDataPath = Persistent, Platform = platform });
        Setting = Setting.Load(Host.World.Resources);
        // Changed before Global is created and the first frame runs, so the short values are in
        // place before a task can start.
        Setting.RetryDelayBase = 0.005;
        Setting.RetryDelayMax = 0.02;
        Setting.WaitForCompletionTimeout = 10;
        // Server stays null unless asked for; a test puts the files to download into Served.
        if (startServer)
            Server = ContentServer.Start(Served);
        G = new Global();
        // The scheduler starts with the first frame.
        Host.Step();
    }

    public HeadlessHost Host { get; }

    public Global G { get; }

    public Setting Setting { get; }

    public ContentServer? Server { get; }

    public string Persistent { get; }

    public string Served { get; }

    public List<string> Journal { get; } = [];

    public string PathOf(string name) => Path.Combine(_root, name);

    /// <summary>An entry run by a <see cref="ManualTask"/>.</summary>
    public ManifestData Manual(string key, params ManifestData[] dependencies) =>
        new(key, typeof(ManualTask), [.. dependencies], new ManualTask.Data(Journal));

    /// <summary>
    /// Completion happens inside OnStart, so the task is already done when its start returns, with
    /// no frame in between.
    /// </summary>
    public ManifestData ManualCompletingInStart(string key, params ManifestData[] dependencies) =>
        new(key, typeof(ManualTask), [.. dependencies], new ManualTask.Data(Journal) { CompleteInStart = true });

    public static ManifestData LocalBundle(string key, string path, ulong offset = 0) =>
        new(key, typeof(LocalBundleAsyncTask), null, new LocalBundleAsyncTask.Data { AssetBundlePath = path, Offest = offset });

    /// <summary>
    /// The bundle is passed twice, as the dependency and inside the data; keep both the same entry.
    /// </summary>
    public static ManifestData Asset(string assetPath, ManifestData bundle, Type? type = null) =>
        new(assetPath, typeof(AssetAsyncTask), [bundle], new AssetAsyncTask.Data
        {
            AssetPath = assetPath,
            AssetType = type ?? typeof(EngineAsset),
            BundleManifestData = bundle,
        });

    public static ManifestData Download(string key, string url, string savePath, string md5) =>
        new(key, typeof(HttpDownloadAsyncTask), null, new HttpDownloadAsyncTask.Data { Url = url, SavePath = savePath, MD5 = md5 });

    /// <summary>A bundle file of text assets (path → text).</summary>
    public static byte[] BundleBytes(params (string Path, string Text)[] assets) =>
        BundleWriter.Write(assets.Select(a => new BundleInput(a.Path, AssetKind.Text, System.Text.Encoding.UTF8.GetBytes(a.Text))));

    /// <summary>Writes a bundle file and returns its path.</summary>
    public string WriteBundle(string name, params (string Path, string Text)[] assets)
    {
        var path = PathOf(name);
        File.WriteAllBytes(path, BundleBytes(assets));
        return path;
    }

    /// <summary>
    /// Gives null, despite the return type, when no task is alive for the entry, and throws
    /// InvalidCastException when another kind of task runs it.
    /// </summary>
    public ManualTask Task(ManifestData data) => (ManualTask)G.AsyncTaskMgr.FindRequest(data)!;

    public void RunUntil(Func<bool> condition, double seconds = 10) => Host.RunUntil(condition, TimeSpan.FromSeconds(seconds));

    public IReadOnlyList<string> Lines(LogLevel level) => Host.Log.Lines(level);

    public void Dispose()
    {
        // The host goes first, so no frame runs while the server and the folder are removed.
        Host.Dispose();
        Server?.Dispose();
        try
        {
            // A file still in use leaves the folder behind instead of failing the test; exceptions
            // other than IOException still get out.
            Directory.Delete(_root, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}

/// <summary>A task kind completed by the test; it writes "start KEY" and "destroy KEY" to the journal.</summary>
public sealed class ManualTask : AsyncTask
{
    private readonly Data _data;

    public ManualTask(Global G, ManifestData manifestData) : base(G, manifestData) => _data = GetAsyncTaskData<Data>(manifestData);

    public override string ToString() => "ManualTask";

    public void Complete(bool isSucc = true) => SetCompleted(isSucc);

    protected override void OnStart()
    {
        // Written before completing, so "start a" stands ahead of whatever the completion of "a"
        // sets off.
        _data.Journal.Add("start " + ManifestData.Key);
        if (_data.CompleteInStart)
            SetCompleted(true);
    }

    protected override void OnDestroy() => _data.Journal.Add("destroy " + ManifestData.Key);

    public sealed class Data(List<string> journal)
    {
        public List<string> Journal { get; } = journal;

        public bool CompleteInStart { get; init; }
    }
}

/// <summary>A request over any entries, for the task and chain tests: it completes like the real kinds.</summary>
public sealed class TestRequest : Request
{
    private readonly string _name;

    public TestRequest(Global G, params ManifestData[] datas) : base(G)
    {
        // Entries "a" and "b" give the name "TestRequest<a|b>".
        _name = "TestRequest<" + string.Join("|", datas.Select(d => d.Key)) + ">";
        foreach (var data in datas)
            Tasks.Add(AddRequest(data));
    }

    public List<IAsyncTask> Tasks { get; } = [];

    public override string ToString() => _name;

    protected override void OnAsyncTaskChainsCompleted() => SetCompleted();
}
