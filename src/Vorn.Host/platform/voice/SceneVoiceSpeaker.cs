using Vorn.Audio;
using Vorn.Engine;
using Vorn.Sdk.Voice;

namespace GME;

/// <summary>
/// Plays voice messages on the world's sound: each file decoded and played as a clip on one
/// non-positional sound object of its own, "Voice chat", kept across scene loads.
/// </summary>
internal sealed class SceneVoiceSpeaker(World world) : IVoiceSpeaker
{
    public const string OBJECT_NAME = "Voice chat";

    private GameObject? _speaker;

    public IDisposable? Play(byte[] wavFile, Action ended)
    {
        Vorn.Audio.AudioClip clip;
        try
        {
            clip = WavDecoder.Decode(wavFile);
        }
        catch (InvalidDataException ex)
        {
            EngineLog.Warning("[GME] the voice file cannot be played through the sound engine (" + ex.Message + "); it is timed by its length instead.");
            return null;
        }
        var audio = SceneAudio.Of(world);
        var sound = new Sound(audio, ended);
        sound.PlayingId = audio.Engine.PlayClip(clip, audio.Register(Speaker()), static (cookie, _, in _) => ((Sound)cookie!).End(), sound);
        if (sound.PlayingId == 0)
        {
            EngineLog.Warning("[GME] the sound engine refused the voice file (too many sounds playing); it is timed by its length instead.");
            return null;
        }
        return sound;
    }

    private GameObject Speaker()
    {
        if (_speaker is { IsDestroyed: false })
            return _speaker;
        _speaker = new GameObject(world, OBJECT_NAME);
        GameObject.KeepAcrossSceneLoads(_speaker);
        return _speaker;
    }

    /// <summary>One playing file: its end is told once, unless it was stopped first.</summary>
    private sealed class Sound(SceneAudio audio, Action ended) : IDisposable
    {
        private bool _done;

        public uint PlayingId { get; set; }

        public void End()
        {
            if (_done)
                return;
            _done = true;
            ended();
        }

        public void Dispose()
        {
            if (_done)
                return;
            _done = true;
            audio.Engine.StopPlayingId(PlayingId, 0, FadeCurve.Linear);
        }
    }
}
