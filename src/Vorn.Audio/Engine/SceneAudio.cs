using Vorn.Engine;

namespace Vorn.Audio;

/// <summary>
/// The sound engine in a world, with scene objects as its sound objects: started on first use (and
/// afresh after <see cref="Terminate"/>), its mix fed to the world's audio device. Each frame, after
/// LateUpdate, the registered objects' transforms give their positions and what the engine noticed
/// since the last frame is delivered on the main thread. One per world: <see cref="Of"/>.
/// </summary>
public sealed class SceneAudio : IFrameSystem, IDisposable
{
    /// <summary>Where a content set keeps its banks: below the installed content, and below the pack and patch folders.</summary>
    public const string BankFolder = "Audio/GeneratedSoundBanks/";

    private readonly World _world;
    private readonly MixSource _source = new();
    private readonly SceneSoundObjects _objects = new();
    private readonly bool _backendOpen;
    private readonly Vorn.Engine.NullAudioDevice? _ownClock;
    private AudioEngine? _engine;
    private bool _disposed;

    private SceneAudio(World world)
    {
        _world = world;
        Banks = new SceneBanks(this);
        world.Services.Get<FrameSystems>().Add(this);
        _backendOpen = world.Backend.Audio.Open(AudioEngine.SampleRate, _source);
        if (!_backendOpen)
        {
            // No sound card: the mix is still made in step with the clock, so sounds end, their
            // callbacks arrive and a recording holds the run, only nobody hears it.
            _ownClock = new Vorn.Engine.NullAudioDevice();
            _ownClock.Open(AudioEngine.SampleRate, _source);
        }
    }

    /// <summary>The world's sound, made on first use.</summary>
    public static SceneAudio Of(World world) => world.Services.GetOrAdd(static w => new SceneAudio(w));

    /// <summary>The running engine; the first use after <see cref="Terminate"/> starts a new one.</summary>
    public AudioEngine Engine
    {
        get
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            return _engine ??= Start();
        }
    }

    /// <summary>Bank loads by name for callers that use the bank's events right after loading it.</summary>
    public SceneBanks Banks { get; }

    /// <summary>The world's mix goes to the backend's audio device (false: no sound card, the mix is made and dropped).</summary>
    public bool IsHeard => _backendOpen;

    /// <summary>Runs after LateUpdate, before drawing: positions follow the frame's final transforms.</summary>
    public FramePhase Phase => FramePhase.Particles;

    /// <summary>The folder of a platform's banks below <see cref="BankFolder"/>: "Android", "WebGL", else "Desktop".</summary>
    public static string PlatformFolder(RuntimePlatform platform) => platform switch
    {
        RuntimePlatform.Android => "Android",
        RuntimePlatform.WebGL => "WebGL",
        _ => "Desktop",
    };

    /// <summary>The installed content's banks for the world's platform: the engine's last search path.</summary>
    public string InstalledBankPath => Path.Combine(_world.App.StreamingAssetsPath, BankFolder + PlatformFolder(_world.App.Platform));

    /// <summary>
    /// The sound object id of a scene object, registering it on first use (and following its transform
    /// from then on, until it is destroyed); 0 for null or a destroyed object, which no call accepts.
    /// </summary>
    public ulong Register(GameObject? gameObject) => _objects.Register(gameObject, Engine);

    /// <summary>The scene object a sound object id stands for; null when it is not registered (any more).</summary>
    public GameObject? ObjectOf(ulong objectId) => _objects.ObjectOf(objectId);

    /// <summary>The object's emitter component, added when it has none; the object is registered.</summary>
    public SoundEmitter AddEmitter(GameObject gameObject)
    {
        ArgumentNullException.ThrowIfNull(gameObject);
        var emitter = gameObject.GetComponent<SoundEmitter>() ?? gameObject.AddComponent<SoundEmitter>();
        Attach(emitter);
        return emitter;
    }

    /// <summary>The object's listener component, added when it has none; the object is registered and hears every emitter.</summary>
    public SoundListener AddListener(GameObject gameObject)
    {
        ArgumentNullException.ThrowIfNull(gameObject);
        var listener = gameObject.GetComponent<SoundListener>() ?? gameObject.AddComponent<SoundListener>();
        Attach(listener);
        return listener;
    }

    /// <summary>
    /// Writes every frame of the mix from now on to a WAV file (stereo float, 48 kHz), creating its
    /// folder; the file is complete once the world ends. Throws when the file cannot be created.
    /// </summary>
    public void RecordTo(string path)
    {
        var full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        // A large buffer: the writes come from the device's thread, which must not wait on the disk often.
        var stream = new FileStream(full, FileMode.Create, FileAccess.Write, FileShare.Read, 1 << 16);
        _source.Record(new WavWriter(stream, ownsStream: true));
    }

    /// <summary>Ends the engine: every sound stops, banks, search paths and settings are forgotten. Registered objects stay registered.</summary>
    public void Terminate()
    {
        if (_engine is not { } engine)
            return;
        _engine = null;
        _source.Engine = null;
        engine.Terminate();
    }

    void IFrameSystem.Step(float deltaTime)
    {
        _ownClock?.Advance(_world.Time.RealtimeSinceStartup);
        if (_engine is not { } engine)
            return;
        _objects.Follow(engine);
        engine.DeliverCallbacks();
    }

    public void Dispose()
    {
        if (_disposed)
            return;
        _disposed = true;
        if (_backendOpen)
            _world.Backend.Audio.Close();
        _ownClock?.Dispose();
        _engine?.Terminate();
        _engine = null;
        _source.Engine = null;
        // The device has stopped pulling: nothing writes to the recording any more.
        _source.StopRecording();
    }

    internal void Attach(SoundEmitter emitter) => _objects.Attach(emitter, Engine);

    internal void Attach(SoundListener listener) => _objects.Attach(listener, Engine);

    /// <summary>One line in the world's log, prefixed like the engine's own.</summary>
    internal void Log(LogLevel level, string text) => _world.Log.Write(level, "[Audio] " + text);

    private AudioEngine Start()
    {
        var engine = new AudioEngine(new AudioSettings { DefaultBankPath = InstalledBankPath, Log = WriteEngineLine });
        _objects.RegisterAll(engine);
        _source.Engine = engine;
        return engine;
    }

    private void WriteEngineLine(AudioLogLevel level, string text) => _world.Log.Write(
        level switch
        {
            AudioLogLevel.Error => LogLevel.Error,
            AudioLogLevel.Warning => LogLevel.Warning,
            _ => LogLevel.Info,
        },
        text);
}
