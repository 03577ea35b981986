using System.Collections;
using System.Reflection;

namespace Streaming;

/// <summary>
/// Keeps the one live task per registry entry (entries compared by identity) that all requests share.
/// A task leaves the maps when it is destroyed, so the next request for its entry gets a fresh task.
/// </summary>
public sealed class AsyncTaskManager : Manager
{
    private readonly Dictionary<ManifestData, IAsyncTask> _manifestData2Request = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<IAsyncTask, ManifestData> _request2ManifestData = new(ReferenceEqualityComparer.Instance);
    private readonly Action<IAsyncTask> _onTaskDestroyed;

    public AsyncTaskManager(Global G) : base(G) => _onTaskDestroyed = DeleteRequest;

    /// <summary>How many tasks are alive.</summary>
    public int Count => _manifestData2Request.Count;

    /// <summary>The live task of the entry, or null.</summary>
    public IAsyncTask? FindRequest(ManifestData data) => _manifestData2Request.GetValueOrDefault(data);

    /// <summary>The live task of the entry as <typeparamref name="T"/>; null when none lives; an invalid-cast error when it is another kind.</summary>
    public T? FindRequest<T>(ManifestData data) where T : class, IAsyncTask => FindRequest(data) is { } task ? (T)task : null;

    public IAsyncTask FindOrCreateRequest(ManifestData data) => FindRequest(data) ?? CreateRequest(data);

    public T FindOrCreateRequest<T>(ManifestData data) where T : class, IAsyncTask => (T)FindOrCreateRequest(data);

    /// <summary>A new task of the kind the entry names, constructed with (Global, entry).</summary>
    public IAsyncTask CreateRequest(ManifestData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        var task = Construct(data);
        task.EventDestroyed += _onTaskDestroyed;
        _manifestData2Request[data] = task;
        _request2ManifestData[task] = data;
        return task;
    }

    /// <summary>Forgets a destroyed task.</summary>
    public void DeleteRequest(IAsyncTask request)
    {
        ArgumentNullException.ThrowIfNull(request);
        Logger.Assert(_request2ManifestData.Remove(request, out var data), $"DeleteRequest Failed! {request.DebugName} Not Exist!");
        _manifestData2Request.Remove(data);
    }

    /// <summary>Finishes after one frame.</summary>
    public override IEnumerator InitAsync()
    {
        yield return null;
    }

    /// <summary>Empties both maps; the tasks are not destroyed, and their later destruction no longer reaches this manager.</summary>
    public override void Destroy()
    {
        foreach (var task in _request2ManifestData.Keys)
            task.EventDestroyed -= _onTaskDestroyed;
        _manifestData2Request.Clear();
        _request2ManifestData.Clear();
    }

    private IAsyncTask Construct(ManifestData data)
    {
        var kind = data.AsyncTaskType;
        if (kind == typeof(AssetAsyncTask))
            return new AssetAsyncTask(_G, data);
        if (kind == typeof(LocalBundleAsyncTask))
            return new LocalBundleAsyncTask(_G, data);
        if (kind == typeof(HttpDownloadAsyncTask))
            return new HttpDownloadAsyncTask(_G, data);
        if (kind == typeof(RemoteBundleAsyncTask))
            return new RemoteBundleAsyncTask(_G, data);
        if (kind == typeof(WXBundleAsyncTask))
            return new WXBundleAsyncTask(_G, data);
        if (kind == typeof(VirtualBundleAsyncTask))
            return new VirtualBundleAsyncTask(_G, data);
        Logger.Assert(kind is not null && typeof(AsyncTask).IsAssignableFrom(kind) && !kind.IsAbstract,
            $"CreateRequest Failed! {data} does not name a task kind.");
        try
        {
            return (IAsyncTask)Activator.CreateInstance(kind, _G, data)!;
        }
        catch (TargetInvocationException ex) when (ex.InnerException is not null)
        {
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(ex.InnerException);
            throw;
        }
    }
}
