using System.Text.Json;

namespace Vorn.Engine;

/// <summary>
/// Persistent string preferences in "prefs.json" in the persistent-data directory. Every change is
/// written at once, atomically, so a crash never loses values written before it.
/// </summary>
public sealed class Preferences
{
    public const string FileName = "prefs.json";

    private readonly Func<string> _directory;
    private Dictionary<string, string>? _values;
    private string? _loadedFrom;

    public Preferences(Func<string> directory) => _directory = directory;

    public string FilePath => Path.Combine(_directory(), FileName);

    public string GetString(string key, string defaultValue = "") =>
        Values.TryGetValue(key, out var value) ? value : defaultValue;

    public bool HasKey(string key) => Values.ContainsKey(key);

    public void SetString(string key, string value)
    {
        var values = Values;
        if (values.TryGetValue(key, out var old) && old == value)
            return;
        values[key] = value;
        Save(values);
    }

    public void DeleteKey(string key)
    {
        if (Values.Remove(key))
            Save(Values);
    }

    private Dictionary<string, string> Values
    {
        get
        {
            var path = FilePath;
            if (_values is null || _loadedFrom != path)
            {
                _values = Load(path);
                _loadedFrom = path;
            }
            return _values;
        }
    }

    private static Dictionary<string, string> Load(string path)
    {
        if (!File.Exists(path))
            return new Dictionary<string, string>(StringComparer.Ordinal);
        try
        {
            return JsonSerializer.Deserialize<Dictionary<string, string>>(File.ReadAllBytes(path))
                ?? new Dictionary<string, string>(StringComparer.Ordinal);
        }
        catch (JsonException ex)
        {
            // Only a foreign hand can break an atomically written file; start afresh but say so.
            EngineLog.Error("Preferences file " + path + " is not valid JSON and was ignored: " + ex.Message);
            return new Dictionary<string, string>(StringComparer.Ordinal);
        }
    }

    /// <summary>
    /// A failed write is reported and the values stay in memory: the old file is intact, and the next
    /// successful change writes them all. A game goes on without saved preferences rather than stop.
    /// </summary>
    private void Save(Dictionary<string, string> values)
    {
        var path = FilePath;
        try
        {
            AtomicFile.Write(path, stream => JsonSerializer.Serialize(stream, values, JsonRecords.Indented));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            EngineLog.Error("Preferences not saved to " + path + ": " + ex.Message + " Check that the persistent-data directory is writable.");
        }
    }
}
