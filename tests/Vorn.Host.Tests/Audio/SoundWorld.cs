using Vorn.Audio;
using Vorn.Audio.Tests;
using Vorn.Engine;
using Vorn.Host.Tests.LuaHost;

namespace Vorn.Host.Tests.Audio;

/// <summary>
/// A headless world (with a Lua host, if asked) whose installed content holds the initialisation
/// bank (parameter "Speed", default 30) and the bank "Scene": "Tone" (0.5 s), "Loop" (a looping
/// second) and "Pan" (the same, positional), all 440 Hz at half scale, each with its events "Play_X"
/// and "Stop_X". The world's mix is recorded; <see cref="Finish"/> ends the world and gives it back.
/// </summary>
internal sealed class SoundWorld : IDisposable
{
    private readonly AudioFixture _builder = new();
    private readonly string _recording;
    private readonly LuaHostWorld? _lua;
    private readonly HeadlessHost? _host;
    private bool _ended;

    public SoundWorld(bool withLua = false)
    {
        if (withLua)
        {
            _lua = new LuaHostWorld();
        }
        else
        {
            var root = Path.Combine(_builder.Folder, "content");
            _host = new HeadlessHost(new AppSettings { StreamingAssetsPath = Path.Combine(root, "StreamingAssets"), PersistentDataPath = Path.Combine(root, "data") });
        }
        World.MakeCurrent();
        WriteBanks(Path.Combine(World.App.StreamingAssetsPath, SceneAudio.BankFolder + "Desktop"), 440);
        _recording = Path.Combine(_builder.Folder, "mix.wav");
        SceneAudio.Of(World).RecordTo(_recording);
    }

    public HeadlessHost Host => _lua?.Host ?? _host!;

    public World World => Host.World;

    public LuaHostWorld Lua => _lua ?? throw new InvalidOperationException("made without a Lua host");

    public static uint Id(string name) => AudioIds.FromName(name);

    /// <summary>Writes the two banks into a folder, their sounds at <paramref name="frequency"/>.</summary>
    public void WriteBanks(string folder, double frequency)
    {
        var init = AudioFixture.DefaultInit();
        init.Parameters[0].Default = 30;
        _builder.WriteBank(init, folder);
        var tone = "tone" + frequency + ".wav";
        var second = "second" + frequency + ".wav";
        _builder.AddFile(tone, Signals.Wav(Signals.Sine(frequency, 0.5)));
        _builder.AddFile(second, Signals.Wav(Signals.Sine(frequency, 1.0)));
        _builder.WriteBank(
            AudioFixture.SoundsBank(
                "Scene",
                new SoundSource { Name = "Tone", File = tone },
                new SoundSource { Name = "Loop", File = second, Loop = true },
                new SoundSource { Name = "Pan", File = second, Loop = true, Positional = true }),
            folder);
    }

    /// <summary>The initialisation bank and "Scene" loaded through the facade.</summary>
    public SoundWorld Ready()
    {
        WwiseWrapper.LoadInitBank(false);
        WwiseWrapper.LoadBank("Scene", false, false);
        return this;
    }

    public GameObject Object(string name, float x = 0)
    {
        var gameObject = new GameObject(World, name);
        gameObject.Transform.Position = new System.Numerics.Vector3(x, 0, 0);
        return gameObject;
    }

    public void Step(int frames = 1) => Host.Step(frames);

    /// <summary>The warnings, errors and exceptions logged so far.</summary>
    public List<string> Complaints() =>
        [.. Host.Log.Messages.Where(m => m.Level is LogLevel.Warning or LogLevel.Error or LogLevel.Exception or LogLevel.Assertion).Select(m => m.Text)];

    /// <summary>Ends the world; the recorded mix, interleaved stereo from the first frame on.</summary>
    public float[] Finish()
    {
        EndWorld();
        return WavDecoder.Decode(File.ReadAllBytes(_recording)).Samples.ToArray();
    }

    public void Dispose()
    {
        EndWorld();
        _builder.Dispose();
    }

    private void EndWorld()
    {
        if (_ended)
            return;
        _ended = true;
        if (_lua is not null)
            _lua.Dispose();
        else
            _host!.Dispose();
    }
}
