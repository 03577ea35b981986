namespace Vorn.Engine;

/// <summary>Resources that ship inside the program, by name. The player fills it before the first scene.</summary>
public sealed class BuiltinResources
{
    private readonly Dictionary<string, object> _byName = new(StringComparer.Ordinal);

    public void Register(string name, object resource) => _byName[name] = resource;

    public T? Load<T>(string name) where T : class => _byName.TryGetValue(name, out var found) ? found as T : null;

    public bool Contains(string name) => _byName.ContainsKey(name);
}
