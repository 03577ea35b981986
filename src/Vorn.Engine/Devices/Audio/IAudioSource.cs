namespace Vorn.Engine;

/// <summary>
/// Where an audio device gets its sound: a mixer that renders stereo float frames on demand. A device
/// calls it from one thread at a time (its own thread, or the world's during the frame: see the device).
/// </summary>
public interface IAudioSource
{
    /// <summary>
    /// Writes the next frames into every sample of <paramref name="frames"/>: interleaved left and right,
    /// -1..1, so its length is twice the number of frames. Must not keep the span.
    /// </summary>
    void Render(Span<float> frames);
}
