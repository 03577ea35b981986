using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
using System.Runtime.InteropServices;
using System.Text;
using Vorn.Engine;
using Vorn.Lua.Binding;
using Vorn.Lua.Native;
using KeraState = KeraLua.Lua;

namespace Vorn.Lua;

/// <summary>
/// A Lua 5.4 main state with the binding layer installed: the script loader, the error report,
/// host objects by handle and the registered classes. Belongs to the thread that created it.
/// </summary>
public sealed unsafe class LuaState : IDisposable
{
    [ThreadStatic]
    private static int t_threadId;

    private static readonly object StatesLock = new();
    private static (nint Key, LuaState? State)[] _states = new (nint, LuaState?)[8];
    private static readonly nint FailMarkerAddress = (nint)NativeMemory.Alloc(1);

    /// <summary>LUA_RIDX_GLOBALS: the registry slot of the global table.</summary>
    private const int GlobalsIndex = 2;

    private readonly ConcurrentQueue<int> _pendingUnrefs = new();
    private readonly Dictionary<Type, LuaClass> _classByType = [];
    private readonly List<LuaClass> _classes = [];
    private readonly List<LuaProperty> _properties = [];
    private readonly nint _key;
    private int _objectCacheRef;

    public LuaState() : this(nativeTrampoline: true)
    {
    }

    /// <param name="nativeTrampoline">False keeps this state on the Lua wrappers even where libvorncall.so is loaded (the path of platforms without it).</param>
    internal LuaState(bool nativeTrampoline)
    {
        UsesTrampoline = nativeTrampoline && NativeTrampoline.IsLoaded;
        OwnerThreadId = Environment.CurrentManagedThreadId;
        Lua = new KeraState(openLibs: false) { Encoding = Encoding.UTF8 };
        Handle = Lua.Handle;
        // KeraLua keeps its own handle in the extra space, copied into every thread: our key.
        _key = *(nint*)Lua.ExtraSpace;
        Attach(_key, this);
        Lua.OpenBasicLibrary();
        Lua.OpenPackageLibrary();
        Lua.OpenCoroutineLibrary();
        Lua.OpenTableLibrary();
        Lua.OpenStringLibrary();
        Lua.OpenMathLibrary();
        Lua.OpenUTF8Library();
        Lua.OpenDebugLibrary();
        Lua.SetTop(0);
        Install();
        // Slot 1 of the top level keeps the error handler, so a host → Lua call from there needs no push.
        LuaApi.lua_settop(Handle, 0);
        LuaApi.lua_rawgeti(Handle, LuaApi.RegistryIndex, ErrorHandlerRef);
        ErrorHandlerPointer = LuaApi.lua_topointer(Handle, 1);
    }

    /// <summary>The unique light userdata host functions return first to signal a failure.</summary>
    internal static void* FailMarker => (void*)FailMarkerAddress;

    public KeraState Lua { get; }

    public nint Handle { get; }

    public int OwnerThreadId { get; }

    /// <summary>Whether host functions are called through libvorncall.so (else through Lua wrappers).</summary>
    internal bool UsesTrampoline { get; }

    public bool IsDisposed { get; private set; }

    /// <summary>True when the state is created; the frame calls of the entry are gated on it.</summary>
    public bool NoError { get; set; } = true;

    /// <summary>The last reported script error (the message part); empty when none is pending.</summary>
    public string PendingErrorMessage { get; set; } = "";

    /// <summary>Module name → the script's bytes, or null when there is no such script.</summary>
    public Func<string, byte[]?>? ScriptLoader { get; set; }

    /// <summary>Receives the stack dump of every reported script error.</summary>
    public Action<string>? ErrorCallback { get; set; }

    internal ObjectHandles Objects { get; } = new();

    internal int ErrorHandlerRef { get; private set; }

    /// <summary>
    /// The error handler's identity (<c>lua_topointer</c>): where slot 1 of the current frame holds it
    /// (the top level of the main state), calls use it there instead of pushing it.
    /// </summary>
    internal nint ErrorHandlerPointer { get; }
    internal int CheckedRef { get; private set; }
    internal int MakeIndexRef { get; private set; }
    internal int MakeNewIndexRef { get; private set; }
    internal int MakeStaticIndexRef { get; private set; }
    internal int MakeStaticNewIndexRef { get; private set; }
    internal int StartRef { get; private set; }
    internal int DumpStackRef { get; private set; }
    internal int IndexRef { get; private set; }
    internal int SetIndexRef { get; private set; }
    internal int CallGlobalRef { get; private set; }
    internal int Vector3MetaRef { get; set; }
    internal int ColorMetaRef { get; set; }
    internal LuaClass ObjectClass { get; private set; } = null!;

    /// <summary>Host objects currently reachable from scripts.</summary>
    public int LiveObjectCount => Objects.Count;

    /// <summary>The state a callback runs on (the main state or one of its threads).</summary>
    internal static LuaState From(nint L)
    {
        var key = *(nint*)(L - sizeof(nint));
        var states = _states;
        for (var i = 0; i < states.Length; i++)
        {
            if (states[i].Key == key)
                return states[i].State!;
        }
        throw new InvalidOperationException("A Lua callback arrived from a state this layer does not know.");
    }

    /// <summary>Throws unless the state is open and this is its thread.</summary>
    public void CheckAccess()
    {
        if (IsDisposed || CurrentThreadId != OwnerThreadId)
            ThrowNoAccess();
    }

    [DoesNotReturn]
    private void ThrowNoAccess()
    {
        ObjectDisposedException.ThrowIf(IsDisposed, this);
        throw new InvalidOperationException("This Lua state belongs to thread " + OwnerThreadId
            + "; calls from thread " + Environment.CurrentManagedThreadId + " are refused. Post the work to the main thread.");
    }

    /// <summary>The calling thread's managed id, kept per thread: reading it from Environment costs more than a host → Lua call's own work.</summary>
    private static int CurrentThreadId
    {
        get
        {
            var id = t_threadId;
            return id != 0 ? id : t_threadId = Environment.CurrentManagedThreadId;
        }
    }

    /// <summary>Runs a chunk of Lua text; errors go through the error report. Returns false on failure.</summary>
    public bool DoString(string code, string chunkName = "=(host)")
    {
        CheckAccess();
        var L = Handle;
        var top = LuaApi.lua_gettop(L);
        LuaApi.lua_rawgeti(L, LuaApi.RegistryIndex, ErrorHandlerRef);
        if (Lua.LoadString(code, chunkName) != KeraLua.LuaStatus.OK)
        {
            Report(1, LuaValues.ErrorText(L, -1));
            LuaApi.lua_settop(L, top);
            return false;
        }
        var ok = LuaApi.lua_pcallk(L, 0, 0, top + 1, 0, 0) == 0;
        LuaApi.lua_settop(L, top);
        return ok;
    }

    /// <summary>
    /// A global value as a host value (tables and functions as references). The global table's
    /// metamethods apply; one that raises is reported and thrown as a <see cref="LuaScriptException"/>.
    /// </summary>
    public object? GetGlobal(string name)
    {
        CheckAccess();
        var L = Handle;
        var s = BeginProtected(L, IndexRef);
        LuaApi.lua_rawgeti(L, LuaApi.RegistryIndex, GlobalsIndex);
        LuaValues.PushString(L, name);
        if (!CallProtected(L, s, 2, 1))
            throw Failure(L, s, "Reading the global '" + name + "' failed");
        var value = LuaValues.ToObject(L, -1);
        LuaApi.lua_settop(L, s - 1);
        return value;
    }

    /// <summary>Sets a global; as <see cref="GetGlobal"/>, a raising metamethod is reported and thrown.</summary>
    public void SetGlobal(string name, object? value)
    {
        CheckAccess();
        var L = Handle;
        var s = BeginProtected(L, SetIndexRef);
        LuaApi.lua_rawgeti(L, LuaApi.RegistryIndex, GlobalsIndex);
        LuaValues.PushString(L, name);
        LuaValues.PushAny(L, value);
        if (!CallProtected(L, s, 3, 0))
            throw Failure(L, s, "Setting the global '" + name + "' failed");
        LuaApi.lua_settop(L, s - 1);
    }

    /// <summary>
    /// Calls the global function <paramref name="name"/> with one string (its bytes as they are) and
    /// no results, protected (the read of the global too) but without the error report, for a caller
    /// that logs the failure itself. False on a failure, with the error's text.
    /// </summary>
    public bool CallGlobal(string name, ReadOnlySpan<byte> argument, out string error)
    {
        CheckAccess();
        var L = Handle;
        var top = LuaApi.lua_gettop(L);
        LuaApi.lua_checkstack(L, 3);
        LuaApi.lua_rawgeti(L, LuaApi.RegistryIndex, CallGlobalRef);
        LuaValues.PushString(L, name);
        LuaValues.PushBytes(L, argument);
        var ok = LuaApi.lua_pcallk(L, 2, 0, 0, 0, 0) == 0;
        error = ok ? "" : LuaValues.ErrorText(L, -1);
        LuaApi.lua_settop(L, top);
        return ok;
    }

    /// <summary>Runs the stack-dump function of the error report and returns its text.</summary>
    public string DumpStack()
    {
        CheckAccess();
        var L = Handle;
        var top = LuaApi.lua_gettop(L);
        LuaApi.lua_rawgeti(L, LuaApi.RegistryIndex, DumpStackRef);
        var text = LuaApi.lua_pcallk(L, 0, 1, 0, 0, 0) == 0 ? LuaValues.ErrorText(L, -1) : "call dumpstack failed!!" + LuaValues.ErrorText(L, -1);
        LuaApi.lua_settop(L, top);
        return text;
    }

    // Never reflect over the KeraLua object of a closed state (diagnostic printers do): it crashes the process.
    public override string ToString() => "LuaState(" + (IsDisposed ? "disposed" : "open") + ", thread " + OwnerThreadId + ")";

    /// <summary>Releases registry references whose owners were finalised on another thread.</summary>
    public void ReleasePendingReferences()
    {
        if (IsDisposed)
            return;
        while (_pendingUnrefs.TryDequeue(out var r))
            Lua.Unref(KeraLua.LuaRegistry.Index, r);
    }

    internal void QueueUnref(int reference) => _pendingUnrefs.Enqueue(reference);

    public void Dispose()
    {
        if (IsDisposed)
            return;
        CheckAccess();
        // Finalisers of the userdata run inside Close and still need the handle table.
        Lua.Close();
        IsDisposed = true;
        Objects.Clear();
        _classByType.Clear();
        _classes.Clear();
        _pendingUnrefs.Clear();
        Detach(_key);
    }

    internal LuaClass AddClass(Type type, string scriptName)
    {
        var cls = new LuaClass(type, scriptName, _classes.Count);
        _classes.Add(cls);
        _classByType[type] = cls;
        return cls;
    }

    internal LuaClass ClassById(int id) => _classes[id];

    /// <summary>Adds an instance property's reader and returns its id.</summary>
    internal int AddProperty(LuaProperty property)
    {
        _properties.Add(property);
        return _properties.Count - 1;
    }

    internal LuaProperty PropertyById(int id) => _properties[id];

    internal LuaClass? FindRegisteredClass(Type type) => _classByType.TryGetValue(type, out var cls) && cls.Type == type ? cls : null;

    /// <summary>The class whose metatable an object of this runtime type gets: its own, or its nearest bound base.</summary>
    internal LuaClass ClassFor(Type type)
    {
        if (_classByType.TryGetValue(type, out var cls))
            return cls;
        var found = ObjectClass;
        for (var t = type.BaseType; t is not null; t = t.BaseType)
        {
            if (_classByType.TryGetValue(t, out var b))
            {
                found = b;
                break;
            }
        }
        _classByType[type] = found;
        return found;
    }

    /// <summary>Pushes a host object as its userdata: the same userdata while the script still holds it.</summary>
    internal void PushObject(nint L, object o)
    {
        var cls = ClassFor(o.GetType());
        LuaApi.lua_rawgeti(L, LuaApi.RegistryIndex, _objectCacheRef);
        if (Objects.TryFind(o, out var existing) && LuaApi.lua_rawgeti(L, -1, existing) != LuaApi.TNil)
        {
            LuaApi.lua_copy(L, -1, -2);
            LuaApi.lua_settop_own(L, -2);
            return;
        }
        if (Objects.TryFind(o, out _))
            LuaApi.lua_settop_own(L, -2);
        // Count the new userdata before allocating: a collection inside the allocation may
        // finalise an older userdata of the same object.
        var h = Objects.AddRef(o);
        var box = (ObjectBox*)LuaApi.lua_newuserdatauv(L, (nuint)sizeof(ObjectBox), 0);
        box->Magic = ObjectBox.Tag;
        box->Handle = h;
        LuaApi.lua_rawgeti(L, LuaApi.RegistryIndex, cls.MetaRef);
        LuaApi.lua_setmetatable(L, -2);
        LuaApi.lua_pushvalue(L, -1);
        LuaApi.lua_rawseti(L, -3, h);
        LuaApi.lua_copy(L, -1, -2);
        LuaApi.lua_settop_own(L, -2);
    }

    /// <summary>The host object of a userdata at <paramref name="idx"/>, or null when it is none of ours.</summary>
    internal static object? ObjectAt(nint L, int idx) => From(L).ObjectIn(L, idx);

    /// <summary>As <see cref="ObjectAt(nint, int)"/>, for a callback that already knows its state.</summary>
    internal object? ObjectIn(nint L, int idx) => Objects.Get(HandleAt(L, idx));

    /// <summary>The handle in an object userdata at <paramref name="idx"/>; 0 (no object) for any other value.</summary>
    internal int HandleAt(nint L, int idx)
    {
        if (UsesTrampoline)
            return NativeTrampoline.Handle(L, idx);
        if (LuaApi.lua_type(L, idx) != LuaApi.TUserData || LuaApi.lua_rawlen(L, idx) != (nuint)sizeof(ObjectBox))
            return 0;
        var box = (ObjectBox*)LuaApi.lua_touserdata(L, idx);
        return box->Magic == ObjectBox.Tag ? box->Handle : 0;
    }

    /// <summary>
    /// Pushes a host function whose failure marker raises a Lua error at the caller's line: called
    /// through the native trampoline (the function pointer as its upvalue), else wrapped in Lua.
    /// </summary>
    internal void PushChecked(delegate* unmanaged<nint, int> fn)
    {
        var L = Handle;
        if (UsesTrampoline)
        {
            LuaApi.lua_pushlightuserdata(L, fn);
            LuaApi.lua_pushcclosure(L, NativeTrampoline.Call, 1);
            return;
        }
        LuaApi.lua_rawgeti(L, LuaApi.RegistryIndex, CheckedRef);
        PushHostFunction(fn);
        CallHelper(1);
    }

    /// <summary>As <see cref="PushChecked"/>, for an instance method: it is handed the argument count and its instance's handle.</summary>
    internal void PushMethod(delegate* unmanaged<nint, int, int, int> fn)
    {
        var L = Handle;
        if (UsesTrampoline)
        {
            LuaApi.lua_pushlightuserdata(L, fn);
            LuaApi.lua_pushcclosure(L, NativeTrampoline.Method, 1);
            return;
        }
        LuaApi.lua_rawgeti(L, LuaApi.RegistryIndex, CheckedRef);
        LuaApi.lua_pushlightuserdata(L, fn);
        LuaApi.lua_pushcclosure(L, &HostFunctions.CallMethod, 1);
        CallHelper(1);
    }

    internal void PushHostFunction(delegate* unmanaged<nint, int> fn, int classId = -1)
    {
        if (classId >= 0)
        {
            LuaApi.lua_pushinteger(Handle, classId);
            LuaApi.lua_pushcclosure(Handle, fn, 1);
        }
        else
        {
            LuaApi.lua_pushcclosure(Handle, fn, 0);
        }
    }

    /// <summary>Calls a helper of the bootstrap script pushed below its <paramref name="nargs"/> arguments; leaves one result.</summary>
    internal void CallHelper(int nargs)
    {
        if (LuaApi.lua_pcallk(Handle, nargs, 1, 0, 0, 0) != 0)
            throw new InvalidOperationException("Lua binding helper failed: " + LuaValues.ErrorText(Handle, -1));
    }

    /// <summary>
    /// Begins a protected access: pushes the error handler and the bootstrap helper
    /// <paramref name="helperRef"/> (index, setindex), for the caller to push its arguments.
    /// Returns the handler's slot; the caller resets the stack to below it when done.
    /// </summary>
    internal int BeginProtected(nint L, int helperRef)
    {
        LuaApi.lua_checkstack(L, 5);
        LuaApi.lua_rawgeti(L, LuaApi.RegistryIndex, ErrorHandlerRef);
        LuaApi.lua_rawgeti(L, LuaApi.RegistryIndex, helperRef);
        return LuaApi.lua_gettop(L) - 1;
    }

    /// <summary>Runs the access begun at handler slot <paramref name="s"/>. False after a script error, which the handler has reported.</summary>
    internal static bool CallProtected(nint L, int s, int nargs, int nresults) => LuaApi.lua_pcallk(L, nargs, nresults, s, 0, 0) == 0;

    /// <summary>The exception for a failed access begun at <paramref name="s"/>: what failed and the error's first line. Resets the stack.</summary>
    internal static LuaScriptException Failure(nint L, int s, string what)
    {
        var text = LuaValues.ErrorText(L, -1);
        LuaApi.lua_settop(L, s - 1);
        var end = text.IndexOf('\n', StringComparison.Ordinal);
        return new LuaScriptException(what + ": " + (end < 0 ? text : text[..end]));
    }

    internal void Report(int kind, string text)
    {
        if (kind == 3)
        {
            EngineLog.Info(text);
            return;
        }
        EngineLog.Error(text);
        if (kind == 1)
            PendingErrorMessage = text;
        else if (kind == 2)
            ErrorCallback?.Invoke(text);
    }

    private void Install()
    {
        var L = Handle;
        if (Lua.LoadString(BootstrapScript.Source, "=vorn") != KeraLua.LuaStatus.OK)
            throw new InvalidOperationException("The binding layer's script does not compile: " + Lua.ToString(-1));
        LuaApi.lua_pushlightuserdata(L, FailMarker);
        LuaApi.lua_pushcclosure(L, &HostFunctions.Report, 0);
        LuaApi.lua_pushcclosure(L, &HostFunctions.LoadScript, 0);
        CallHelper(3);
        ErrorHandlerRef = FieldRef("on_error");
        CheckedRef = FieldRef("checked");
        MakeIndexRef = FieldRef("make_index");
        MakeNewIndexRef = FieldRef("make_newindex");
        MakeStaticIndexRef = FieldRef("make_static_index");
        MakeStaticNewIndexRef = FieldRef("make_static_newindex");
        StartRef = FieldRef("start");
        DumpStackRef = FieldRef("dumpstack");
        IndexRef = FieldRef("index");
        SetIndexRef = FieldRef("setindex");
        CallGlobalRef = FieldRef("call_global");
        LuaApi.lua_settop(L, 0);

        // Weak-valued: the cache must not keep userdata (and so host objects) alive.
        LuaApi.lua_createtable(L, 0, 0);
        LuaApi.lua_createtable(L, 0, 1);
        Lua.PushString("v");
        Lua.SetField(-2, "__mode");
        LuaApi.lua_setmetatable(L, -2);
        _objectCacheRef = Lua.Ref(KeraLua.LuaRegistry.Index);

        ObjectClass = new LuaClassBuilder(this, typeof(object), "System.Object", createTable: false).Register();
        Vector3Value.CreateMetatable(this);
        ColorValue.CreateMetatable(this);
    }

    /// <summary>A registry reference to a field of the bootstrap script's own table (on top; no metatable).</summary>
    private int FieldRef(string name)
    {
        LuaValues.PushString(Handle, name);
        LuaApi.lua_rawget(Handle, -2);
        return Lua.Ref(KeraLua.LuaRegistry.Index);
    }

    private static void Attach(nint key, LuaState state)
    {
        lock (StatesLock)
        {
            for (var i = 0; i < _states.Length; i++)
            {
                if (_states[i].State is null)
                {
                    _states[i] = (key, state);
                    return;
                }
            }
            var grown = new (nint, LuaState?)[_states.Length * 2];
            Array.Copy(_states, grown, _states.Length);
            grown[_states.Length] = (key, state);
            _states = grown;
        }
    }

    private static void Detach(nint key)
    {
        lock (StatesLock)
        {
            for (var i = 0; i < _states.Length; i++)
            {
                if (_states[i].Key == key)
                    _states[i] = (0, null);
            }
        }
    }
}
