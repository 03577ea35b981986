namespace Vorn.Engine;

/// <summary>Something a frame system steps, told where it sits in the system's <see cref="SystemRoster{T}"/>.</summary>
internal interface IRostered
{
    /// <summary>The member's index in its roster; -1 while it is in none.</summary>
    int RosterSlot { get; set; }
}

/// <summary>
/// The components one frame system steps: adding and removing cost no search (a removed member's
/// place is taken by the last one), so a system walks exactly its live members by index.
/// </summary>
internal sealed class SystemRoster<T> where T : class, IRostered
{
    private readonly List<T> _members = [];

    public int Count => _members.Count;

    public T this[int index] => _members[index];

    /// <summary>Adds a member that is in no roster; one already here stays where it is.</summary>
    public void Add(T member)
    {
        if (member.RosterSlot >= 0)
            return;
        member.RosterSlot = _members.Count;
        _members.Add(member);
    }

    public void Remove(T member)
    {
        var slot = member.RosterSlot;
        if (slot < 0 || slot >= _members.Count || !ReferenceEquals(_members[slot], member))
            return;
        var last = _members[^1];
        _members[slot] = last;
        last.RosterSlot = slot;
        _members.RemoveAt(_members.Count - 1);
        member.RosterSlot = -1;
    }
}
