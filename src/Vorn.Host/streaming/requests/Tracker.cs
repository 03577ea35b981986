namespace Streaming;

/// <summary>
/// The debugging registry of live requests and tasks. Recording is switched off in this system, so
/// nothing is ever tracked and nothing turns it dirty.
/// </summary>
/// <remarks>
/// The members that take a task or a request (AddAsyncTask, RemoveAsyncTask, AddReference,
/// RemoveReference, ForEachTrackingAsyncTask with its AsyncTaskTrackData, ForEachTrackingRequest)
/// join with the task and request types; like the members here they record nothing.
/// </remarks>
public static class Tracker
{
    private static bool _isDirty;

    public static void CheckAsyncTasksDirty() { }

    public static void CheckRequestDirty() { }

    /// <summary>Returns the dirty flag and clears it; always false while recording is off.</summary>
    public static bool CheckAndResetDirty()
    {
        var dirty = _isDirty;
        _isDirty = false;
        return dirty;
    }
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
