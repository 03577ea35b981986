/*
 * Checks how scripts reach the members of bound objects. The small classes declared first are
 * bound under Geo names and differ in whether they have properties, which decides whether an
 * instance's __index is a table or a function. The tests create objects with New, read or call
 * members and compare the text left in "result". Failing accesses run inside pcall, and their
 * message and position are checked.
 */
using Vorn.Lua;
using Vorn.Lua.Tests;

[assembly: LuaBind(typeof(Shape), Name = "Geo.Shape")]
[assembly: LuaBind(typeof(Square), Name = "Geo.Square")]
[assembly: LuaBind(typeof(Meter), Name = "Geo.Meter")]
[assembly: LuaBind(typeof(FragileMeter), Name = "Geo.FragileMeter")]
[assembly: LuaBind(typeof(GuardedMeter), Name = "Geo.GuardedMeter")]

namespace Vorn.Lua.Tests;

// Classes without instance properties: their instances index the method table itself.
public class Shape
{
    public virtual string Kind() => "shape";

    /// <summary>
    /// Square does not override this, so Lua must find the very same function through Square as
    /// through Shape.
    /// </summary>
    public int Sides(int extra) => 4 + extra;
}

public sealed class Square : Shape
{
    private readonly double _side;

    public Square(double side) => _side = side;

    public override string Kind() => "square";

    public double Area() => _side * _side;

    public string Explode() => throw new InvalidOperationException("square broke");
}

// Properties: the instances' __index is a function that answers methods without entering the host.
public class Meter
{
    public double Level { get; set; } = 1.5;

    /// <summary>
    /// A public field: scripts read and write it just like the property Level.
    /// </summary>
    public int Ticks;

    public double Twice() => Level * 2;
}

// A getter that throws, beside the inherited properties.
public sealed class FragileMeter : Meter
{
    public string Fragile => throw new InvalidOperationException("meter broke");
}

// A getter body over the backing field.
public sealed class GuardedMeter
{
    /// <summary>
    /// The backing field is null until Name is set, so reading Name on a new object throws.
    /// </summary>
    public string Name
    {
        get => field ?? throw new InvalidOperationException("no name yet");
        set;
    }
}

public sealed class MethodTableTests
{
    [Theory]
    [InlineData("Geo.Square.New(2)", false)]
    [InlineData("Geo.Meter.New()", true)]
    [InlineData("Geo.FragileMeter.New()", true)]
    [InlineData("Geo.GuardedMeter.New()", true)]
    public void Instances_index_their_members_table_or_with_properties_a_native_function(string constructor, bool hasProperties)
    {
        using var f = new LuaFixture();
        // When __index is a table the script stops at its type, because debug.getinfo raises an
        // error when given a table.
        var result = f.Run("local i = debug.getmetatable(" + constructor + ").__index; result = type(i) == 'table' and 'table' or debug.getinfo(i, 'S').what");
        // libvorncall.so is built on Linux; elsewhere a Lua function does the same work.
        Assert.Equal(!hasProperties ? "table" : OperatingSystem.IsLinux() ? "C" : "Lua", result);
    }

    /// <summary>
    /// The index function is taken from a Meter and then called by hand with other receivers. A
    /// number, no arguments or a Vector3 read as nil, but another bound object, the GuardedMeter,
    /// gets as far as the Level getter and fails its cast. Surplus arguments are ignored: 1.5 is
    /// the initial Level.
    /// </summary>
    [Theory]
    [InlineData("index(5, 'Level')", "true|nil")]
    [InlineData("index()", "true|nil")]
    [InlineData("index(m, 'Level', 'Twice')", "true|1.5")]
    [InlineData("index(Vorn.Engine.Vector3.One, 'Level')", "true|nil")]
    [InlineData("index(m, 'Twice') == m.Twice", "true|true")]
    [InlineData("index(Geo.GuardedMeter.New(), 'Level')", "false|(host):1: Geo.Meter.Level: InvalidCastException")]
    public void The_instance_index_called_on_other_values_reads_nil_or_raises(string call, string expected)
    {
        using var f = new LuaFixture();
        // The value goes through a local before it is returned. A direct return of the call would
        // be a tail call, which removes the calling function's frame, and the error would lose its
        // (host):1 position.
        var result = (string)f.Run("local m = Geo.Meter.New(); local index = getmetatable(m).__index; local ok, r = pcall(function() local r = "
            + call + "; return r end); result = tostring(ok) .. '|' .. tostring(r)")!;
        Assert.StartsWith(expected, result, StringComparison.Ordinal);
    }

    /// <summary>
    /// FragileMeter adds only a getter that throws, and that must not change how its inherited
    /// members behave.
    /// </summary>
    [Theory]
    [InlineData("Geo.Meter.New()")]
    [InlineData("Geo.FragileMeter.New()")]
    public void Fields_auto_properties_and_methods_read_the_same_on_either_index(string constructor)
    {
        using var f = new LuaFixture();
        var result = f.Run("local m = " + constructor + """

            m.Level = 4
            m.Ticks = 3
            result = table.concat({ tostring(m.Level), tostring(m.Ticks), tostring(m:Twice()), tostring(m.Missing), tostring(m[1]) }, ',')
            """);
        // Level is set from the Lua integer 4 but stored as a double, so it reads back as 4.0.
        // Ticks is an int and stays 3.
        Assert.Equal("4.0,3,8.0,nil,nil", result);
    }

    [Fact]
    public void A_throwing_getter_is_still_a_Lua_error()
    {
        using var f = new LuaFixture();
        var result = (string)f.Run("local ok, e = pcall(function() return Geo.FragileMeter.New().Fragile end); result = tostring(ok) .. '|' .. tostring(e)")!;
        Assert.StartsWith("false|(host):1: ", result, StringComparison.Ordinal);
        Assert.Contains("Fragile: InvalidOperationException: meter broke", result, StringComparison.Ordinal);
        // Here the throw comes from an unset backing field, in a getter that can also succeed.
        result = (string)f.Run("local ok, e = pcall(function() return Geo.GuardedMeter.New().Name end); result = tostring(ok) .. '|' .. tostring(e)")!;
        Assert.Contains("Name: InvalidOperationException: no name yet", result, StringComparison.Ordinal);
    }

    [Fact]
    public void Own_overridden_and_inherited_methods_resolve()
    {
        using var f = new LuaFixture();
        // The last item compares function identity, not results: an inherited method must be one
        // shared function, not a second wrapper.
        var result = f.Run("""
            local s = Geo.Square.New(3)
            result = table.concat({ s:Kind(), tostring(s:Area()), tostring(s:Sides(1)), tostring(s.Missing),
              tostring(Geo.Square.Sides == Geo.Shape.Sides) }, ',')
            """);
        Assert.Equal("square,9.0,5,nil,true", result);
    }

    /// <summary>
    /// Self counts as argument 1, so a wrong extra is reported as argument 2. A wrong self is named
    /// in the message, but a wrong number of arguments, none or one too many, matches no overload
    /// and gives the general text instead.
    /// </summary>
    [Theory]
    [InlineData("local s = Geo.Square.New(3); s.Area(5)", "bad argument #1 'self' to 'Area' (Geo.Square expected, got number; call methods with ':')")]
    [InlineData("Geo.Square.Area(Geo.Meter.New())", "bad argument #1 'self' to 'Area' (Geo.Square expected, got Meter; call methods with ':')")]
    [InlineData("Geo.Square.Area()", "No matched override function Area to call")]
    [InlineData("local s = Geo.Square.New(3); s:Sides('x')", "bad argument #2 'extra' to 'Sides' (integer expected, got string)")]
    [InlineData("local s = Geo.Square.New(3); s:Area(1)", "No matched override function Area to call")]
    [InlineData("local s = Geo.Square.New(3); s:Explode()", "Explode: InvalidOperationException: square broke")]
    [InlineData("local s = Geo.Square.New(3); s.Color = 1", "Geo.Square has no property 'Color' to set")]
    public void Errors_stay_Lua_errors_at_the_callers_line(string statement, string message)
    {
        using var f = new LuaFixture();
        // The whole chunk is one line, so every expected position is (host):1.
        var result = (string)f.Run("local ok, e = pcall(function() " + statement + " end); result = tostring(ok) .. '|' .. tostring(e)")!;
        Assert.StartsWith("false|(host):1: ", result, StringComparison.Ordinal);
        Assert.Contains(message, result, StringComparison.Ordinal);
    }
}
