using System.Collections;
using Vorn.Engine;
using Vorn.Lua;

/// <summary>Runs one Lua function once, after one wait object.</summary>
#pragma warning disable CA1050 // Scripts know this component by its bare name.
public sealed class VornCoroutineNative : Behaviour
#pragma warning restore CA1050
{
    public Routine ExecuteWhen(object? instruction, LuaFunction func, int param) => StartRoutine(_ExecuteWhen(instruction, func, param));

    private static IEnumerator _ExecuteWhen(object? instruction, LuaFunction func, int param)
    {
        yield return instruction;
        // A script error is reported by the VM's error report; the routine still ends normally.
        func.Invoke(param);
    }
}
