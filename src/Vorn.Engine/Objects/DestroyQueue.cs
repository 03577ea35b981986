using System.Diagnostics.CodeAnalysis;

namespace Vorn.Engine;

/// <summary>
/// Objects and components waiting to be destroyed at the end of the frame, taken out in the order
/// they were queued, those queued while the queue is being emptied included. It grows by chunks of
/// a fixed size that it keeps for later frames, so queueing never copies what is queued already and
/// never asks for one large array (which the runtime zeroes, and the system maps, page by page).
/// </summary>
internal sealed class DestroyQueue
{
    private const int ChunkBits = 10;
    private const int ChunkSize = 1 << ChunkBits;
    private const int ChunkMask = ChunkSize - 1;

    private readonly List<object?[]> _chunks = [];
    private int _count;
    private int _next;

    public void Add(object target)
    {
        var chunk = _count >> ChunkBits;
        if (chunk == _chunks.Count)
            _chunks.Add(new object?[ChunkSize]);
        _chunks[chunk][_count & ChunkMask] = target;
        _count++;
    }

    /// <summary>The oldest item, let go of by the queue; false once the queue is empty, which then starts over at its first chunk.</summary>
    public bool TryTake([MaybeNullWhen(false)] out object target)
    {
        if (_next == _count)
        {
            _next = _count = 0;
            target = null;
            return false;
        }
        var chunk = _chunks[_next >> ChunkBits];
        var slot = _next & ChunkMask;
        target = chunk[slot]!;
        chunk[slot] = null;
        _next++;
        return true;
    }
}
