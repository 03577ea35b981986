/*
 * Runs short Lua chunks in a bound VM and checks what scripts get from the host's classes: errors,
 * values, static properties and pack contents. Each chunk leaves its results in Lua globals, which
 * the C# side reads back through BoundVm. xUnit creates the class anew for each test case, so no
 * case sees another's globals.
 */
using System.Text;
using Vorn.Engine;
using Vorn.Lua;
using Xunit;

namespace Vorn.Host.Tests.LuaHost;

/// <summary>
/// The tests set Reloader.InReload and open packs through static members; xUnit does not run
/// classes of one collection in parallel.
/// </summary>
[Collection(ScriptPackCollection.Name)]
public sealed class BindingTests : IDisposable
{
    private readonly BoundVm _vm = new();

    public void Dispose() => _vm.Dispose();

    [Theory]
    [InlineData("SystemExt.MD5Helper.ComputeHash({})", "No matched override function ComputeHash to call")]
    [InlineData("IOEx.ExistFile({})", "bad argument #1 'path' to 'ExistFile' (string expected, got table)")]
    [InlineData("SDKShell.getInstance():GetWxSystemInfo(nil)", "can not call GetWxSystemInfo")]
    [InlineData("Reloader.InReload = 'yes'", "boolean expected")]
    public void Call_convention_errors_are_Lua_errors_inside_the_script(string call, string message)
    {
        // The pcall sits inside the chunk, so DoString succeeds although the call fails. The text
        // is pasted as a statement, which lets an assignment be tested like a call.
        Assert.True(_vm.State.DoString("ok, err = pcall(function() " + call + " end)"));

        Assert.Equal(false, _vm.Global("ok"));
        Assert.Contains(message, (string)_vm.Global("err")!, StringComparison.Ordinal);
        Assert.Empty(_vm.Host.Log.Lines(LogLevel.Exception));
    }

    [Fact]
    public void The_system_classes_are_reachable_under_their_script_names()
    {
        Assert.True(_vm.State.DoString("""
            md5 = SystemExt.MD5Helper.ComputeHash("abc")
            base_pack = Streaming.Const.LUA_BASE_PACK
            Reloader.InReload = true
            in_reload = Reloader.InReload
            has_load_list = type(DontDestroyOnLoadManager.DontDestroyOnLoad) == "function"
            """));

        Assert.Equal("900150983CD24FB0D6963F7D28E17F72", _vm.Global("md5"));
        Assert.Equal("lua/lua_base.pack", _vm.Global("base_pack"));
        // Reading the property from C# shows that the script's assignment reached the static
        // itself.
        Assert.True(Reloader.InReload);
        Assert.Equal(true, _vm.Global("in_reload"));
        Assert.Equal(true, _vm.Global("has_load_list"));
    }

    [Fact]
    public void A_pack_read_from_a_script_skips_the_writers_overload_of_the_same_name()
    {
        using var folder = new Pack.TempFolder();
        var path = ScriptPackWriter.Write(folder["s.pack"], [("a/b.bytes", "bytes of b")], Encoding.UTF8.GetBytes("ext"));
        _vm.State.SetGlobal("path", path);

        // The entry was written as a/b.bytes; asking for A/B.bytes shows that the lookup ignores
        // case.
        Assert.True(_vm.State.DoString("local p = VornFilePacker.FromFile(path) got = p:GetFile('A/B.bytes') ext = p:GetExtData() off = p:getFileOffset('a/b.bytes')"));

        Assert.Equal("bytes of b", _vm.Global("got"));
        Assert.Equal("ext", _vm.Global("ext"));
        Assert.True((long)_vm.Global("off")! > 0);
        // Releases the packs before the temporary folder is disposed at the end of the scope.
        VornFilePacker.ReleaseAll();
    }
}
