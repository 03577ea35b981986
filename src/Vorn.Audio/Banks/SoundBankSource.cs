using System.Text.Json;
using System.Text.Json.Serialization;

namespace Vorn.Audio;

/// <summary>The JSON source of a bank (docs/formats/sound-bank.md): what the builder turns into a bank file.</summary>
public sealed class SoundBankSource
{
    public string Name { get; set; } = "";

    /// <summary>True for the initialisation bank (groups and parameters only).</summary>
    public bool Init { get; set; }

    public List<GroupSource> SwitchGroups { get; set; } = [];

    public List<GroupSource> StateGroups { get; set; } = [];

    public List<ParameterSource> Parameters { get; set; } = [];

    public List<SoundSource> Sounds { get; set; } = [];

    public List<ContainerSource> Containers { get; set; } = [];

    public List<EventSource> Events { get; set; } = [];

    internal static readonly JsonSerializerOptions JsonOptions = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        Converters = { new JsonStringEnumConverter(JsonNamingPolicy.CamelCase, allowIntegerValues: false) },
    };

    private static readonly JsonDocumentOptions DocumentOptions = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    /// <summary>Reads a source from JSON; throws <see cref="SoundBankBuildException"/> saying what is wrong.</summary>
    public static SoundBankSource Parse(string json, string origin)
    {
        try
        {
            using (var document = JsonDocument.Parse(json, DocumentOptions))
                SoundBankSourceFields.Check(document.RootElement, typeof(SoundBankSource), "$", origin);
            return JsonSerializer.Deserialize<SoundBankSource>(json, JsonOptions) ?? throw new SoundBankBuildException(origin + ": the source is null");
        }
        catch (JsonException exception)
        {
            throw new SoundBankBuildException(origin + ": " + exception.Message, exception);
        }
    }
}

public sealed class GroupSource
{
    public string Name { get; set; } = "";

    public List<string> Values { get; set; } = [];

    /// <summary>The value an object or the game starts with; the first when absent.</summary>
    public string? Default { get; set; }
}

public sealed class ParameterSource
{
    public string Name { get; set; } = "";

    public float Min { get; set; }

    public float Max { get; set; } = 100f;

    /// <summary>The value before any is set; <see cref="Min"/> when absent.</summary>
    public float? Default { get; set; }

    public int SlewMs { get; set; }
}

public sealed class SoundSource
{
    public string Name { get; set; } = "";

    /// <summary>WAV or Ogg Vorbis file, relative to the source's folder.</summary>
    public string File { get; set; } = "";

    public float Volume { get; set; }

    public float Pitch { get; set; }

    public float LowPass { get; set; } = Mixer.OpenLowPassHz;

    public bool Loop { get; set; }

    public bool Positional { get; set; }

    public int Priority { get; set; } = 50;

    /// <summary>Points [distance, dB]; none: no attenuation.</summary>
    public List<float[]>? Attenuation { get; set; }

    public List<MappingSource> Parameters { get; set; } = [];

    public StateVolumesSource? StateVolumes { get; set; }

    public List<MarkerSource> Markers { get; set; } = [];
}

public sealed class MappingSource
{
    public string Parameter { get; set; } = "";

    public MappingTarget Target { get; set; }

    /// <summary>Points [parameter value, dB | cents | Hz].</summary>
    public List<float[]> Points { get; set; } = [];
}

public sealed class StateVolumesSource
{
    public string Group { get; set; } = "";

    /// <summary>State name to volume offset in dB; states not named stay at 0 dB.</summary>
    public Dictionary<string, float> Values { get; set; } = [];
}

public sealed class MarkerSource
{
    public string Name { get; set; } = "";

    public float TimeMs { get; set; }
}

public sealed class ContainerSource
{
    public string Name { get; set; } = "";

    public ContainerKind Type { get; set; }

    /// <summary>Random and sequence containers: sounds or containers of this bank.</summary>
    public List<string> Children { get; set; } = [];

    /// <summary>Random containers: one per child; all 1 when absent.</summary>
    public List<float>? Weights { get; set; }

    /// <summary>Switch containers: the switch group (per object) or state group (global) followed; exactly one.</summary>
    public string? SwitchGroup { get; set; }

    public string? StateGroup { get; set; }

    /// <summary>Switch containers: value name to child name.</summary>
    public Dictionary<string, string> Cases { get; set; } = [];

    /// <summary>Switch containers: played for values without a case; nothing plays for them when absent.</summary>
    public string? Default { get; set; }
}

public sealed class EventSource
{
    public string Name { get; set; } = "";

    public List<ActionSource> Actions { get; set; } = [];
}

public sealed class ActionSource
{
    public EventActionKind Type { get; set; }

    /// <summary>Play, stop, pause, resume: a sound or container of this bank.</summary>
    public string? Target { get; set; }

    /// <summary>Set state: the group and its new state.</summary>
    public string? StateGroup { get; set; }

    public string? State { get; set; }

    public int FadeMs { get; set; }

    public FadeCurve Curve { get; set; }
}

/// <summary>A bank source that cannot be built; the message names the bank and what to fix.</summary>
public sealed class SoundBankBuildException : Exception
{
    public SoundBankBuildException()
    {
    }

    public SoundBankBuildException(string message)
        : base(message)
    {
    }

    public SoundBankBuildException(string message, Exception innerException)
        : base(message, innerException)
    {
    }
}
