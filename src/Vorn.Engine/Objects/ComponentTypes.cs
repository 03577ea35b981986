using System.Collections.Concurrent;

namespace Vorn.Engine;

/// <summary>
/// The component classes scripts may add to objects, by class name without namespace: the name
/// <see cref="GameObject.GetComponent(string)"/> finds a component by. The binding layer registers every
/// bound component class that can be made without arguments, so scripts add exactly the classes they see.
/// </summary>
public static class ComponentTypes
{
    private static readonly ConcurrentDictionary<string, Func<Component>> Factories = new(StringComparer.Ordinal);
    private static readonly ConcurrentDictionary<string, Type> Types = new(StringComparer.Ordinal);

    /// <summary>The name scripts know a component class by.</summary>
    public static string ScriptName(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        return type.Name;
    }

    /// <summary>Lets scripts add <typeparamref name="T"/> by its name; registering it again changes nothing.</summary>
    public static void Register<T>() where T : Component, new()
    {
        var name = ScriptName(typeof(T));
        var known = Types.GetOrAdd(name, typeof(T));
        if (known != typeof(T))
            throw new InvalidOperationException("Two component classes are named " + name + " (" + known.FullName + ", " + typeof(T).FullName + "): scripts could not tell them apart; rename one.");
        Factories.TryAdd(name, static () => new T());
    }

    /// <summary>Whether scripts may add the component class named <paramref name="typeName"/>.</summary>
    public static bool IsRegistered(string typeName) => Factories.ContainsKey(typeName);

    /// <summary>A new, unattached component of the class named <paramref name="typeName"/>, or null when no such class is registered.</summary>
    internal static Component? Create(string typeName) => Factories.TryGetValue(typeName, out var create) ? create() : null;
}
