namespace Vorn.Engine.Tests.Support;

/// <summary>What the fixtures saw, in order, for the test running on this thread.</summary>
public static class Journal
{
    [ThreadStatic]
    private static List<string>? _lines;

    /// <summary>Starts a fresh journal for the calling test and returns it.</summary>
    public static List<string> Start() => _lines = [];

    public static List<string> Lines => _lines ??= [];

    public static void Add(string line) => Lines.Add(line);

    /// <summary>The lines that start with <paramref name="prefix"/>, prefix included.</summary>
    public static List<string> Of(string prefix) => Lines.Where(l => l.StartsWith(prefix, StringComparison.Ordinal)).ToList();
}
