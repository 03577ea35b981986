using Vorn.Lua;
using Vorn.Lua.Tests;

[assembly: LuaBind(typeof(Shape), Name = "Geo.Shape")]
[assembly: LuaBind(typeof(Square), Name = "Geo.Square")]

namespace Vorn.Lua.Tests;

// Classes without instance properties: their instances index the method table itself.
public class Shape
{
    public virtual string Kind() => "shape";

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

public sealed class MethodTableTests
{
    [Fact]
    public void Own_overridden_and_inherited_methods_resolve()
    {
        using var f = new LuaFixture();
        var result = f.Run("""
            local s = Geo.Square.New(3)
            result = table.concat({ s:Kind(), tostring(s:Area()), tostring(s:Sides(1)), tostring(s.Missing),
              tostring(Geo.Square.Sides == Geo.Shape.Sides) }, ',')
            """);
        Assert.Equal("square,9.0,5,nil,true", result);
    }

    [Theory]
    [InlineData("local s = Geo.Square.New(3); s.Area(5)", "bad argument #1 'self' to 'Area' (Geo.Square expected, got number; call methods with ':')")]
    [InlineData("local s = Geo.Square.New(3); s:Sides('x')", "bad argument #2 'extra' to 'Sides' (integer expected, got string)")]
    [InlineData("local s = Geo.Square.New(3); s:Area(1)", "No matched override function Area to call")]
    [InlineData("local s = Geo.Square.New(3); s:Explode()", "Explode: InvalidOperationException: square broke")]
    [InlineData("local s = Geo.Square.New(3); s.Color = 1", "Geo.Square has no property 'Color' to set")]
    public void Errors_stay_Lua_errors_at_the_callers_line(string statement, string message)
    {
        using var f = new LuaFixture();
        var result = (string)f.Run("local ok, e = pcall(function() " + statement + " end); result = tostring(ok) .. '|' .. tostring(e)")!;
        Assert.StartsWith("false|(host):1: ", result, StringComparison.Ordinal);
        Assert.Contains(message, result, StringComparison.Ordinal);
    }
}
