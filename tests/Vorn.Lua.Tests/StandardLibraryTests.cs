/*
 * Checks the Lua standard library by running small scripts through a `LuaFixture` that each test
 * creates and disposes for itself. A script hands its answer back by assigning the global
 * `result`, which `Run` returns to C#; printed text is read from the host's log instead. Between
 * them the tests cover printing, loading source text while refusing bytecode, module lookup
 * without native libraries, and file access. The tests that touch the disk use their own temporary
 * path and remove it in a `finally` block.
 */
using Vorn.Engine;

namespace Vorn.Lua.Tests;

/// <summary>What scripts get of Lua's standard library, and what is taken away because it is unsafe in a game host.</summary>
public sealed class StandardLibraryTests
{
    [Theory]
    [InlineData("print('a', 1, nil, true, 2.5)", "a\t1\tnil\ttrue\t2.5")]
    [InlineData("print(setmetatable({}, { __tostring = function() return 'custom' end }), 'x')", "custom\tx")]
    [InlineData("print()", "")]
    public void Print_writes_one_information_line_to_the_engine_log_with_its_arguments_tab_joined(string code, string line)
    {
        using var f = new LuaFixture();

        f.Run(code);

        Assert.Equal([line], f.Host.Log.Lines(LogLevel.Info));
    }

    [Fact]
    public void Print_raises_like_Lua_when_a_tostring_fails_and_logs_nothing()
    {
        using var f = new LuaFixture();

        // Level 0 keeps `error` from putting a source position in front of the text, so the caught
        // message is exactly `no text`.
        var message = (string)f.Run("local ok, e = pcall(print, setmetatable({}, { __tostring = function() error('no text', 0) end })); result = e")!;

        Assert.Equal("no text", message);
        Assert.Empty(f.Host.Log.Lines(LogLevel.Info));
    }

    /// <summary>
    /// The four rows give the bytecode as a plain string, with mode `b`, with mode `bt` and an
    /// environment, and through a reader function. The reader clears `code` after its first call,
    /// so it returns the chunk once and then nil, which ends the input.
    /// </summary>
    [Theory]
    [InlineData("load(code)")]
    [InlineData("load(code, 'chunk', 'b')")]
    [InlineData("load(code, 'chunk', 'bt', {})")]
    [InlineData("load(function() local c = code; code = nil; return c end)")]
    public void Load_refuses_a_precompiled_chunk_with_a_clear_message(string call)
    {
        using var f = new LuaFixture();

        // If `load` did return a function, `fn == nil and e` would be false rather than a message,
        // and the comparison below would fail.
        var message = f.Run("code = string.dump(function() return 1 end); local fn, e = " + call + "; result = fn == nil and e");

        Assert.Equal("precompiled chunks are refused: load Lua source text", message);
    }

    /// <summary>
    /// Lua integers reach C# as `long`, hence `2L`. In the second row `x` comes from the
    /// environment table passed to `load`, not from the globals. The last two rows use `select(2,
    /// ...)` to skip the leading false or nil and keep the error text.
    /// </summary>
    [Theory]
    [InlineData("load('return 1 + 1')()", 2L)]
    [InlineData("load('return x', 'chunk', 'b', { x = 5 })()", 5L)]
    // An explicit nil environment is kept as Lua keeps it: the chunk sees no globals.
    [InlineData("select(2, pcall(load('return x', 'chunk', 't', nil)))", "[string \"chunk\"]:1: attempt to index a nil value (upvalue '_ENV')")]
    [InlineData("select(2, load('return +', 'chunk'))", "[string \"chunk\"]:1: unexpected symbol near '+'")]
    public void Load_of_source_text_works_as_in_Lua(string expression, object expected)
    {
        using var f = new LuaFixture();

        Assert.Equal(expected, f.Run("result = " + expression));
    }

    [Fact]
    public void Loadfile_and_dofile_read_source_files_and_refuse_precompiled_ones()
    {
        using var f = new LuaFixture();
        var folder = Directory.CreateTempSubdirectory("vorn-lua-stdlib-").FullName;
        try
        {
            var source = Path.Combine(folder, "source.lua");
            // The chunk adds its first argument, or 2 when there is none: `dofile` passes nothing
            // and gives 42, while calling the loaded function with 3 gives 43.
            File.WriteAllText(source, "return 40 + (... or 2)");
            var compiled = Path.Combine(folder, "compiled.luac");
            // Passing the paths as globals avoids having to escape backslashes inside Lua string
            // literals.
            f.State.SetGlobal("source", source);
            f.State.SetGlobal("compiled", compiled);
            // Binary mode keeps the dumped bytes unchanged, and closing the file makes them
            // readable for the loads that follow.
            f.Run("local out = io.open(compiled, 'wb'); out:write(string.dump(function() return 1 end)); out:close()");

            Assert.Equal(42L, f.Run("result = dofile(source)"));
            Assert.Equal(43L, f.Run("result = loadfile(source)(3)"));
            Assert.Equal(compiled + ": precompiled chunks are refused: load Lua source text", f.Run("result = select(2, loadfile(compiled))"));
            // `dofile` raises where `loadfile` returns nil and a message, so it needs `pcall`; in
            // both cases the text is the second value.
            Assert.Equal(compiled + ": precompiled chunks are refused: load Lua source text", f.Run("result = select(2, pcall(dofile, compiled))"));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Theory]
    [InlineData(LuaLibraries.Basic)]
    [InlineData(LuaLibraries.Extended)]
    [InlineData(LuaLibraries.Native)]
    public void Native_libraries_cannot_be_loaded_in_any_set(LuaLibraries libraries)
    {
        using var f = new LuaFixture(libraries);
        // A preloaded module shows that `require` itself still works in each library set.
        f.Run("package.preload.pre = function() return 'from preload' end");

        // The string joins three checks: `loadlib` is nil, two searchers remain, and `require`
        // finds the preloaded module.
        Assert.Equal("nil 2 from preload", f.Run("result = type(package.loadlib) .. ' ' .. #package.searchers .. ' ' .. require('pre')"));
        var message = (string)f.Run("result = select(2, pcall(require, 'socket.core'))")!;
        // After the heading there is one line for each of the two searchers, so a searcher added
        // to the set would also change this text.
        Assert.Equal("module 'socket.core' not found:\n\tno field package.preload['socket.core']\n\tno script 'socket.core' from the script loader", message);
    }

    [Fact]
    public void Io_opens_reads_and_writes_files()
    {
        using var f = new LuaFixture();
        var path = Path.Combine(Path.GetTempPath(), "vorn-lua-io-" + Guid.NewGuid().ToString("N") + ".txt");
        try
        {
            f.State.SetGlobal("path", path);

            // The number 42 is written as its decimal text, and `io.lines` strips the line ends,
            // which gives `first line|42`.
            var read = f.Run("""
                local out = assert(io.open(path, "w"))
                out:write("first line\n", 42, "\n")
                out:close()
                local lines = {}
                for line in io.lines(path) do lines[#lines + 1] = line end
                result = table.concat(lines, "|")
                """);

            Assert.Equal("first line|42", read);
            // Reading the file from C# confirms that the text really reached the disk, with both
            // line ends in place.
            Assert.Equal("first line\n42\n", File.ReadAllText(path));
        }
        finally
        {
            File.Delete(path);
        }
    }
}
