using System.Globalization;
using Vorn.Engine;
using Vorn.Sdk.Voice;

namespace GME;

/// <summary>
/// Voice messages: record to a file, upload it for a file id, download by id, play, turn into text.
/// A call returns <see cref="VoiceResult.Ok"/> when it was accepted; its outcome arrives later through
/// the matching event, on the main thread (<see cref="VoiceDelivery"/>). A call refused for its
/// arguments or state returns the reason, logs it, and raises no event.
/// </summary>
/// <remarks>
/// This is the desktop stand-in: recordings are a generated tone as long as the recording lasted
/// (<see cref="VoiceWav.Tone"/>), files go to and come from the game's content server
/// (<see cref="VoiceServer"/>), playing goes through the game's sound (<see cref="VoicePlatform"/>),
/// and speech to text answers <see cref="SpeechText"/>.
/// </remarks>
public sealed class PushToTalk
{
    /// <summary>The largest voice file read, uploaded or downloaded.</summary>
    public const long MaxFileBytes = 16L << 20;

    public const int DefaultMaxMessageLength = 60_000;
    public const int MinMaxMessageLength = 1_000;
    public const int MaxMaxMessageLength = 120_000;

    private readonly VoiceContext _context;
    private Recording? _recording;
    private Playing? _playing;

    internal PushToTalk(VoiceContext context) => _context = context;

    private sealed record Recording(string ScriptPath, string FullPath, double StartedAt, bool Streaming);

    /// <summary>A file playing: through the game's sound when it has a speaker, else on a timer.</summary>
    private sealed class Playing(string scriptPath)
    {
        public string ScriptPath { get; } = scriptPath;

        public IDisposable? Sound { get; set; }
    }

    public event RecordFileCompleteHandler? RecordFileComplete;
    public event UploadFileCompleteHandler? UploadFileComplete;
    public event DownloadFileCompleteHandler? DownloadFileComplete;
    public event PlayFileCompleteHandler? PlayFileComplete;
    public event SpeechToTextCompleteHandler? SpeechToTextComplete;
    public event StreamingSpeechCompleteHandler? StreamingSpeechComplete;

    /// <summary>A recording stops by itself after this many milliseconds.</summary>
    public int MaxMessageLength { get; private set; } = DefaultMaxMessageLength;

    public bool IsRecording => _recording is not null;

    public bool IsPlaying => _playing is not null;

    /// <summary>The fixed text the stand-in's recognition gives for a voice file of <paramref name="milliseconds"/>.</summary>
    public static string SpeechText(int milliseconds) =>
        "desktop speech to text: " + milliseconds.ToString(CultureInfo.InvariantCulture) + " ms";

    public int SetMaxMessageLength(int milliseconds)
    {
        if (milliseconds is < MinMaxMessageLength or > MaxMaxMessageLength)
            return Refuse(nameof(SetMaxMessageLength), VoiceResult.InvalidArgument, "the longest recording must be " + MinMaxMessageLength + " to " + MaxMaxMessageLength + " ms, not " + milliseconds);
        MaxMessageLength = milliseconds;
        return Ok;
    }

    /// <summary>Starts recording into <paramref name="filePath"/>; <see cref="StopRecording"/> writes it and raises <see cref="RecordFileComplete"/>.</summary>
    public int StartRecording(string filePath) => Start(nameof(StartRecording), filePath, streaming: false);

    /// <summary>
    /// Starts recording with recognition: <see cref="StopRecording"/> writes the file, uploads it and
    /// raises <see cref="StreamingSpeechComplete"/> with the file id and the text (not <see cref="RecordFileComplete"/>).
    /// </summary>
    public int StartRecordingWithStreamingRecognition(string filePath) => Start(nameof(StartRecordingWithStreamingRecognition), filePath, streaming: true);

    public int StopRecording()
    {
        if (!Ready(nameof(StopRecording), out var code))
            return code;
        if (_recording is not { } recording)
            return Refuse(nameof(StopRecording), VoiceResult.InvalidState, "nothing is being recorded; call StartRecording first");
        var elapsed = (int)Math.Round((_context.World.Time.UnscaledTime - recording.StartedAt) * 1000);
        Finish(recording, Math.Clamp(elapsed, 0, MaxMessageLength));
        return Ok;
    }

    /// <summary>Drops the recording under way: no file, no event.</summary>
    public int CancelRecording()
    {
        if (!Ready(nameof(CancelRecording), out var code))
            return code;
        if (_recording is { } recording)
            _context.Delivery.Cancel(recording);
        _recording = null;
        return Ok;
    }

    /// <summary>Uploads a voice file; <see cref="UploadFileComplete"/> brings its file id.</summary>
    public int UploadRecordedFile(string filePath)
    {
        if (!Ready(nameof(UploadRecordedFile), out var code) || !Resolve(nameof(UploadRecordedFile), filePath, out var fullPath, out code))
            return code;
        Upload(nameof(UploadRecordedFile), fullPath, filePath, (result, fileId) => Raise(UploadFileComplete, h => h((int)result, filePath, fileId)));
        return Ok;
    }

    /// <summary>Downloads an uploaded file into <paramref name="filePath"/>; <see cref="DownloadFileComplete"/> reports it.</summary>
    public int DownloadRecordedFile(string fileId, string filePath)
    {
        if (!Ready(nameof(DownloadRecordedFile), out var code) || !CheckFileId(nameof(DownloadRecordedFile), fileId, out code)
            || !Resolve(nameof(DownloadRecordedFile), filePath, out var fullPath, out code))
            return code;
        Fetch(fileId, (result, bytes) =>
        {
            if (result == VoiceResult.Ok)
                result = VoiceFiles.Write(fullPath, bytes);
            Raise(DownloadFileComplete, h => h((int)result, filePath, fileId));
        });
        return Ok;
    }

    /// <summary>
    /// Plays a voice file: <see cref="PlayFileComplete"/> comes once the file's duration has passed.
    /// A file still playing is stopped first (its event carries <see cref="VoiceResult.Stopped"/>).
    /// </summary>
    public int PlayRecordedFile(string filePath)
    {
        if (!Ready(nameof(PlayRecordedFile), out var code) || !Resolve(nameof(PlayRecordedFile), filePath, out var fullPath, out code))
            return code;
        StopPlaying();
        var result = VoiceFiles.Read(fullPath, MaxFileBytes, out var bytes, out var milliseconds);
        Report(nameof(PlayRecordedFile), result, filePath);
        if (result != VoiceResult.Ok)
        {
            _context.Delivery.NextFrame(() => Raise(PlayFileComplete, h => h((int)result, filePath)));
            return Ok;
        }
        var playing = new Playing(filePath);
        _playing = playing;
        playing.Sound = _context.Platform.Speaker?.Play(bytes, () => _context.Delivery.Soon(() => Played(playing)));
        if (playing.Sound is null)
            _context.Delivery.After(milliseconds / 1000.0, playing, () => Played(playing));
        return Ok;
    }

    /// <summary>The file played to its end, unless it was stopped or replaced since.</summary>
    private void Played(Playing playing)
    {
        if (_playing != playing)
            return;
        _playing = null;
        Raise(PlayFileComplete, h => h(Ok, playing.ScriptPath));
    }

    /// <summary>Stops the file playing, whose event then carries <see cref="VoiceResult.Stopped"/>; nothing when none plays.</summary>
    public int StopPlayFile()
    {
        if (!Ready(nameof(StopPlayFile), out var code))
            return code;
        StopPlaying();
        return Ok;
    }

    /// <summary>Turns an uploaded file into text; <see cref="SpeechToTextComplete"/> brings it.</summary>
    public int SpeechToText(string fileId)
    {
        if (!Ready(nameof(SpeechToText), out var code) || !CheckFileId(nameof(SpeechToText), fileId, out code))
            return code;
        Fetch(fileId, (result, bytes) =>
        {
            var text = result == VoiceResult.Ok && VoiceWav.TryReadDuration(bytes, out var milliseconds) ? SpeechText(milliseconds) : "";
            Raise(SpeechToTextComplete, h => h((int)result, fileId, text));
        });
        return Ok;
    }

    /// <summary>A voice file's duration in milliseconds, or -1 (logged) when it is refused or cannot be read.</summary>
    public int GetVoiceFileDuration(string filePath)
    {
        if (!Ready(nameof(GetVoiceFileDuration), out _) || !Resolve(nameof(GetVoiceFileDuration), filePath, out var fullPath, out _))
            return -1;
        var result = VoiceFiles.Read(fullPath, MaxFileBytes, out _, out var milliseconds);
        Report(nameof(GetVoiceFileDuration), result, filePath);
        return result == VoiceResult.Ok ? milliseconds : -1;
    }

    /// <summary>What <see cref="VoiceContext.Uninit"/> ends: the recording (no file) and playing (no event).</summary>
    internal void Reset()
    {
        _recording = null;
        _playing?.Sound?.Dispose();
        _playing = null;
    }

    private const int Ok = (int)VoiceResult.Ok;

    private int Start(string call, string filePath, bool streaming)
    {
        if (!Ready(call, out var code) || !Resolve(call, filePath, out var fullPath, out code))
            return code;
        if (_recording is not null)
            return Refuse(call, VoiceResult.InvalidState, "a recording is under way; stop or cancel it first");
        var recording = new Recording(filePath, fullPath, _context.World.Time.UnscaledTime, streaming);
        _recording = recording;
        _context.Delivery.After(MaxMessageLength / 1000.0, recording, () =>
        {
            if (_recording == recording)
                Finish(recording, MaxMessageLength);
        });
        return Ok;
    }

    /// <summary>Writes the recording and queues its event; a streaming one is uploaded and recognised too.</summary>
    private void Finish(Recording recording, int milliseconds)
    {
        _recording = null;
        _context.Delivery.Cancel(recording);
        var path = recording.ScriptPath;
        var result = VoiceFiles.Write(recording.FullPath, VoiceWav.Tone(milliseconds));
        if (!recording.Streaming)
        {
            _context.Delivery.NextFrame(() => Raise(RecordFileComplete, h => h((int)result, path)));
            return;
        }
        if (result != VoiceResult.Ok)
        {
            _context.Delivery.NextFrame(() => Raise(StreamingSpeechComplete, h => h((int)result, "", path, "")));
            return;
        }
        var text = SpeechText(milliseconds);
        Upload(nameof(StopRecording), recording.FullPath, path, (uploaded, fileId) =>
            Raise(StreamingSpeechComplete, h => h((int)uploaded, fileId, path, uploaded == VoiceResult.Ok ? text : "")));
    }

    /// <summary>
    /// Uploads a voice file to the server; <paramref name="done"/> gets the code and the file id on the
    /// main thread, in a later frame. A file that cannot be read fails at once (logged).
    /// </summary>
    private void Upload(string call, string fullPath, string subject, Action<VoiceResult, string> done)
    {
        var result = VoiceFiles.Read(fullPath, MaxFileBytes, out var bytes, out _);
        Report(call, result, subject);
        if (result == VoiceResult.Ok && _context.Server.Upload(bytes, _context.OpenId, (code, fileId) => _context.Delivery.Soon(() => done(code, fileId))))
            return;
        var failed = result == VoiceResult.Ok ? VoiceResult.NetworkFailed : result;
        _context.Delivery.NextFrame(() => done(failed, ""));
    }

    /// <summary>Fetches an uploaded file from the server; <paramref name="done"/> gets the code and the file's bytes.</summary>
    private void Fetch(string fileId, Action<VoiceResult, byte[]> done)
    {
        if (!_context.Server.Download(fileId, (code, bytes) => _context.Delivery.Soon(() => done(code, bytes))))
            _context.Delivery.NextFrame(() => done(VoiceResult.NetworkFailed, []));
    }

    private void StopPlaying()
    {
        if (_playing is not { } playing)
            return;
        _playing = null;
        playing.Sound?.Dispose();
        _context.Delivery.Cancel(playing);
        _context.Delivery.NextFrame(() => Raise(PlayFileComplete, h => h((int)VoiceResult.Stopped, playing.ScriptPath)));
    }

    private bool Ready(string call, out int code)
    {
        code = _context.IsInitialized ? Ok : Refuse(call, VoiceResult.NotInitialized, "the voice context is not initialised; call VoiceContext.GetInstance():Init(appId, openId) first");
        return code == Ok;
    }

    private bool Resolve(string call, string filePath, out string fullPath, out int code)
    {
        var result = _context.Files.Resolve(filePath, out fullPath, out var why);
        code = result == VoiceResult.Ok ? Ok : Refuse(call, result, why);
        return code == Ok;
    }

    private static bool CheckFileId(string call, string fileId, out int code)
    {
        code = VoiceFiles.IsFileId(fileId) ? Ok
            : Refuse(call, VoiceResult.InvalidArgument, "\"" + fileId + "\" is no file id; use the id an upload reported (32 hexadecimal digits)");
        return code == Ok;
    }

    private static int Refuse(string call, VoiceResult code, string why)
    {
        EngineLog.Warning(VoiceLog.PREFIX + call + " refused (" + code + "): " + why + ".");
        return (int)code;
    }

    private static void Report(string call, VoiceResult result, string subject)
    {
        if (result != VoiceResult.Ok)
            EngineLog.Warning(VoiceLog.PREFIX + call + " of " + subject + " failed: " + result + ".");
    }

    /// <summary>Calls each handler in turn; one that throws is logged and the others still hear the event.</summary>
    private static void Raise<T>(T? handlers, Action<T> invoke) where T : Delegate
    {
        if (handlers is null)
            return;
        foreach (var handler in handlers.GetInvocationList())
        {
            try
            {
                invoke((T)handler);
            }
            catch (Exception ex)
            {
                EngineLog.Exception(ex);
            }
        }
    }
}
