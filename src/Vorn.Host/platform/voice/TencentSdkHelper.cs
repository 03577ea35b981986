using Vorn.Engine;

namespace GME;

/// <summary>
/// Lets scripts hear the push-to-talk interface's six completion events with exactly one callback
/// each: setting a callback replaces the previous one, <see cref="Clear"/> takes them all off.
/// Passing nil takes the event's callback off without installing another.
/// </summary>
public sealed class TencentSdkHelper
{
    /// <summary>The handlers this class installed, one per event, kept for the running game.</summary>
    private sealed class Handlers
    {
        public RecordFileCompleteHandler? record;
        public UploadFileCompleteHandler? upload;
        public DownloadFileCompleteHandler? download;
        public PlayFileCompleteHandler? play;
        public SpeechToTextCompleteHandler? speechToText;
        public StreamingSpeechCompleteHandler? streamingSpeech;
    }

    private static Handlers Installed => World.RequireCurrent().Services.Get<Handlers>();

    private static PushToTalk Ptt => VoiceContext.GetInstance().GetPtt();

    public static RecordFileCompleteHandler? OnRecordFileComplete => Installed.record;

    public static UploadFileCompleteHandler? OnUploadFileComplete => Installed.upload;

    public static DownloadFileCompleteHandler? OnDownloadFileComplete => Installed.download;

    public static PlayFileCompleteHandler? OnPlayFileComplete => Installed.play;

    public static SpeechToTextCompleteHandler? OnSpeechToTextComplete => Installed.speechToText;

    public static StreamingSpeechCompleteHandler? OnStreamingSpeechComplete => Installed.streamingSpeech;

    public static void SetOnRecordFileComplete(Action<int, string>? act)
    {
        var installed = Installed;
        var ptt = Ptt;
        ptt.RecordFileComplete -= installed.record;
        installed.record = act is null ? null : (code, filepath) => act(code, filepath);
        ptt.RecordFileComplete += installed.record;
    }

    public static void SetOnUploadFileComplete(Action<int, string, string>? act)
    {
        var installed = Installed;
        var ptt = Ptt;
        ptt.UploadFileComplete -= installed.upload;
        installed.upload = act is null ? null : (code, filepath, fileid) => act(code, filepath, fileid);
        ptt.UploadFileComplete += installed.upload;
    }

    public static void SetOnDownloadFileComplete(Action<int, string, string>? act)
    {
        var installed = Installed;
        var ptt = Ptt;
        ptt.DownloadFileComplete -= installed.download;
        installed.download = act is null ? null : (code, filepath, fileid) => act(code, filepath, fileid);
        ptt.DownloadFileComplete += installed.download;
    }

    public static void SetOnPlayFileComplete(Action<int, string>? act)
    {
        var installed = Installed;
        var ptt = Ptt;
        ptt.PlayFileComplete -= installed.play;
        installed.play = act is null ? null : (code, filepath) => act(code, filepath);
        ptt.PlayFileComplete += installed.play;
    }

    public static void SetOnSpeechToTextComplete(Action<int, string, string>? act)
    {
        var installed = Installed;
        var ptt = Ptt;
        ptt.SpeechToTextComplete -= installed.speechToText;
        installed.speechToText = act is null ? null : (code, fileid, result) => act(code, fileid, result);
        ptt.SpeechToTextComplete += installed.speechToText;
    }

    public static void SetOnStreamingSpeechComplete(Action<int, string, string, string>? act)
    {
        var installed = Installed;
        var ptt = Ptt;
        ptt.StreamingSpeechComplete -= installed.streamingSpeech;
        installed.streamingSpeech = act is null ? null : (code, fileid, filepath, result) => act(code, fileid, filepath, result);
        ptt.StreamingSpeechComplete += installed.streamingSpeech;
    }

    /// <summary>
    /// Takes every installed handler off its event. They stay remembered: the next setting removes
    /// the remembered one again, which then has no effect.
    /// </summary>
    public static void Clear()
    {
        var installed = Installed;
        var ptt = Ptt;
        ptt.RecordFileComplete -= installed.record;
        ptt.UploadFileComplete -= installed.upload;
        ptt.DownloadFileComplete -= installed.download;
        ptt.PlayFileComplete -= installed.play;
        ptt.SpeechToTextComplete -= installed.speechToText;
        ptt.StreamingSpeechComplete -= installed.streamingSpeech;
    }
}
