using Raylib_cs;
using Rl = Raylib_cs.Raylib;

namespace Vorn.Engine.Raylib;

/// <summary>
/// The sound card through raylib: an audio stream of stereo floats, kept full by a thread of its own
/// ("Vorn audio feeder") that calls the source whenever raylib has played one of the stream's two
/// buffers. A thread rather than the frame, so that a long frame (a load, a hitch) does not starve the
/// sound card. The source is called on that thread only. Without a sound card the device does not
/// open (one warning) and the game runs silent.
/// </summary>
public sealed unsafe class RaylibAudioDevice : IAudioDevice
{
    /// <summary>Frames per buffer: two of them are queued, about 85 ms at 48 kHz.</summary>
    public const int BufferFrames = 2048;

    private static readonly TimeSpan StopWait = TimeSpan.FromSeconds(2);

    private readonly float[] _buffer = new float[BufferFrames * 2];
    private AudioStream _stream;
    private IAudioSource? _source;
    private Thread? _feeder;
    private volatile bool _running;
    private bool _openedDevice;
    private bool _warnedNoDevice;
    private long _framesPulled;

    public bool IsOpen => _feeder is not null;

    public int SampleRate { get; private set; }

    /// <summary>Frames handed to the sound card since the stream opened.</summary>
    public long FramesPulled => Interlocked.Read(ref _framesPulled);

    public bool Open(int sampleRate, IAudioSource source)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(sampleRate);
        ArgumentNullException.ThrowIfNull(source);
        Close();
        if (!Rl.IsAudioDeviceReady())
        {
            Rl.InitAudioDevice();
            _openedDevice = Rl.IsAudioDeviceReady();
        }
        if (!Rl.IsAudioDeviceReady())
        {
            if (!_warnedNoDevice)
                EngineLog.Warning("No sound output could be opened (raylib found no audio device); the game runs silent.");
            _warnedNoDevice = true;
            return false;
        }
        Rl.SetAudioStreamBufferSizeDefault(BufferFrames);
        _stream = Rl.LoadAudioStream((uint)sampleRate, 32, 2);
        if (!Rl.IsAudioStreamValid(_stream))
        {
            EngineLog.Warning("The sound output refused a stereo float stream at " + sampleRate + " Hz; the game runs silent.");
            return false;
        }
        _source = source;
        SampleRate = sampleRate;
        Interlocked.Exchange(ref _framesPulled, 0);
        _running = true;
        _feeder = new Thread(Feed) { IsBackground = true, Name = "Vorn audio feeder" };
        _feeder.Start();
        Rl.PlayAudioStream(_stream);
        return true;
    }

    public void Close()
    {
        if (_feeder is not { } feeder)
            return;
        _running = false;
        _feeder = null;
        _source = null;
        SampleRate = 0;
        if (!feeder.Join(StopWait))
        {
            // Still inside the source: the stream it may write to is left allocated rather than freed under it.
            EngineLog.Warning("The audio source did not return within " + StopWait.TotalSeconds + " s; its stream is left open.");
            return;
        }
        Rl.StopAudioStream(_stream);
        Rl.UnloadAudioStream(_stream);
    }

    /// <summary>The sound card keeps its own time.</summary>
    public void Advance(double clockSeconds)
    {
    }

    public void Dispose()
    {
        Close();
        if (_openedDevice && Rl.IsAudioDeviceReady())
            Rl.CloseAudioDevice();
        _openedDevice = false;
    }

    private void Feed()
    {
        var source = _source!;
        var failed = false;
        while (_running)
        {
            while (_running && Rl.IsAudioStreamProcessed(_stream))
            {
                if (!failed)
                    failed = !TryRender(source);
                if (failed)
                    Array.Clear(_buffer);
                fixed (float* samples = _buffer)
                    Rl.UpdateAudioStream(_stream, samples, BufferFrames);
                Interlocked.Add(ref _framesPulled, BufferFrames);
            }
            Thread.Sleep(2);
        }
    }

    /// <summary>One buffer from the source; a source that throws is logged once and silenced until the stream opens again.</summary>
    private bool TryRender(IAudioSource source)
    {
        try
        {
            source.Render(_buffer);
            return true;
        }
        catch (Exception ex)
        {
            EngineLog.Exception(ex);
            return false;
        }
    }
}
