namespace GME;

/// <summary>
/// The codes the voice calls return and the completion events carry. 0 is success; a call that
/// returns anything else was refused and raises no event.
/// </summary>
public enum VoiceResult
{
    Ok = 0,

    /// <summary>The context was not initialised (<see cref="VoiceContext.Init"/>).</summary>
    NotInitialized = 1,

    /// <summary>An empty path, a malformed file id or an out-of-range value.</summary>
    InvalidArgument = 2,

    /// <summary>A file path outside the voice folder.</summary>
    PathRefused = 3,

    /// <summary>Recording while already recording, or stopping when nothing records.</summary>
    InvalidState = 4,

    /// <summary>The file or the uploaded file id does not exist.</summary>
    FileNotFound = 5,

    /// <summary>The file is not a voice recording this SDK reads (a PCM WAV file).</summary>
    BadFile = 6,

    /// <summary>The file is larger than <see cref="PushToTalk.MaxFileBytes"/>.</summary>
    FileTooLarge = 7,

    /// <summary>Reading or writing the file failed.</summary>
    IoFailed = 8,

    /// <summary>Playing was stopped before the end, or replaced by another file.</summary>
    Stopped = 9,

    /// <summary>The voice server could not be reached, did not answer in time, or answered with an error.</summary>
    NetworkFailed = 10,
}
