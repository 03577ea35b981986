using System.Collections;
using Vorn.Engine;
using Vorn.Lua;

/// <summary>The component of the "Reloader" object: runs one reload routine.</summary>
#pragma warning disable CA1050 // Scripts know this class by its bare name.
public sealed class ReloaderCmp : Behaviour
#pragma warning restore CA1050
{
    /// <summary>Game seconds between two looks for the Lua VM's service object.</summary>
    public const double PROXY_POLL_SECONDS = 0.1;

    private Routine? _routine;

    public void StartReload(Action on_finish, bool quit)
    {
        if (_routine is not null)
        {
            EngineLog.Error("reload start!!!");
            return;
        }
        _routine = StartRoutine(WaitDontDestroyOnLoadCleanFinish(on_finish, quit));
    }

    public IEnumerator WaitDontDestroyOnLoadCleanFinish(Action on_finish, bool quit)
    {
        yield return DontDestroyOnLoadManager.DestroyAll();
        while (GameObject.Find(LuaServer.ProxyName) is not null)
            yield return new WaitForSeconds(PROXY_POLL_SECONDS);
        LuaEntry.onluaVMReloaded = static entry => entry.start_inner();
        if (!quit)
            World.LoadScene(0);
        GameObject.Destroy(GameObject);
        // The reset hooks of the UI package and of the developer utilities join here once this
        // host uses them; the binding layer keeps no timer or other state that outlives a VM.
        on_finish();
    }
}
