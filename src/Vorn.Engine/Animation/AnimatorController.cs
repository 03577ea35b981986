namespace Vorn.Engine;

/// <summary>
/// A state machine for <see cref="Animator"/>s: its states, of which one plays at a time, and the
/// state an animator starts in. Shared by every animator that uses it; nothing in it changes.
/// </summary>
public sealed class AnimatorController
{
    private readonly AnimatorState[] _states;
    private readonly int[] _next;

    /// <param name="defaultState">The state an animator starts in; null for the first.</param>
    public AnimatorController(IReadOnlyList<AnimatorState> states, string? defaultState = null)
    {
        ArgumentNullException.ThrowIfNull(states);
        if (states.Count == 0)
            throw new ArgumentException("a controller needs at least one state");
        _states = [.. states];
        for (var i = 0; i < _states.Length; i++)
        {
            var state = _states[i] ?? throw new ArgumentException("state " + i + " is null");
            for (var j = 0; j < i; j++)
            {
                if (_states[j].NameHash == state.NameHash)
                {
                    throw new ArgumentException(_states[j].Name == state.Name
                        ? "two states are named \"" + state.Name + "\""
                        : "states \"" + _states[j].Name + "\" and \"" + state.Name + "\" have the same hash " + state.NameHash + "; rename one");
                }
            }
        }
        _next = new int[_states.Length];
        for (var i = 0; i < _states.Length; i++)
        {
            _next[i] = _states[i].Next is { } next
                ? IndexOf(next) is var at and >= 0 ? at : throw new ArgumentException("state \"" + _states[i].Name + "\": its next state \"" + next + "\" is not a state of the controller")
                : -1;
        }
        DefaultState = defaultState is null ? 0
            : IndexOf(defaultState) is var found and >= 0 ? found : throw new ArgumentException("the default state \"" + defaultState + "\" is not a state of the controller");
    }

    public IReadOnlyList<AnimatorState> States => _states;

    /// <summary>The index of the state an animator starts in.</summary>
    public int DefaultState { get; }

    /// <summary>The index of the state whose name hashes to <paramref name="nameHash"/>; -1 when there is none.</summary>
    public int FindState(int nameHash)
    {
        for (var i = 0; i < _states.Length; i++)
        {
            if (_states[i].NameHash == nameHash)
                return i;
        }
        return -1;
    }

    /// <summary>The index of the state entered when state <paramref name="index"/> ends; -1 for none.</summary>
    internal int NextOf(int index) => _next[index];

    private int IndexOf(string name)
    {
        for (var i = 0; i < _states.Length; i++)
        {
            if (_states[i].Name == name)
                return i;
        }
        return -1;
    }
}
