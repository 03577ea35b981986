using System.Diagnostics;

namespace Vorn.Audio.Tests;

/// <summary>
/// A temporary bank folder with an initialisation bank, an engine reading from it and a null device.
/// Sounds are given as bytes by file name; banks are built into the folder from sources.
/// </summary>
internal sealed class AudioFixture : IDisposable
{
    public const ulong Emitter = 10;
    public const ulong Listener = 20;

    private readonly Dictionary<string, byte[]> _files = [];
    private NullAudioDevice? _device;
    private AudioEngine? _engine;

    public AudioFixture(SoundBankSource? init = null)
    {
        Folder = Path.Combine(Path.GetTempPath(), "vorn-audio-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Folder);
        WriteBank(init ?? DefaultInit());
    }

    public string Folder { get; }

    public List<(AudioLogLevel Level, string Text)> Log { get; } = [];

    public int MaxVoices { get; init; } = 64;

    public AudioEngine Engine => _engine ??= CreateEngine();

    public NullAudioDevice Device => _device ??= new NullAudioDevice(Engine);

    public static SoundBankSource DefaultInit() => new()
    {
        Name = "Init",
        Init = true,
        SwitchGroups = [new GroupSource { Name = "Surface", Values = ["Grass", "Stone"] }],
        StateGroups = [new GroupSource { Name = "Music", Values = ["Calm", "Combat"] }],
        Parameters = [new ParameterSource { Name = "Speed", Min = 0, Max = 100, Default = 0 }],
    };

    /// <summary>A sound bank with events "Play_X" and "Stop_X" for each sound "X" given.</summary>
    public static SoundBankSource SoundsBank(string name, params SoundSource[] sounds) => new()
    {
        Name = name,
        Sounds = [.. sounds],
        Events =
        [
            .. sounds.Select(s => new EventSource { Name = "Play_" + s.Name, Actions = [new ActionSource { Type = EventActionKind.Play, Target = s.Name }] }),
            .. sounds.Select(s => new EventSource { Name = "Stop_" + s.Name, Actions = [new ActionSource { Type = EventActionKind.Stop, Target = s.Name }] }),
        ],
    };

    /// <summary>Ready with bank "Tones": event "Play_Tone" plays sound "Tone", a 440 Hz sine at half scale with the given properties.</summary>
    public static AudioFixture Tone(double seconds, SoundSource? sound = null)
    {
        var audio = new AudioFixture();
        audio.AddFile("tone.wav", Signals.Wav(Signals.Sine(440, seconds)));
        sound ??= new SoundSource();
        sound.Name = "Tone";
        sound.File = "tone.wav";
        return audio.Ready(SoundsBank("Tones", sound));
    }

    public AudioEngine CreateEngine() => new(new AudioSettings
    {
        DefaultBankPath = Folder,
        MaxVoices = MaxVoices,
        Log = (level, text) => Log.Add((level, text)),
    });

    public void AddFile(string name, byte[] bytes) => _files[name] = bytes;

    public string WriteBank(SoundBankSource source, string? folder = null)
    {
        var bank = SoundBankBuilder.Build(source, name => _files[name]);
        var path = Path.Combine(folder ?? Folder, source.Name + ".vbank");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        using var file = File.Create(path);
        SoundBankBuilder.Write(bank, file);
        return path;
    }

    /// <summary>Init bank, the given sound bank, an emitter: ready to post.</summary>
    public AudioFixture Ready(SoundBankSource bank)
    {
        WriteBank(bank);
        Assert.Equal(AudioResult.Success, Engine.LoadInitBank(false));
        Assert.Equal(AudioResult.Success, Load(bank.Name));
        Assert.Equal(AudioResult.Success, Engine.RegisterObject(Emitter));
        return this;
    }

    /// <summary>Loads a bank and waits (bounded) until its completion is delivered.</summary>
    public AudioResult Load(string name, AudioEngine? engine = null)
    {
        engine ??= Engine;
        AudioResult? result = null;
        var started = engine.LoadBank(name, r => result = r);
        if (started != AudioResult.Success)
            return started;
        var watch = Stopwatch.StartNew();
        while (result is null)
        {
            Assert.True(watch.Elapsed < TimeSpan.FromSeconds(20), "bank '" + name + "' did not finish loading");
            Thread.Sleep(1);
            engine.DeliverCallbacks();
        }
        return result.Value;
    }

    public uint Post(string eventName, ulong objectId = Emitter, AudioCallbackType flags = AudioCallbackType.None, AudioEventCallback? callback = null) =>
        Engine.PostEvent(AudioIds.FromName(eventName), objectId, flags, callback);

    /// <summary>Renders the next seconds of the mix (interleaved stereo).</summary>
    public float[] Render(double seconds)
    {
        var buffer = new float[(int)Math.Round(seconds * AudioEngine.SampleRate) * 2];
        Engine.Render(buffer);
        return buffer;
    }

    public void Dispose()
    {
        _engine?.Dispose();
        try
        {
            Directory.Delete(Folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
