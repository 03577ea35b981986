using Vorn.Engine;

/// <summary>
/// Restarts the game in-process: tears down every persistent object, waits for the Lua VM's service
/// object to go, loads the boot scene again and arms the next Lua entry to restart the VM.
/// </summary>
#pragma warning disable CA1050 // Scripts know this class by its bare name.
public static class Reloader
#pragma warning restore CA1050
{
    public const string OBJECT_NAME = "Reloader";

    private sealed class State
    {
        public bool InReload;
        public Action? ReloadEvent;
    }

    private static State Current => World.RequireCurrent().Services.Get<State>();

    /// <summary>True from the start of a reload until its end; scripts read and write it.</summary>
    public static bool InReload
    {
        get => Current.InReload;
        set => Current.InReload = value;
    }

    /// <summary>Listeners that reset module state at the end of a reload; all are dropped after each reload.</summary>
    public static event Action? ReloadEvent
    {
        add
        {
            var state = Current;
            Action? seen, next;
            do
            {
                seen = state.ReloadEvent;
                next = (Action?)Delegate.Combine(seen, value);
            }
            while (Interlocked.CompareExchange(ref state.ReloadEvent, next, seen) != seen);
        }
        remove
        {
            var state = Current;
            Action? seen, next;
            do
            {
                seen = state.ReloadEvent;
                next = (Action?)Delegate.Remove(seen, value);
            }
            while (Interlocked.CompareExchange(ref state.ReloadEvent, next, seen) != seen);
        }
    }

    /// <summary>Reloads into the boot scene. Ignored while a reload runs.</summary>
    public static void DoReload() => DoReloadInner(false);

    /// <summary>The same teardown without loading a scene (before the application quits). Ignored while a reload runs.</summary>
    public static void AppQuit() => DoReloadInner(true);

    private static void DoReloadInner(bool quit)
    {
        var state = Current;
        if (state.InReload)
            return;
        state.InReload = true;
        var go = new GameObject(OBJECT_NAME);
        GameObject.KeepAcrossSceneLoads(go);
        var cmp = go.AddComponent<ReloaderCmp>();
        cmp.StartReload(() => Finish(state), quit);
    }

    private static void Finish(State state)
    {
        var listeners = state.ReloadEvent;
        if (listeners is not null)
        {
            foreach (var listener in listeners.GetInvocationList())
            {
                try
                {
                    ((Action)listener)();
                }
                catch (Exception ex)
                {
                    EngineLog.Exception(ex);
                }
            }
        }
        state.ReloadEvent = null;
        state.InReload = false;
    }
}
