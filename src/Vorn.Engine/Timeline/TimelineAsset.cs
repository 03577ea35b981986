namespace Vorn.Engine;

/// <summary>
/// A playable timeline as scene data: a named sequence of <see cref="Duration"/> seconds that the
/// scripts start and read. The engine plays no tracks of its own.
/// </summary>
public sealed class TimelineAsset(string name, double duration = 0) : EngineAsset(name)
{
    public double Duration { get; set; } = duration >= 0 && double.IsFinite(duration)
        ? duration
        : throw new ArgumentOutOfRangeException(nameof(duration), duration, "A timeline lasts a finite number of seconds, 0 or more.");
}
