namespace Vorn.Engine;

/// <summary>
/// The sound output: one stereo float stream at a sample rate, pulling its frames from an
/// <see cref="IAudioSource"/>. Opened and closed on the world's thread.
/// </summary>
public interface IAudioDevice : IDisposable
{
    /// <summary>A stream is open and pulling from its source.</summary>
    bool IsOpen { get; }

    /// <summary>Frames per second of the open stream; 0 while closed.</summary>
    int SampleRate { get; }

    /// <summary>
    /// Opens the stream (closing one already open) and starts pulling from <paramref name="source"/>.
    /// False when the machine has no usable sound output (logged once): the game then runs silent.
    /// </summary>
    bool Open(int sampleRate, IAudioSource source);

    /// <summary>Stops pulling and closes the stream; after it returns the source is not called again.</summary>
    void Close();

    /// <summary>
    /// Called by the world once per frame, right after its clock advanced, with the clock's seconds
    /// (<see cref="GameTime.RealtimeSinceStartup"/>). A device that keeps time by its hardware ignores it.
    /// </summary>
    void Advance(double clockSeconds);
}
