/*
 * Drives Lua coroutines from C# through `LuaThread`. Each test gets a function from a script,
 * wraps it in a thread and calls `Resume`, whose return code is 1 after a yield, 0 after a normal
 * end and 2 after an error. The values yielded or returned are then read by stack index.
 */
namespace Vorn.Lua.Tests;

public sealed class ThreadTests
{
    [Fact]
    public void Thread_resumes_with_arguments_and_yields_values()
    {
        using var f = new LuaFixture();
        var fn = (LuaFunction)f.Run("result = function(a, b) local c = coroutine.yield(a + b, 'x'); return c * 2 end")!;
        using var thread = LuaThread.Create(fn);
        Assert.Equal(0, thread.Status);
        // The arguments become `a` and `b`, so the yield hands back 2 + 3 = 5 and `x`, and `n`
        // counts those two values.
        Assert.Equal(1, thread.Resume(out var n, 2, 3));
        Assert.Equal(2, n);
        Assert.Equal(5L, thread.ValueAt(1));
        Assert.Equal("x", thread.ValueAt(2));
        Assert.Equal(1, thread.Status);
        // The 10 becomes the result of `coroutine.yield`, so the function returns 20; index -1
        // reads the topmost value.
        Assert.Equal(0, thread.Resume(out n, 10));
        Assert.Equal(1, n);
        Assert.Equal(20L, thread.ValueAt(-1));
    }

    [Fact]
    public void Error_inside_a_thread_gives_an_error_status_and_text()
    {
        using var f = new LuaFixture();
        var fn = (LuaFunction)f.Run("result = function() coroutine.yield(); error('inside', 0) end")!;
        using var thread = LuaThread.Create(fn);
        Assert.Equal(1, thread.Resume(out _));
        Assert.Equal(2, thread.Resume(out _));
        Assert.Equal("inside", thread.ErrorText);
        Assert.Equal(2, thread.Status);
    }

    [Fact]
    public void Host_calls_inside_a_thread_use_the_thread_state()
    {
        using var f = new LuaFixture();
        var fn = (LuaFunction)f.Run("""
            result = function()
              for i = 1, 3 do coroutine.yield(Zoo.Dog.Make('d' .. i)) end
            end
            """)!;
        using var thread = LuaThread.Create(fn);
        var names = new List<string>();
        int code;
        // Three resumes yield a dog each and the fourth returns 0. An error code would end the
        // loop too, so the check after it shows the error text.
        while ((code = thread.Resume(out _)) == 1)
            names.Add(((Dog)thread.ValueAt(1)!).Name);
        Assert.True(code == 0, thread.ErrorText);
        Assert.Equal(["d1", "d2", "d3"], names);
    }
}
