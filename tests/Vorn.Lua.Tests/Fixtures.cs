using System.Text;
using Vorn.Engine;
using Vorn.Lua;
using Vorn.Lua.Native;
using Vorn.Lua.Tests;

[assembly: LuaBind(typeof(Calculator))]
[assembly: LuaBind(typeof(Animal), Name = "Zoo.Animal")]
[assembly: LuaBind(typeof(Dog), Name = "Zoo.Dog")]
[assembly: LuaBind(typeof(Color3))]
[assembly: LuaBind(typeof(Callbacks))]
[assembly: LuaDelegate(typeof(Scorer))]
[assembly: LuaDelegate(typeof(Resolver))]
[assembly: LuaDelegate(typeof(Splitter))]

// The bound fixtures keep static state (callbacks, counters).
[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace Vorn.Lua.Tests;

public enum Color3
{
    Red = 1,
    Green = 2,
    Blue = 40,
}

public delegate string Scorer(string name, int points);

/// <summary>A callback whose ref value the script may change: it returns it after its result.</summary>
public delegate string? Resolver(string name, ref int priority);

/// <summary>A callback without a result whose out values are the script's results.</summary>
public delegate void Splitter(string text, out string head, out int count);

public sealed class Calculator
{
    public double Total { get; set; }

    public string Label { get; } = "calc";

    public static int Created { get; private set; }

    public Calculator() => Created++;

    public static double Add(double a, double b) => a + b;

    public static string Describe(int value) => "int:" + value;

    public static string Describe(string value) => "string:" + value;

    public static string Describe(int a, int b) => "pair:" + (a + b);

    public static string Describe(double value) => "double:" + value.ToString(System.Globalization.CultureInfo.InvariantCulture);

    public double Accumulate(double amount) => Total += amount;

    public static string Greet(string name, int times = 1) => string.Concat(Enumerable.Repeat("hi " + name + ";", times));

    public static void Explode() => throw new InvalidOperationException("the calculator broke");

    public static Color3 Next(Color3 c) => c == Color3.Red ? Color3.Green : Color3.Blue;

    public static byte[] Reverse(byte[] data) => [.. data.Reverse()];

    public static string Echo(string text) => text;

    /// <summary>The words in reverse order, in a new array.</summary>
    public static string[] ReverseWords(string[] words) => [.. words.Reverse()];

    public static string JoinWords(string[]? words) => words is null ? "(nil)" : string.Join("|", words);

    public static int Utf8Length(string text) => Encoding.UTF8.GetByteCount(text);

    /// <summary>The text before and after the first separator; without one, the whole text and null.</summary>
    public static bool TrySplit(string text, out string head, out string? tail, string separator = ":")
    {
        var at = text.IndexOf(separator, StringComparison.Ordinal);
        head = at < 0 ? text : text[..at];
        tail = at < 0 ? null : text[(at + separator.Length)..];
        return at >= 0;
    }

    /// <summary>Half of an even number into <paramref name="half"/>; an odd one leaves it as it was.</summary>
    public static bool TryHalve(int value, ref double half)
    {
        if (value % 2 != 0)
            return false;
        half = value / 2;
        return true;
    }

    /// <summary>Adds the total to <paramref name="sum"/> and counts the call in <paramref name="calls"/>.</summary>
    public void AddTotalTo(ref double sum, ref int calls)
    {
        sum += Total;
        calls++;
    }

    public static Calculator Shared { get; } = new();
}

public class Animal
{
    public string Name { get; set; } = "animal";

    public virtual string Speak() => "...";

    public string Introduce() => "I am " + Name;
}

public sealed class Dog : Animal
{
    public int Tricks { get; set; }

    public override string Speak() => "woof";

    public string Fetch() => Name + " fetches";

    public static Dog Make(string name) => new() { Name = name };
}

public static class Callbacks
{
    public static Action<int>? OnInt { get; private set; }

    public static Func<string, int>? Measure { get; private set; }

    public static Scorer? Score { get; private set; }

    public static void SetOnInt(Action<int> action) => OnInt = action;

    public static void SetMeasure(Func<string, int> measure) => Measure = measure;

    public static void SetScore(Scorer scorer) => Score = scorer;

    public static object? Hold { get; set; }

    public static void Keep(object o) => Hold = o;

    public static GameObject Spawn(string name) => new(name);

    /// <summary>A host → Lua call from inside a host function called by a script.</summary>
    public static bool CallNow(LuaFunction function) => function.Call(true);

    /// <summary>The same, from a host function without arguments (its frame has no slot 1).</summary>
    public static bool CallHeld() => ((LuaFunction)Hold!).Call();

    /// <summary>A host read of a script's table, from inside a host function.</summary>
    public static object? Field(LuaTable table, string key) => table.Get(key);

    public static void Clear()
    {
        OnInt = null;
        Measure = null;
        Score = null;
        Hold = null;
    }
}

/// <summary>A headless world with a Lua server over in-memory scripts.</summary>
public sealed class LuaFixture : IDisposable
{
    // The trampoline says once per process which call path it took; loaded here, that line lands in no
    // fixture's log, so tests that read a fixture's information lines see only their own.
    static LuaFixture() => _ = NativeTrampoline.IsLoaded;

    /// <param name="nativeTrampoline">False runs the state on the Lua wrappers, the path of platforms without libvorncall.so.</param>
    public LuaFixture(LuaLibraries libraries = LuaLibraries.Extended, bool nativeTrampoline = true)
    {
        Host = new HeadlessHost();
        Server = new LuaServer(nativeTrampoline);
        State.ScriptLoader = name => Scripts.TryGetValue(name, out var bytes) ? bytes : null;
        Server.Init(null, null, libraries);
    }

    public HeadlessHost Host { get; }

    public LuaServer Server { get; }

    public LuaState State => Server.MainState;

    public Dictionary<string, byte[]> Scripts { get; } = [];

    public void AddScript(string name, string text) => Scripts[name] = Encoding.UTF8.GetBytes(text);

    /// <summary>Runs code and returns the global "result".</summary>
    public object? Run(string code)
    {
        Assert.True(State.DoString(code), "script failed: " + State.PendingErrorMessage);
        return State.GetGlobal("result");
    }

    public IReadOnlyList<string> Errors => Host.Log.Lines(LogLevel.Error);

    public void Dispose()
    {
        Callbacks.Clear();
        Server.Dispose();
        Host.Dispose();
    }
}
