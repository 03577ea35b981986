using System.Runtime.CompilerServices;
using GME;
using Vorn.Engine;
using Vorn.Host.Tests.Pack;
using Vorn.Lua;

namespace Vorn.Host.Tests.Voice;

/// <summary>
/// A headless world (10 frames a second) whose persistent data is a temporary folder, with the voice
/// context initialised and, when asked, a Lua VM with every binding list registered.
/// </summary>
internal sealed class VoiceHostWorld : IDisposable
{
    private readonly TempFolder _data = new();

    public VoiceHostWorld(bool withLua = false)
    {
        Host = new HeadlessHost(new AppSettings { PersistentDataPath = _data.Path }, step: 0.1);
        Assert.Equal(0, VoiceContext.GetInstance().Init("app", "player"));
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
        Frames();
    }

    public void Dispose()
    {
        Server?.Dispose();
        Host.Dispose();
        _data.Dispose();
    }
}
