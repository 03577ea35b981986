using System.Collections.Concurrent;
using System.Reflection;

namespace Vorn.Engine;

/// <summary>
/// Component classes by their class name (without namespace), for callers that cannot name a type
/// (scripts): only public, non-abstract components with a public parameterless constructor.
/// </summary>
internal static class ComponentTypes
{
    private static readonly ConcurrentDictionary<string, Type> Known = new(StringComparer.Ordinal);

    public static Type Find(string name)
    {
        if (Known.TryGetValue(name, out var known))
            return known;
        var found = AppDomain.CurrentDomain.GetAssemblies()
            .Where(a => !a.IsDynamic)
            .SelectMany(ExportedTypes)
            .Where(t => t.Name == name && IsCreatable(t))
            .Distinct()
            .ToList();
        if (found.Count == 0)
            throw new ArgumentException("No component class is named '" + name + "': give the class name without its namespace, as GetComponent takes it (Camera, SpriteRenderer, Rigidbody, …).", nameof(name));
        if (found.Count > 1)
            throw new ArgumentException("Several component classes are named '" + name + "': " + string.Join(", ", found.Select(t => t.FullName)) + ".", nameof(name));
        return Known.GetOrAdd(name, found[0]);
    }

    private static bool IsCreatable(Type t) =>
        typeof(Component).IsAssignableFrom(t) && !t.IsAbstract && t != typeof(Transform) && t.GetConstructor(Type.EmptyTypes) is not null;

    private static Type[] ExportedTypes(Assembly assembly)
    {
        try
        {
            return assembly.GetExportedTypes();
        }
        catch (Exception e) when (e is NotSupportedException or ReflectionTypeLoadException or FileNotFoundException)
        {
            return [];
        }
    }
}
