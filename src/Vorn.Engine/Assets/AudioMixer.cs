namespace Vorn.Engine;

/// <summary>A group of an audio mixer; its volume, in decibels, applies on top of its parent's.</summary>
public sealed class AudioMixerGroup(string name, AudioMixerGroup? parent, float volumeDb)
{
    public string Name { get; } = name;

    public AudioMixerGroup? Parent { get; } = parent;

    public float VolumeDb { get; set; } = volumeDb;

    /// <summary>"Master/Music/Battle": the names from the root down.</summary>
    public string Path => Parent is null ? Name : Parent.Path + "/" + Name;
}

/// <summary>
/// A tree of mixer groups that sounds are routed through. Stored as JSON (docs/formats/bundle.md,
/// "Audio mixer"); the mixing itself belongs to the sound engine.
/// </summary>
public sealed class AudioMixer : EngineAsset
{
    public const int FormatVersion = 1;

    public AudioMixer(string name, IReadOnlyList<AudioMixerGroup> groups) : base(name) => Groups = groups;

    /// <summary>In file order; a parent always comes before its children.</summary>
    public IReadOnlyList<AudioMixerGroup> Groups { get; }

    public AudioMixerGroup? FindGroup(string name) => Groups.FirstOrDefault(g => g.Name == name);

    /// <summary>Groups whose path contains <paramref name="subPath"/> ("Music" finds "Master/Music" and "Master/Music/Battle").</summary>
    public IReadOnlyList<AudioMixerGroup> FindMatchingGroups(string subPath) =>
        Groups.Where(g => g.Path.Contains(subPath, StringComparison.Ordinal)).ToList();

    public static AudioMixer Parse(string name, ReadOnlyMemory<byte> json)
    {
        using var document = AssetJson.Open(json, "audio mixer", FormatVersion);
        var byName = new Dictionary<string, AudioMixerGroup>(StringComparer.Ordinal);
        var groups = new List<AudioMixerGroup>();
        var i = 0;
        foreach (var element in AssetJson.OptionalArray(document.RootElement, "groups", "audio mixer"))
        {
            var where = "audio mixer group " + i++;
            AssetJson.RequireObject(element, where);
            var groupName = AssetJson.RequiredString(element, "name", where);
            if (groupName.Length == 0 || byName.ContainsKey(groupName))
                throw new InvalidDataException(where + ": the name \"" + groupName + "\" is empty or used twice");
            var parentName = AssetJson.OptionalString(element, "parent", where, "");
            AudioMixerGroup? parent = null;
            if (parentName.Length > 0 && !byName.TryGetValue(parentName, out parent))
                throw new InvalidDataException(where + ": the parent \"" + parentName + "\" must be listed before its children");
            var group = new AudioMixerGroup(groupName, parent, AssetJson.OptionalFloat(element, "volume", where, 0f));
            byName.Add(groupName, group);
            groups.Add(group);
        }
        return new AudioMixer(name, groups);
    }
}
