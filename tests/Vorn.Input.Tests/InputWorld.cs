namespace Vorn.Input.Tests;

/// <summary>A headless world with one action set; each frame applies the input change given for it.</summary>
internal sealed class InputWorld : IDisposable
{
    public InputWorld() => Set = new InputActionSet(Host.World);

    public HeadlessHost Host { get; } = new();

    public InputActionSet Set { get; }

    /// <summary>Runs one frame whose poll applies <paramref name="change"/> (nothing when null).</summary>
    public void Frame(Action<InputState>? change = null)
    {
        Host.Backend.Input.Queue(change ?? (_ => { }));
        Host.Step();
    }

    /// <summary>A pad plugged into slot 0 (in its own frame).</summary>
    public PadState ConnectPad(string name = "Xbox Wireless Controller")
    {
        Frame(i => i.Pad(0).SetConnected(true, name));
        return Host.World.Input.Pad(0);
    }

    public void Dispose()
    {
        Set.Dispose();
        Host.Dispose();
    }
}
