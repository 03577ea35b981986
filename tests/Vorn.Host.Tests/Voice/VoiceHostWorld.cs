using System.Diagnostics;
using System.Runtime.CompilerServices;
using GME;
using Vorn.ContentServing;
using Vorn.Engine;
using Vorn.Sdk.Voice;
using Vorn.Host.Tests.Pack;
using Vorn.Lua;

namespace Vorn.Host.Tests.Voice;

/// <summary>
/// A headless world (10 frames a second) whose persistent data is a temporary folder, with the voice
/// context initialised and, when asked, a Lua VM with every binding list registered. Its voice
/// server is a content server on 127.0.0.1, started when a transfer first asks for it.
/// </summary>
internal sealed class VoiceHostWorld : IDisposable
{
    private readonly TempFolder _data = new();
    private readonly TempFolder _served = new();
    private ContentServer? _server;
    private int _events;

    public VoiceHostWorld(bool withLua = false)
    {
        Host = new HeadlessHost(new AppSettings { PersistentDataPath = _data.Path }, step: 0.1);
        VoicePlatform.Of(Host.World).ServerUrl = () => (_server ??= ContentServer.Start(_served.Path)).BaseUrl;
        Assert.Equal(0, VoiceContext.GetInstance().Init("app", "player"));
        CountEvents(VoiceContext.GetInstance().GetPtt());
        if (withLua)
        {
            // The system's bind lists join when its assembly loads; the voice classes alone live in Vorn.Sdk.
            RuntimeHelpers.RunModuleConstructor(typeof(TencentSdkHelper).Module.ModuleHandle);
            Server = new LuaServer();
            Server.Init(null, null, LuaLibraries.Extended);
        }
        Host.Step();
    }

    public HeadlessHost Host { get; }

    public LuaServer? Server { get; }

    public LuaState State => Server!.MainState;

    public PushToTalk Ptt => VoiceContext.GetInstance().GetPtt();

    /// <summary>Steps frames; an exception logged in them fails the test.</summary>
    public void Frames(int count = 1)
    {
        Host.Step(count);
        Assert.Empty(Host.Log.Lines(LogLevel.Exception));
    }

    /// <summary>Steps frames until <paramref name="done"/> holds (at most 10 s of wall-clock time).</summary>
    public void Until(Func<bool> done)
    {
        var watch = Stopwatch.StartNew();
        while (!done())
        {
            Assert.True(watch.Elapsed < TimeSpan.FromSeconds(10), "waited 10 s for the voice work to finish");
            Frames();
            Thread.Sleep(1);
        }
    }

    /// <summary>A recording of 0.3 s at "a.wav", its own event delivered.</summary>
    public void RecordA()
    {
        Assert.Equal(0, Ptt.StartRecording("a.wav"));
        Frames(3);
        Assert.Equal(0, Ptt.StopRecording());
        Frames();
    }

    /// <summary>Does the voice work that raises the event <paramref name="kind"/> once, and delivers it.</summary>
    public void Raise(string kind)
    {
        var before = _events;
        switch (kind)
        {
            case "record":
                RecordA();
                return;
            case "play":
                Assert.Equal(0, Ptt.PlayRecordedFile("a.wav"));
                Frames(5);
                return;
            case "streaming":
                Assert.Equal(0, Ptt.StartRecordingWithStreamingRecognition("s.wav"));
                Assert.Equal(0, Ptt.StopRecording());
                break;
            case "upload":
                Assert.Equal(0, Ptt.UploadRecordedFile("a.wav"));
                break;
            case "download":
                Assert.Equal(0, Ptt.DownloadRecordedFile(Guid.NewGuid().ToString("N"), "d.wav"));
                break;
            case "text":
                Assert.Equal(0, Ptt.SpeechToText(Guid.NewGuid().ToString("N")));
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(kind), kind, "no such voice event");
        }
        Until(() => _events > before);
    }

    /// <summary>Counts every completion, whoever else hears it.</summary>
    private void CountEvents(PushToTalk ptt)
    {
        ptt.RecordFileComplete += (_, _) => _events++;
        ptt.UploadFileComplete += (_, _, _) => _events++;
        ptt.DownloadFileComplete += (_, _, _) => _events++;
        ptt.PlayFileComplete += (_, _) => _events++;
        ptt.SpeechToTextComplete += (_, _, _) => _events++;
        ptt.StreamingSpeechComplete += (_, _, _, _) => _events++;
    }

    public void Dispose()
    {
        Server?.Dispose();
        Host.Dispose();
        _server?.Dispose();
        _data.Dispose();
        _served.Dispose();
    }
}
