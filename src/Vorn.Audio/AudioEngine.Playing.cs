namespace Vorn.Audio;

public sealed partial class AudioEngine
{
    /// <summary>
    /// What plays on an object now: per playing event, its id and each sound it plays, by name (a
    /// switch container's pick among them). For tests and tools that check what is heard; allocates.
    /// </summary>
    public IReadOnlyList<(uint EventId, string Sound)> PlayingOn(ulong objectId)
    {
        var playing = new List<(uint, string)>();
        foreach (var instance in _live)
        {
            if (instance.ObjectId != objectId)
                continue;
            for (var i = 0; i < instance.SegmentCount; i++)
                playing.Add((instance.EventId, instance.Segments[i].Name));
        }
        return playing;
    }
}
