using Vorn.Engine;

namespace Vorn.Sdk.Voice;

/// <summary>
/// What the game lends the voice SDK, set by the host at start: its sound and the address of the
/// server voice messages go through. A platform layer reaches neither on its own.
/// </summary>
public sealed class VoicePlatform
{
    /// <summary>Plays voice files through the game's sound; without one, playing only takes the file's duration.</summary>
    public IVoiceSpeaker? Speaker { get; set; }

    /// <summary>
    /// The voice server's address, asked at each transfer (it may become known after the context was
    /// made); null or empty while there is none, and transfers then fail.
    /// </summary>
    public Func<string?> ServerUrl { get; set; } = static () => null;

    /// <summary>The running game's platform.</summary>
    public static VoicePlatform Of(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        return world.Services.Get<VoicePlatform>();
    }
}

/// <summary>Plays voice files as sound.</summary>
public interface IVoiceSpeaker
{
    /// <summary>
    /// Starts playing a PCM WAV file's bytes. <paramref name="ended"/> runs on the main thread, in a
    /// later frame, when the sound has ended. Disposing the answer stops the sound, and
    /// <paramref name="ended"/> is then not called. Null when the sound cannot be played (the speaker
    /// logs why).
    /// </summary>
    IDisposable? Play(byte[] wavFile, Action ended);
}
