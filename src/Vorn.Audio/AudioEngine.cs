namespace Vorn.Audio;

/// <summary>Counters of the mixer, for diagnostics and tests.</summary>
public readonly record struct AudioStatistics(int ActiveVoices, long VoicesStolen, long VoicesRefused, long NanSamplesReplaced, int PlayingInstances);

/// <summary>
/// The sound engine: banks, sound objects, events, switches, states, parameters and the mixer.
/// Every call except <see cref="Render"/> belongs to one thread (the main thread), which also calls
/// <see cref="DeliverCallbacks"/> once per frame; <see cref="Render"/> runs on the device's thread (or
/// on the main thread through <see cref="NullAudioDevice"/>). The two meet only in a short-locked
/// command queue and the notification outbox. No call throws for bad input or bad data: each answers
/// an <see cref="AudioResult"/> (or a playing id, 0 meaning refused).
/// </summary>
public sealed partial class AudioEngine : IDisposable
{
    /// <summary>Output sample rate of <see cref="Render"/>.</summary>
    public const int SampleRate = Mixer.SampleRate;

    /// <summary>Frames of one mixer block: commands take effect and gain changes are ramped per block.</summary>
    public const int BlockFrames = Mixer.BlockFrames;

    /// <summary>The object id that sets and reads parameters globally instead of on one object.</summary>
    public const ulong GlobalObject = ulong.MaxValue;

    private readonly AudioSettings _settings;
    private readonly CommandQueue _commands = new();
    private readonly CallbackOutbox _outbox;
    private readonly Mixer _mixer;
    private bool _terminated;

    public AudioEngine(AudioSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        ArgumentOutOfRangeException.ThrowIfLessThan(settings.MaxVoices, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(settings.MaxPlayingInstances, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(settings.CallbackCapacity, 1);
        _settings = settings;
        _paths = new BankPaths(settings.DefaultBankPath);
        _outbox = new CallbackOutbox(settings.CallbackCapacity);
        _mixer = new Mixer(_commands, _outbox, settings.MaxVoices);
        _random = settings.RandomSeed == 0 ? 1u : settings.RandomSeed;
    }

    public AudioStatistics Statistics => new(_mixer.ActiveVoices, _mixer.VoicesStolen, _mixer.VoicesRefused, _mixer.NanSamplesReplaced, _live.Count);

    /// <summary>
    /// Mixes the next frames into the buffer (interleaved stereo float at 48 kHz). The output depends
    /// only on the calls made and the frames rendered, not on how the frames are split into calls.
    /// </summary>
    public void Render(Span<float> interleavedStereo) => _mixer.Render(interleavedStereo);

    /// <summary>Stops every sound, abandons loads in progress and unloads everything; later calls answer <see cref="AudioResult.NotInitialized"/>.</summary>
    public void Terminate()
    {
        if (_terminated)
            return;
        ClearBanks();
        _init = InitDefinitions.None;
        _commands.Send(new MixCommand { Kind = MixCommandKind.StopAll });
        _live.Clear();
        _byPlayingId.Clear();
        _objects.Clear();
        _terminated = true;
    }

    public void Dispose() => Terminate();

    private void Send(MixCommandKind kind, object? target = null) => _commands.Send(new MixCommand { Kind = kind, Ref = target });

    private void Log(AudioLogLevel level, string message) => _settings.Log?.Invoke(level, "[Audio] " + message);

    private static int MillisecondsToFrames(int milliseconds) => (int)Math.Min(int.MaxValue, (long)milliseconds * SampleRate / 1000);
}
