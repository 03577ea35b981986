/*
 * Checks how bound C# functions appear to Lua and whether they survive heavy use. One test asks
 * Lua's debug library what kind of function a binding is; the other makes calls fail in bulk while
 * both garbage collectors are kept busy.
 */
namespace Vorn.Lua.Tests;

public sealed class TrampolineTests
{
    [Theory]
    [InlineData("Vorn.Lua.Tests.Calculator.Add")]
    [InlineData("Vorn.Lua.Tests.Calculator.Accumulate")]
    [InlineData("Vorn.Lua.Tests.Calculator.New")]
    [InlineData("Vorn.Engine.Vector3.New")]
    public void Bound_functions_are_native_closures_without_a_Lua_wrapper(string function)
    {
        Assert.SkipUnless(OperatingSystem.IsLinux(), "libvorncall.so is built on Linux only.");
        using var f = new LuaFixture();
        // `what` is `C` for a native function and `Lua` for one written in Lua, so a script
        // wrapper around the binding would show up here.
        Assert.Equal("C", f.Run("result = debug.getinfo(" + function + ", 'S').what"));
    }

    [Fact]
    public void Many_erroring_calls_under_garbage_collection_leave_the_state_sound()
    {
        using var f = new LuaFixture();
        using var done = new ManualResetEventSlim();
        var pressure = new Thread(() =>
        {
            // `Wait(1)` returns false after a millisecond without a signal, so the thread
            // allocates and collects repeatedly until `done` is set.
            while (!done.Wait(1))
            {
                for (var i = 0; i < 200; i++)
                    GC.KeepAlive(new byte[1024]);
                GC.Collect();
            }
        }) { IsBackground = true };
        pressure.Start();
        try
        {
            var result = f.Run("""
                local C = Vorn.Lua.Tests.Calculator
                local c = C.New()
                local failed, last = 0, nil
                for i = 1, 100000 do
                  local ok, e
                  if i % 3 == 0 then ok, e = pcall(C.Explode)
                  elseif i % 3 == 1 then ok, e = pcall(c.Accumulate, c, 'x')
                  else ok, e = pcall(C.Describe, true) end
                  if not ok then failed = failed + 1; last = e end
                  if i % 1000 == 0 then collectgarbage('step') end
                end
                result = failed .. '|' .. last .. '|' .. c:Accumulate(2)
                """);
            // All 100,000 calls fail. The last has i = 100000, and 100000 % 3 = 1, so the final
            // message comes from `Accumulate`, where `c` counts as argument 1. The total of 2.0
            // shows that the failed calls added nothing.
            Assert.Equal("100000|bad argument #2 'amount' to 'Accumulate' (number expected, got string)|2.0", result);
        }
        finally
        {
            done.Set();
            Assert.True(pressure.Join(TimeSpan.FromSeconds(10)), "the allocating thread did not stop");
        }
    }
}
