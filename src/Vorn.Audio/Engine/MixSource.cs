using Vorn.Engine;

namespace Vorn.Audio;

/// <summary>
/// What the world's audio device pulls: the running engine's mix (silence while none runs), also
/// written to a recording when one is open. Called on the device's thread.
/// </summary>
internal sealed class MixSource : IAudioSource
{
    private readonly Lock _recording = new();
    private volatile AudioEngine? _engine;
    private volatile WavWriter? _recorder;

    public AudioEngine? Engine
    {
        set => _engine = value;
    }

    public void Render(Span<float> frames)
    {
        if (_engine is { } engine)
            engine.Render(frames);
        else
            frames.Clear();
        if (_recorder is null)
            return;
        lock (_recording)
            _recorder?.Write(frames);
    }

    /// <summary>Starts writing the mix to <paramref name="writer"/> (a recording already open is finished first).</summary>
    public void Record(WavWriter writer)
    {
        lock (_recording)
        {
            _recorder?.Dispose();
            _recorder = writer;
        }
    }

    /// <summary>Finishes the recording: its header gets its sizes and the file is closed.</summary>
    public void StopRecording()
    {
        lock (_recording)
        {
            _recorder?.Dispose();
            _recorder = null;
        }
    }
}
