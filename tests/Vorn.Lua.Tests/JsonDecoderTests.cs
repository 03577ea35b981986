/*
 * Checks Json.Decode as scripts call it. Each test puts the JSON into the global "text", "deep" or
 * "fits" from the host, so it needs no Lua quoting, then runs Lua that decodes it and turns the
 * outcome into something easy to compare. Bad input has to come back as an error that pcall can
 * catch.
 */
using Vorn.Lua.Binding;

namespace Vorn.Lua.Tests;

public sealed class JsonDecoderTests
{
    /// <summary>
    /// The number row shows the choice of Lua type: 2 stays an integer, but 1e3 and
    /// 12345678901234567890, which is too large for 64 signed bits, become floats. A null in a list
    /// keeps its position, so 3 stays at index 3. The escaped text is 16 bytes long: 11 up to the
    /// space, 3 for the Chinese character, 1 for the zero and 1 for z.
    /// </summary>
    [Theory]
    [InlineData("""{"a": 1, "b": [true, false], "c": {"d": "e"}}""", "local v = Json.Decode(text) result = v.a .. math.type(v.a) .. tostring(v.b[1]) .. tostring(v.b[2]) .. #v.b .. v.c.d", "1integertruefalse2e")]
    [InlineData("""[1.5, 2, -3, 1e3, 12345678901234567890]""", "local v = Json.Decode(text) result = string.format('%s %s %s %s %s', math.type(v[1]), math.type(v[2]), v[3], math.type(v[4]), math.type(v[5]))", "float integer -3 float float")]
    [InlineData("""{"x": null, "list": [1, null, 3]}""", "local v = Json.Decode(text) result = tostring(v.x) .. rawlen(v.list) .. tostring(v.list[2]) .. v.list[3]", "nil3nil3")]
    [InlineData("""{"k\u00e9y": "line\nbreak \u4e2d\u0000z"}""", """local v = Json.Decode(text)['k\u{e9}y'] result = #v .. (v == 'line\nbreak \u{4e2d}\0z' and ' same' or ' differs')""", "16 same")]
    [InlineData("  \"just text\"  ", "result = Json.Decode(text)", "just text")]
    public void Decodes_json_into_lua_values(string json, string lua, string expected)
    {
        using var f = new LuaFixture();
        f.State.SetGlobal("text", json);

        Assert.Equal(expected, f.Run(lua));
    }

    [Theory]
    [InlineData("{\"a\": }", "Json.Decode: not JSON")]
    [InlineData("", "Json.Decode: not JSON")]
    [InlineData("[1] [2]", "Json.Decode: not JSON")]
    [InlineData("[1,]", "Json.Decode: not JSON")]
    public void Text_that_is_not_json_raises_a_Lua_error(string json, string message)
    {
        using var f = new LuaFixture();
        f.State.SetGlobal("text", json);

        // Run returns only "result", so both results of pcall go to globals that the host reads
        // afterwards.
        f.Run("ok, err = pcall(Json.Decode, text)");

        Assert.Equal(false, f.State.GetGlobal("ok"));
        Assert.Contains(message, (string)f.State.GetGlobal("err")!, StringComparison.Ordinal);
    }

    [Fact]
    public void Nesting_past_the_limit_is_refused_and_just_under_it_decodes()
    {
        using var f = new LuaFixture();
        f.State.SetGlobal("deep", new string('[', 100_000) + new string(']', 100_000));
        // Exactly MaxDepth open brackets must still decode, so the limit itself is allowed.
        f.State.SetGlobal("fits", new string('[', JsonDecoder.MaxDepth) + new string(']', JsonDecoder.MaxDepth));

        f.Run("ok, err = pcall(Json.Decode, deep) fine = type(Json.Decode(fits))");

        Assert.Equal(false, f.State.GetGlobal("ok"));
        Assert.Contains("not JSON", (string)f.State.GetGlobal("err")!, StringComparison.Ordinal);
        Assert.Equal("table", f.State.GetGlobal("fine"));
    }
}
