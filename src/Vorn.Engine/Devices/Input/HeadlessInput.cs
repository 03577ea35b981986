namespace Vorn.Engine;

/// <summary>Input that the test writes: each queued change is applied at one poll, one per frame, in order.</summary>
public sealed class HeadlessInput : IInputDevices
{
    private readonly Queue<Action<InputState>> _changes = new();

    /// <summary>A change to apply at the next poll that has none yet (presses, releases, mouse moves, pads).</summary>
    public void Queue(Action<InputState> change) => _changes.Enqueue(change);

    public void Poll(InputState input)
    {
        input.BeginFrame();
        if (_changes.TryDequeue(out var change))
            change(input);
    }

    public void Dispose()
    {
    }
}
