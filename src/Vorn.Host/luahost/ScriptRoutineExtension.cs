using System.Collections;
using Vorn.Engine;
using Vorn.Lua;

/// <summary>
/// Runs a Lua function as an engine routine: every value the function's thread yields is the
/// routine's wait object; a host sequence it yields is drained item by item, and a
/// <see cref="YieldBreak"/> in it ends the sequence and hands its values back to the thread.
/// </summary>
#pragma warning disable CA1050 // Scripts know this class by this bare name.
public static class ScriptRoutineExtension
#pragma warning restore CA1050
{
    /// <summary>Ends a yielded host sequence and hands <see cref="values"/> to the Lua thread as its yield's results.</summary>
    public sealed class YieldBreak
    {
        public YieldBreak(params object?[] values) => this.values = [.. values];

        public List<object?>? values { get; }
    }

    public static Routine StartScriptRoutine(Behaviour component, LuaFunction func) => component.StartRoutine(ScriptRoutine(func));

    public static IEnumerator ScriptRoutine(LuaFunction func)
    {
        using var thread = new LuaThreadWrapper(func);
        object?[]? return_values = null;
        while (true)
        {
            if (!thread.Resume(out var yielded, return_values))
                yield break;
            // What the thread was handed is consumed by this resumption.
            return_values = null;
            if (yielded is not IEnumerator sequence)
            {
                yield return yielded;
                continue;
            }
            while (sequence.MoveNext())
            {
                if (sequence.Current is YieldBreak marker)
                {
                    return_values = marker.values?.ToArray();
                    break;
                }
                yield return sequence.Current;
            }
        }
    }
}
