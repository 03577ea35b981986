using Vorn.Engine;
using Vorn.Lua;

/// <summary>A Lua thread running one function, resumed by the host; what it yields comes back as host values.</summary>
#pragma warning disable CA1050 // Known to scripts' tools by its bare name.
public sealed class LuaThreadWrapper : IDisposable
#pragma warning restore CA1050
{
    private LuaThread? _thread;

    /// <summary>Creates the thread on the function's VM, with the function ready to run.</summary>
    public LuaThreadWrapper(LuaFunction func) => _thread = LuaThread.Create(func);

    /// <summary>
    /// Resumes the thread with <paramref name="args"/>. True when it yielded (<paramref name="retVal"/>
    /// holds what it yielded); false when it returned, failed or cannot run.
    /// </summary>
    public bool Resume(out object? retVal, object?[]? args)
    {
        retVal = null;
        if (_thread is null || !_thread.IsValid)
            return false;
        var status = _thread.Status;
        if (status is not (0 or 1))
        {
            EngineLog.Error("thread: wrong status ?= " + status);
            return false;
        }
        var code = _thread.Resume(out _, args ?? []);
        switch (code)
        {
            case 0:
                return false;
            case 1:
                retVal = TopObjects(_thread.Top);
                return true;
            default:
                // The failed thread keeps its stack, so the traceback shows where the script failed.
                EngineLog.Error(_thread.Traceback(string.Format(System.Globalization.CultureInfo.InvariantCulture, "wrong result ?= {0} err: {1}", code, _thread.ErrorText)));
                return false;
        }
    }

    /// <summary>Nothing for 0 values, the value itself for 1, else a list of the values bottom to top.</summary>
    public object? TopObjects(int nArgs)
    {
        if (_thread is null || nArgs == 0)
            return null;
        if (nArgs == 1)
            return _thread.ValueAt(-1);
        var values = new List<object?>(nArgs);
        for (var i = 1; i <= nArgs; i++)
            values.Add(_thread.ValueAt(i));
        return values;
    }

    /// <summary>Whether this wrapper's thread is the given Lua state.</summary>
    public bool EqualsTo(nint L) => _thread is not null && _thread.EqualsTo(L);

    public void Dispose()
    {
        _thread?.Dispose();
        _thread = null;
    }
}
