using GME;
using Vorn.Bench.Goals.Engine;
using Vorn.Engine;

namespace Vorn.Bench.Goals.Voice;

/// <summary>
/// Bytes per frame once warm while voice completions wait: a recording under way (its longest length
/// still ahead) and a long message playing through the world's sound, so every frame mixes the
/// message and looks at a queued completion that is not yet due.
/// </summary>
internal sealed class VoiceFrameBytesGoal : OpenedWorldFrameBytesGoal
{
    public override string Name => "voice chat: recording and playing under way, headless: bytes allocated per frame";

    protected override (World World, IDisposable Owner) Open()
    {
        var owner = new VoiceWorld();
        VoiceChatPlatform.Install(owner.Host.World);
        var ptt = VoiceContext.GetInstance().GetPtt();
        Check(VoiceContext.GetInstance().Init("bench", "bench"));
        Check(ptt.SetMaxMessageLength(PushToTalk.MaxMaxMessageLength));
        // A message longer than the warm-up and every round together (about 30 s of frames).
        Check(ptt.StartRecording("long.wav"));
        owner.Host.Step(100 * 60);
        Check(ptt.StopRecording());
        Check(ptt.PlayRecordedFile("long.wav"));
        Check(ptt.StartRecording("next.wav"));
        return (owner.Host.World, owner);
    }

    private static void Check(int code)
    {
        if (code != 0)
            throw new InvalidOperationException("voice call refused with code " + (VoiceResult)code);
    }

    private sealed class VoiceWorld : IDisposable
    {
        private readonly string _data = Path.Combine(Path.GetTempPath(), "vorn-voice-bench-" + Guid.NewGuid().ToString("N"));

        public VoiceWorld() => Host = new HeadlessHost(new AppSettings { PersistentDataPath = _data });

        public HeadlessHost Host { get; }

        public void Dispose()
        {
            Host.Dispose();
            if (Directory.Exists(_data))
                Directory.Delete(_data, recursive: true);
        }
    }
}
