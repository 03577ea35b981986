/*
 * Runs the same Lua snippets on fixtures built with and without the native trampoline and holds
 * both to one expected answer. The first test asks Lua which kind of function it sees, which shows
 * whether the two settings really take different paths on this platform. The others compare
 * results and error texts; Errors supplies the failing statements, each paired with both settings.
 * A script hands its answer back in the global "result", which Run returns.
 */
namespace Vorn.Lua.Tests;

/// <summary>
/// The native trampoline and the Lua wrappers (the path of platforms without libvorncall.so) must
/// answer scripts alike; each test runs on both.
/// </summary>
public sealed class CallPathTests
{
    /// <summary>
    /// debug.getinfo gives what as C for a native function and Lua for one written in Lua. The
    /// script probes a static method, an instance method and the __index of an instance with
    /// properties, since each could be bound differently.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_path_shows_in_what_scripts_call(bool native)
    {
        using var f = new LuaFixture(nativeTrampoline: native);
        var result = f.Run("""
            local function what(fn) return debug.getinfo(fn, 'S').what end
            result = table.concat({ what(Vorn.Lua.Tests.Calculator.Add), what(Geo.Meter.Twice), what(getmetatable(Geo.Meter.New()).__index) }, ',')
            """);
        // libvorncall.so is built on Linux only.
        Assert.Equal(native && OperatingSystem.IsLinux() ? "C,C,C" : "Lua,Lua,Lua", result);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Methods_properties_and_statics_answer_alike(bool native)
    {
        using var f = new LuaFixture(nativeTrampoline: native);
        var result = f.Run("""
            local d = Zoo.Dog.Make('rex')
            d.Tricks = 3
            local m = Geo.FragileMeter.New()
            m.Level = 4
            result = table.concat({ d:Speak(), d:Introduce(), d.Name, tostring(d.Tricks), tostring(d.Missing), tostring(d[1]),
              Zoo.Dog.Fetch(d), tostring(m:Twice()), tostring(m.Ticks), tostring(Vorn.Lua.Tests.Calculator.Add(2, 3)),
              tostring(Vorn.Engine.Vector3.New(1, 2, 3).Y), Vorn.Lua.Tests.Calculator.Describe(2, 3) }, ',')
            """);
        // Twice returns a double, so 4 * 2 prints as 8.0, while the int Ticks prints as 0.
        // Describe(2, 3) picks the overload with two ints and gives pair:5. An unknown name and a
        // numeric key both read as nil instead of raising.
        Assert.Equal("woof,I am rex,rex,3,nil,nil,rex fetches,8.0,0,5.0,2.0,pair:5", result);
    }

    /// <summary>
    /// Six statements on two paths give twelve rows, so a new entry in the array is tested on both.
    /// </summary>
    public static TheoryData<bool, string, string> Errors()
    {
        var cases = new (string Statement, string Message)[]
        {
            ("local x = Geo.FragileMeter.New().Fragile", "Geo.FragileMeter.Fragile: InvalidOperationException: meter broke"),
            ("Geo.Square.Area(5)", "bad argument #1 'self' to 'Area' (Geo.Square expected, got number; call methods with ':')"),
            ("Vorn.Lua.Tests.Calculator.New():Accumulate('x')", "bad argument #2 'amount' to 'Accumulate' (number expected, got string)"),
            ("Vorn.Lua.Tests.Calculator.Describe(true)", "No matched override function Describe to call"),
            ("Vorn.Lua.Tests.Calculator.Explode()", "Explode: InvalidOperationException: the calculator broke"),
            ("Geo.Square.New(1).Color = 1", "Geo.Square has no property 'Color' to set"),
        };
        var data = new TheoryData<bool, string, string>();
        foreach (var native in new[] { true, false })
        {
            foreach (var (statement, message) in cases)
                data.Add(native, statement, message);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Errors))]
    public void Errors_carry_the_line_of_the_call(bool native, string statement, string message)
    {
        using var f = new LuaFixture(nativeTrampoline: native);
        // The statement stands alone on the second line of the chunk, so its error must say
        // (host):2. A position taken from the pcall line would say (host):1.
        var result = f.Run("local ok, e = pcall(function()\n  " + statement + "\nend)\nresult = e");
        Assert.Equal("(host):2: " + message, result);
    }
}
