using System.Collections;
using Vorn.Engine;

namespace Streaming;

/// <summary>
/// The streaming manager set: built in a fixed order, initialised in a fixed order, torn down in the
/// reverse order.
/// </summary>
/// <remarks>
/// The load operations (key → registry entry → started request) arrive with the asset registry and
/// the requests; until then the set resolves the environment only.
/// </remarks>
public sealed class Global
{
    public const string CARRIER_NAME = "StreamingEnv";

    private readonly GameObject _carrier;

    public Global()
    {
        EnvMgr = new EnvManager(this);
        FileMgr = new FileManager(this);
        // Reads the environment's setting to choose its registry, so it comes after EnvMgr.
        RegistryMgr = new RegistryManager(this);
        RequestMgr = new RequestManager(this);
        AsyncTaskMgr = new AsyncTaskManager(this);
        _carrier = new GameObject(CARRIER_NAME);
        GameObject.KeepAcrossSceneLoads(_carrier);
        Scheduler = _carrier.AddComponent<Scheduler>();
    }

    public EnvManager EnvMgr { get; }

    public FileManager FileMgr { get; }

    public Scheduler Scheduler { get; }

    public RegistryManager RegistryMgr { get; }

    public RequestManager RequestMgr { get; }

    public AsyncTaskManager AsyncTaskMgr { get; }

    /// <summary>Environment, then file registry, then asset registry; the request and task managers are not initialised here.</summary>
    public IEnumerator InitAsync()
    {
        yield return EnvMgr.InitAsync();
        yield return FileMgr.InitAsync();
        yield return RegistryMgr.InitAsync();
    }

    /// <summary>Requests and tasks still alive are neither released nor completed by this.</summary>
    public void Destroy()
    {
        Scheduler.RemoveAll();
        GameObject.Destroy(_carrier);
        RegistryMgr.Destroy();
        FileMgr.Destroy();
        EnvMgr.Destroy();
    }
}
