using System.Diagnostics;
using GME;
using Vorn.ContentServing;
using Vorn.Engine;
using Vorn.Sdk.Voice;

namespace Vorn.Sdk.Tests.Voice;

/// <summary>
/// A headless world at 10 frames a second whose persistent data is a fresh folder, with an
/// initialised voice context and every completion event written down as one line of text. Its
/// voice server is a content server on 127.0.0.1, started when a transfer first asks for it.
/// </summary>
internal sealed class VoiceWorld : IDisposable
{
    public const double Step = 0.1;

    private readonly string _root = Path.Combine(Path.GetTempPath(), "vorn-voice-" + Guid.NewGuid().ToString("N"));
    private ContentServer? _server;

    public VoiceWorld(bool init = true)
    {
        Host = new HeadlessHost(new AppSettings { PersistentDataPath = _root }, Step);
        VoicePlatform.Of(Host.World).ServerUrl = () => Server.BaseUrl;
        Context = VoiceContext.GetInstance();
        Ptt = Context.GetPtt();
        Ptt.RecordFileComplete += (code, path) => Events.Add("record " + code + " " + path);
        Ptt.UploadFileComplete += (code, path, id) => Events.Add("upload " + code + " " + path + " " + id);
        Ptt.DownloadFileComplete += (code, path, id) => Events.Add("download " + code + " " + path + " " + id);
        Ptt.PlayFileComplete += (code, path) => Events.Add("play " + code + " " + path);
        Ptt.SpeechToTextComplete += (code, id, text) => Events.Add("text " + code + " " + id + " " + text);
        Ptt.StreamingSpeechComplete += (code, id, path, text) => Events.Add("streaming " + code + " " + id + " " + path + " " + text);
        if (init)
            Assert.Equal(0, Context.Init("app", "player"));
        // The first frame has delta time 0: step past it so that the clock moves from here on.
        Host.Step();
    }

    public HeadlessHost Host { get; }

    public VoiceContext Context { get; }

    public PushToTalk Ptt { get; }

    public List<string> Events { get; } = [];

    public string VoiceFolder => Path.Combine(_root, "voice");

    /// <summary>The voice server, started on first use.</summary>
    public ContentServer Server
    {
        get
        {
            if (_server is null)
            {
                Directory.CreateDirectory(ServedFolder);
                _server = ContentServer.Start(ServedFolder);
            }
            return _server;
        }
    }

    public string ServedFolder => Path.Combine(_root, "served");

    /// <summary>Where the server keeps the voice files uploaded to it.</summary>
    public string StoreFolder => Path.Combine(ServedFolder, "voice_messages");

    /// <summary>The files uploaded to the server.</summary>
    public string[] Stored() => Directory.Exists(StoreFolder) ? Directory.GetFiles(StoreFolder) : [];

    public string Persistent => _root;

    /// <summary>The tests that make a handler throw say so; any other exception in a frame fails the test.</summary>
    public bool ExceptionsExpected { get; set; }

    public void Frames(int count = 1)
    {
        Host.Step(count);
        if (!ExceptionsExpected)
            Assert.Empty(Host.Log.Lines(LogLevel.Exception));
    }

    /// <summary>Steps frames until <paramref name="count"/> events have arrived (at most 10 s of wall-clock time), then one more frame.</summary>
    public void Await(int count)
    {
        var watch = Stopwatch.StartNew();
        while (Events.Count < count)
        {
            Assert.True(watch.Elapsed < TimeSpan.FromSeconds(10), "waited 10 s for " + count + " voice events; got: " + string.Join(" | ", Events));
            Frames();
            Thread.Sleep(1);
        }
        Frames();
    }

    /// <summary>Records <paramref name="path"/> for <paramref name="frames"/> frames and takes the record event.</summary>
    public void Record(string path, int frames)
    {
        Assert.Equal(0, Ptt.StartRecording(path));
        Frames(frames);
        Assert.Equal(0, Ptt.StopRecording());
        Frames();
        Assert.Equal("record 0 " + path, Assert.Single(Events));
        Events.Clear();
    }

    /// <summary>Uploads <paramref name="path"/> and gives the file id its event brought.</summary>
    public string Upload(string path)
    {
        Assert.Equal(0, Ptt.UploadRecordedFile(path));
        Await(1);
        var parts = Assert.Single(Events).Split(' ');
        Events.Clear();
        Assert.Equal(["upload", "0", path], parts[..3]);
        return parts[3];
    }

    public string[] Warnings() => [.. Host.Log.Lines(LogLevel.Warning)];

    public void Dispose()
    {
        Host.Dispose();
        _server?.Dispose();
        if (Directory.Exists(_root))
            Directory.Delete(_root, recursive: true);
    }
}
