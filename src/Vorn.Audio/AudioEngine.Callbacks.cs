namespace Vorn.Audio;

public sealed partial class AudioEngine
{
    /// <summary>
    /// Delivers, on the calling (main) thread, what happened since the last call: finished bank loads,
    /// then the duration and marker notifications the mixer raised, then the ends of instances, each
    /// in the order it happened. Call once per frame. A callback that throws is logged and the others
    /// still run.
    /// </summary>
    public void DeliverCallbacks()
    {
        if (_terminated)
            return;
        FinishLoads();
        if (_terminated)
            return;
        var records = _outbox.Take(out var publishedBlock, out var dropped);
        try
        {
            foreach (ref readonly var record in records)
            {
                Notify(record.Instance, record.Type, record.Value, record.MarkerName);
                if (_terminated)
                    return;
            }
        }
        finally
        {
            _outbox.Release(records.Length);
        }
        if (dropped > 0)
            Log(AudioLogLevel.Warning, dropped + " duration or marker notifications were dropped: call DeliverCallbacks once per frame, or raise CallbackCapacity");
        DeliverEnds(publishedBlock);
    }

    /// <summary>
    /// Ends instances whose last voice stopped in a block the mixer has published. Instances posted
    /// by the callbacks themselves are appended behind and kept.
    /// </summary>
    private void DeliverEnds(long publishedBlock)
    {
        var count = _live.Count;
        var kept = 0;
        for (var i = 0; i < count; i++)
        {
            var instance = _live[i];
            if (instance.EndedAtBlock > publishedBlock)
            {
                _live[kept++] = instance;
                continue;
            }
            _byPlayingId.Remove(instance.PlayingId);
            if ((instance.Flags & AudioCallbackType.EndOfEvent) != 0)
                Notify(instance, AudioCallbackType.EndOfEvent, 0f, "");
            if (_terminated)
                return;
            instance.Reset();
            _instancePool.Push(instance);
        }
        for (var i = count; i < _live.Count; i++)
            _live[kept++] = _live[i];
        _live.RemoveRange(kept, _live.Count - kept);
    }

    private void Notify(PlayingInstance instance, AudioCallbackType type, float value, string markerName)
    {
        var callback = instance.Callback;
        if (callback is null)
            return;
        var info = new AudioCallbackInfo(
            instance.EventId,
            instance.PlayingId,
            instance.ObjectId,
            type == AudioCallbackType.Duration ? value : 0f,
            markerName,
            type == AudioCallbackType.Marker ? value : 0f);
        try
        {
            callback(instance.Cookie, type, info);
        }
        catch (Exception exception)
        {
            Log(AudioLogLevel.Error, "a " + type + " callback of event " + instance.EventId + " threw " + exception.GetType().Name + ": " + exception.Message);
        }
    }
}
