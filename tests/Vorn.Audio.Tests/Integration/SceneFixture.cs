using Vorn.Engine;

namespace Vorn.Audio.Tests.Integration;

/// <summary>
/// A headless world whose installed content holds the initialisation bank and a bank "Scene" with
/// events "Play_X" and "Stop_X" for each sound given, loaded; the world's mix is recorded, and
/// <see cref="Finish"/> ends the world and gives the recording back.
/// </summary>
internal sealed class SceneFixture : IDisposable
{
    private readonly AudioFixture _banks = new();
    private readonly string _recording;
    private bool _finished;

    public SceneFixture(IBackend? backend = null, params SoundSource[] sounds)
    {
        var root = Path.Combine(_banks.Folder, "StreamingAssets");
        BankFolder = Path.Combine(root, SceneAudio.BankFolder + "Desktop");
        _banks.WriteBank(AudioFixture.DefaultInit(), BankFolder);
        _banks.AddFile("tone.wav", Signals.Wav(Signals.Sine(440, 0.5)));
        foreach (var sound in sounds)
            sound.File = sound.File.Length == 0 ? "tone.wav" : sound.File;
        _banks.WriteBank(AudioFixture.SoundsBank("Scene", sounds), BankFolder);
        _recording = Path.Combine(_banks.Folder, "mix.wav");

        Clock = new ManualClock(1.0 / 60.0);
        World = new World(backend ?? new HeadlessBackend(), Clock, new AppSettings { StreamingAssetsPath = root, PersistentDataPath = Path.Combine(_banks.Folder, "data") });
        Log = new CaptureLogSink();
        World.Log.AddSink(Log);
        Audio.RecordTo(_recording);
        Assert.Equal(AudioResult.Success, Audio.Banks.LoadInit(false));
        Assert.Equal(AudioResult.Success, Audio.Banks.Load("Scene"));
    }

    public string BankFolder { get; }

    public ManualClock Clock { get; }

    public World World { get; }

    public CaptureLogSink Log { get; }

    public SceneAudio Audio => SceneAudio.Of(World);

    public GameObject Object(string name, float x = 0, float y = 0, float z = 0)
    {
        var gameObject = new GameObject(World, name);
        gameObject.Transform.Position = new System.Numerics.Vector3(x, y, z);
        return gameObject;
    }

    public uint Post(string eventName, GameObject on, AudioCallbackType flags = AudioCallbackType.None, AudioEventCallback? callback = null) =>
        Audio.Engine.PostEvent(AudioIds.FromName(eventName), Audio.Register(on), flags, callback);

    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++)
            World.RunFrame();
    }

    /// <summary>Ends the world; the recorded mix, interleaved stereo from the first frame on.</summary>
    public float[] Finish()
    {
        EndWorld();
        return WavDecoder.Decode(File.ReadAllBytes(_recording)).Samples.ToArray();
    }

    public void Dispose()
    {
        EndWorld();
        _banks.Dispose();
    }

    private void EndWorld()
    {
        if (_finished)
            return;
        _finished = true;
        World.Dispose();
        World.Backend.Dispose();
    }
}
