namespace Vorn.Engine;

/// <summary>
/// Input that the test writes: each queued change is applied at one poll, one per frame, in order;
/// an input script (<see cref="Play"/>) applies its events at the polls of their frames.
/// </summary>
public sealed class HeadlessInput : IInputDevices
{
    private readonly Queue<Action<InputState>> _changes = new();
    private InputScript? _script;
    private int _scriptFrame;
    private int _nextEvent;

    /// <summary>A change to apply at the next poll that has none yet (presses, releases, mouse moves, pads).</summary>
    public void Queue(Action<InputState> change) => _changes.Enqueue(change);

    /// <summary>
    /// Replays <paramref name="script"/> from the next poll on, which is its frame 1; replaces a script
    /// still playing. Its events run before the poll's queued change.
    /// </summary>
    public void Play(InputScript script)
    {
        ArgumentNullException.ThrowIfNull(script);
        _script = script;
        _scriptFrame = 0;
        _nextEvent = 0;
    }

    /// <summary>A script is given and has events still to come.</summary>
    public bool IsPlaying => _script is not null && _nextEvent < _script.Events.Count;

    public void Poll(InputState input)
    {
        input.BeginFrame();
        if (_script is { } script)
        {
            _scriptFrame++;
            var events = script.Events;
            for (; _nextEvent < events.Count && events[_nextEvent].Frame <= _scriptFrame; _nextEvent++)
                events[_nextEvent].ApplyTo(input);
        }
        if (_changes.TryDequeue(out var change))
            change(input);
    }

    public void Dispose()
    {
    }
}
