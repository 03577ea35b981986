/*
 * Prepares three Lua states, one per contender, and compiles the loop text given for each into a
 * global function `run`. The constructor must register the globals `c`, `p` and `add` where a loop
 * needs them, because the loops look them up when they run. Each Run method then makes one call of
 * its `run`, which covers a whole loop of calls back into C#. All three sides end up at the same
 * `Counter` object or do the same addition by hand.
 */
using System.Runtime.InteropServices;
using KeraLua;
using Vorn.Engine;
using Vorn.Lua;
using KeraState = KeraLua.Lua;

namespace Vorn.Bench.Lua;

/// <summary>
/// The three contenders of a Lua → host benchmark: a hand-written KeraLua C function (the floor),
/// our generated binding, and NLua's reflection binding of the same <see cref="Counter"/>.
/// Each runs the same Lua loop of <see cref="Calls"/> calls.
/// </summary>
public sealed class LuaBenchSetup : IDisposable
{
    public const int Calls = 1000;

    private static readonly Counter Target = new();
    /// <summary>
    /// Lua holds only a native pointer to a C function, which does not keep its delegate alive;
    /// these static fields stop the garbage collector from taking the delegates while a state can
    /// still call them.
    /// </summary>
    private static readonly KeraLua.LuaFunction HandAdd = HandAddImpl;
    private static readonly KeraLua.LuaFunction HandScale = HandScaleImpl;
    private static readonly KeraLua.LuaFunction HandIndex = HandIndexImpl;

    private readonly HeadlessHost _host = new();
    private readonly LuaServer _server;
    private readonly KeraState _kera;
    private readonly NLua.Lua _nlua;

    public LuaBenchSetup(string floorLoop, string oursLoop, string nluaLoop)
    {
        _server = new LuaServer();
        _server.Init(null, null, LuaLibraries.Extended);
        _server.MainState.SetGlobal("c", Target);
        Ours = Compile(_server.MainState, oursLoop);

        _kera = new KeraState();
        _kera.Register("add", HandAdd);
        // Builds `c` from the inside out: the userdata, its metatable, then a method table. Each
        // SetField pops the top value into the table below it, giving a metatable of the form {
        // __index = { Scale = HandScale } }, so `c:Scale` is found without calling C#.
        _kera.NewUserData(8);
        _kera.NewTable();
        _kera.NewTable();
        _kera.PushCFunction(HandScale);
        _kera.SetField(-2, "Scale");
        _kera.SetField(-2, "__index");
        _kera.SetMetaTable(-2);
        _kera.SetGlobal("c");
        _kera.NewUserData(8);
        _kera.NewTable();
        // Here `__index` is a function instead of a table, so each read of `p.Value` calls into
        // C#, as a property getter must.
        _kera.PushCFunction(HandIndex);
        _kera.SetField(-2, "__index");
        _kera.SetMetaTable(-2);
        _kera.SetGlobal("p");
        _kera.DoString("function run() " + floorLoop + " end");
        _kera.GetGlobal("run");
        FloorRef = _kera.Ref(LuaRegistry.Index);

        _nlua = new NLua.Lua();
        _nlua["c"] = Target;
        _nlua.RegisterFunction("add", typeof(Counter).GetMethod(nameof(Counter.Add)));
        _nlua.DoString("function run() " + nluaLoop + " end");
        NLuaRun = (NLua.LuaFunction)_nlua["run"];
    }

    public Vorn.Lua.LuaFunction Ours { get; }

    public int FloorRef { get; }

    public NLua.LuaFunction NLuaRun { get; }

    public void RunFloor()
    {
        _kera.RawGetInteger(LuaRegistry.Index, FloorRef);
        // On failure PCall leaves the error message on top of the stack, where index -1 reads it.
        if (_kera.PCall(0, 0, 0) != LuaStatus.OK)
            throw new InvalidOperationException(_kera.ToString(-1));
    }

    public void RunOurs()
    {
        if (!Ours.Call())
            throw new InvalidOperationException(_server.MainState.PendingErrorMessage);
    }

    public void RunNLua() => NLuaRun.Call();

    public void Dispose()
    {
        _nlua.Dispose();
        _kera.Dispose();
        _server.Dispose();
        _host.Dispose();
    }

    private static Vorn.Lua.LuaFunction Compile(LuaState state, string loop)
    {
        if (!state.DoString("function run() " + loop + " end"))
            throw new InvalidOperationException(state.PendingErrorMessage);
        return (Vorn.Lua.LuaFunction)state.GetGlobal("run")!;
    }

    private static int HandAddImpl(IntPtr L)
    {
        var lua = KeraState.FromIntPtr(L);
        lua.PushNumber(lua.ToNumber(1) + lua.ToNumber(2));
        return 1;
    }

    private static int HandScaleImpl(IntPtr L)
    {
        var lua = KeraState.FromIntPtr(L);
        // `c:Scale(i)` passes `c` as argument 1 and `i` as argument 2. The userdata is only
        // checked for its type; the work is done on the shared `Target`.
        if (!lua.IsUserData(1))
            return 0;
        lua.PushNumber(Target.Scale(lua.ToNumber(2)));
        return 1;
    }

    private static int HandIndexImpl(IntPtr L)
    {
        var lua = KeraState.FromIntPtr(L);
        if (lua.ToString(2) == "Value")
            lua.PushNumber(Target.Value);
        else
            lua.PushNil();
        return 1;
    }
}
