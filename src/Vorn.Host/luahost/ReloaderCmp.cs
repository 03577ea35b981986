using System.Collections;
using Vorn.Engine;
using Vorn.Lua;
using Vorn.UI;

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
        ResetModuleState();
        on_finish();
    }

    /// <summary>
    /// Resets the module state that must not outlive the VM. A failure is logged and the reload
    /// still ends. The binding layer keeps no VM timer or other state beyond its states, each gone
    /// with its VM, so the UI is all there is to reset.
    /// </summary>
    private static void ResetModuleState()
    {
        try
        {
            // Tweens, objects (which may call the old VM's functions) and packages.
            UIContext.Current.Clear();
        }
        catch (Exception ex)
        {
            EngineLog.Exception(ex);
        }
        CsUtil.onReload();
    }
}
