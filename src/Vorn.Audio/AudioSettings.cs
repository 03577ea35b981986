namespace Vorn.Audio;

/// <summary>How an <see cref="AudioEngine"/> is set up.</summary>
public sealed class AudioSettings
{
    /// <summary>The installed content's bank folder: searched after every path added with <see cref="AudioEngine.AddBasePath"/>.</summary>
    public required string DefaultBankPath { get; init; }

    /// <summary>The bank that <see cref="AudioEngine.LoadInitBank"/> loads.</summary>
    public string InitBankName { get; init; } = "Init";

    /// <summary>Voices that may sound at once; past it the lowest priority is stolen.</summary>
    public int MaxVoices { get; init; } = 64;

    /// <summary>Posted events that may be alive at once (until their end is delivered).</summary>
    public int MaxPlayingInstances { get; init; } = 4096;

    /// <summary>Duration and marker notifications held between two <see cref="AudioEngine.DeliverCallbacks"/> calls.</summary>
    public int CallbackCapacity { get; init; } = 4096;

    /// <summary>Seed of the random containers' choices, so that a run can be repeated exactly.</summary>
    public uint RandomSeed { get; init; } = 1;

    /// <summary>Where the engine's own log lines go (bank failures, dropped notifications, failing callbacks).</summary>
    public Action<AudioLogLevel, string>? Log { get; init; }
}
