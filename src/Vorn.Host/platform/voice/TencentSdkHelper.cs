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

    public static void SetOnRecordFileComplete(Action<int, string>? act) =>
        Replace(ref Installed.record, act is null ? null : (code, filepath) => act(code, filepath),
            static h => Ptt.RecordFileComplete -= h, static h => Ptt.RecordFileComplete += h);

    public static void SetOnUploadFileComplete(Action<int, string, string>? act) =>
        Replace(ref Installed.upload, act is null ? null : (code, filepath, fileid) => act(code, filepath, fileid),
            static h => Ptt.UploadFileComplete -= h, static h => Ptt.UploadFileComplete += h);

    public static void SetOnDownloadFileComplete(Action<int, string, string>? act) =>
        Replace(ref Installed.download, act is null ? null : (code, filepath, fileid) => act(code, filepath, fileid),
            static h => Ptt.DownloadFileComplete -= h, static h => Ptt.DownloadFileComplete += h);

    public static void SetOnPlayFileComplete(Action<int, string>? act) =>
        Replace(ref Installed.play, act is null ? null : (code, filepath) => act(code, filepath),
            static h => Ptt.PlayFileComplete -= h, static h => Ptt.PlayFileComplete += h);

    public static void SetOnSpeechToTextComplete(Action<int, string, string>? act) =>
        Replace(ref Installed.speechToText, act is null ? null : (code, fileid, result) => act(code, fileid, result),
            static h => Ptt.SpeechToTextComplete -= h, static h => Ptt.SpeechToTextComplete += h);

    public static void SetOnStreamingSpeechComplete(Action<int, string, string, string>? act) =>
        Replace(ref Installed.streamingSpeech, act is null ? null : (code, fileid, filepath, result) => act(code, fileid, filepath, result),
            static h => Ptt.StreamingSpeechComplete -= h, static h => Ptt.StreamingSpeechComplete += h);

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

    /// <summary>Takes the remembered handler off its event, then remembers and adds the new one (none for nil).</summary>
    private static void Replace<T>(ref T? installed, T? handler, Action<T?> remove, Action<T?> add) where T : Delegate
    {
        remove(installed);
        installed = handler;
        add(handler);
    }
}
