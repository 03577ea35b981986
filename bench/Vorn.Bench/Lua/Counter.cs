using Vorn.Lua;

[assembly: LuaBind(typeof(Vorn.Bench.Lua.Counter), Name = "Bench.Counter")]

namespace Vorn.Bench.Lua;

/// <summary>The class every Lua → host benchmark calls, bound by the generator and by NLua.</summary>
public sealed class Counter
{
    public double Value { get; set; } = 2.5;

    public static double Add(double a, double b) => a + b;

    public double Scale(double x) => x * Value;
}
