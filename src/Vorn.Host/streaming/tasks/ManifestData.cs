namespace Streaming;

/// <summary>
/// One registry entry: which task kind produces the content registered under <see cref="Key"/>, the
/// entries that must be complete first, and the kind's data record. Entries are compared by identity
/// (two entries with equal keys are two tasks), so this is a class without value equality.
/// </summary>
public sealed class ManifestData
{
    public ManifestData(string key, Type asyncTaskType, List<ManifestData>? dependencies = null, object? asyncTaskData = null)
    {
        Key = key;
        AsyncTaskType = asyncTaskType;
        Dependencies = dependencies;
        AsyncTaskData = asyncTaskData;
    }

    /// <summary>An asset path, a bundle path, or a bundle path followed by "_Download".</summary>
    public string Key { get; set; }

    /// <summary>The task class that runs this entry; the task manager constructs one with (Global, this entry).</summary>
    public Type AsyncTaskType { get; set; }

    /// <summary>Entries whose tasks complete before this one starts, in list order; shared, not owned. Null or empty: a leaf.</summary>
    public List<ManifestData>? Dependencies { get; set; }

    /// <summary>The data record of the entry's kind; null for a virtual bundle.</summary>
    public object? AsyncTaskData { get; set; }

    public override string ToString() =>
        "ManifestData(Key:" + Key + " AsyncTaskType:" + AsyncTaskType.Name + " AsyncTaskData:" + AsyncTaskData + ")";
}
