namespace Streaming;

/// <summary>
/// The debugging registry of live requests and tasks. Recording is switched off in this system, so
/// nothing is ever tracked and nothing turns it dirty.
/// </summary>
public static class Tracker
{
    private static bool _isDirty;

    public static void AddAsyncTask(IAsyncTask asyncTask) { }

    public static void RemoveAsyncTask(IAsyncTask request) { }

    public static void CheckAsyncTasksDirty() { }

    public static void AddReference(IRequest reference) { }

    public static void RemoveReference(IRequest reference) { }

    public static void CheckRequestDirty() { }

    /// <summary>Returns the dirty flag and clears it; always false while recording is off.</summary>
    public static bool CheckAndResetDirty()
    {
        var dirty = _isDirty;
        _isDirty = false;
        return dirty;
    }

    /// <summary>Calls <paramref name="func"/> for every tracked task: never, while recording is off.</summary>
    public static void ForEachTrackingAsyncTask(Action<AsyncTaskTrackData> func) { }

    /// <summary>Calls <paramref name="func"/> for every tracked request: never, while recording is off.</summary>
    public static void ForEachTrackingRequest(Action<RequestTrackData> func) { }
}

public class TrackData
{
    public int TrackingID;
    public string DetailMessage = "";
}

public class RequestTrackData : TrackData
{
    public string Name = "";
}

public class AsyncTaskTrackData : TrackData
{
    public string Name = "";
    public AsyncTaskStatus Status;
    public int RefCount;
}
