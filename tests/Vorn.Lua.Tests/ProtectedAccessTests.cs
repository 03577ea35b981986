using Vorn.Tests;

namespace Vorn.Lua.Tests;

/// <summary>
/// Host reads and writes of Lua values whose metamethods raise. Each failure is reported through the
/// error handler and thrown to the host as a <see cref="LuaScriptException"/>, and the state goes on.
/// Done with the raw C API, such an access makes Lua panic and abort the process, so the scenarios
/// run in a child process.
/// </summary>
public sealed class ProtectedAccessTests
{
    private const string RaisingTable = "t = setmetatable({}, { __index = function(_, k) error('no field ' .. k) end, __newindex = function(_, k) error('no field ' .. k) end })";
    private const string StrictGlobals = "setmetatable(_G, { __index = function(_, k) error('no field ' .. k) end, __newindex = function(_, k) error('no field ' .. k) end })";

    private static readonly Dictionary<string, (string Lua, Action<LuaState> Access)> Accesses = new()
    {
        ["a table's field"] = (RaisingTable, s => Table(s).Get("update")),
        ["a table's element"] = (RaisingTable, s => Table(s).Get(3)),
        ["a table's function"] = (RaisingTable, s => Table(s).GetFunction("update")),
        ["a table's field set"] = (RaisingTable, s => Table(s).Set("update", 1)),
        ["a global"] = (StrictGlobals, s => s.GetGlobal("update")),
        ["a global set"] = (StrictGlobals, s => s.SetGlobal("update", 1)),
    };

    public static TheoryData<string> AccessNames() => [.. Accesses.Keys];

    [Fact]
    public Task Raising_metamethods_never_end_the_process() => ChildTestRun.AllPassAsync(typeof(ProtectedAccessTests), Accesses.Count + 2);

    [Theory(Explicit = true)]
    [MemberData(nameof(AccessNames))]
    public void A_raising_access_is_reported_and_thrown_and_the_state_goes_on(string access)
    {
        using var f = new LuaFixture();
        var (lua, act) = Accesses[access];
        Assert.True(f.State.DoString(lua));
        var top = f.State.Lua.GetTop();

        var e = Assert.Throws<LuaScriptException>(() => act(f.State));

        Assert.Contains("no field ", e.Message, StringComparison.Ordinal);
        Assert.Contains(f.Errors, l => l.Contains("no field ", StringComparison.Ordinal) && l.Contains("stack traceback:", StringComparison.Ordinal));
        Assert.Equal(top, f.State.Lua.GetTop());
        Assert.True(f.State.DoString("rawset(_G, 'after', 1 + 1)"));
    }

    [Theory(Explicit = true)]
    [InlineData(true)]
    [InlineData(false)]
    public void A_raising_read_inside_a_host_function_is_an_error_at_the_scripts_line(bool native)
    {
        using var f = new LuaFixture(nativeTrampoline: native);
        var result = (string)f.Run(RaisingTable + "\nlocal ok, e = pcall(function()\n  local v = Vorn.Lua.Tests.Callbacks.Field(t, 'update'); return v\nend)\nresult = e")!;

        Assert.StartsWith("(host):3: Field: LuaScriptException: ", result, StringComparison.Ordinal);
        Assert.Contains("no field update", result, StringComparison.Ordinal);
    }

    private static LuaTable Table(LuaState state) => (LuaTable)state.GetGlobal("t")!;
}
