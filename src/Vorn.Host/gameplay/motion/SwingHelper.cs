using Vorn.Engine;

/// <summary>
/// A triangle wave between −1 and +1: <see cref="Identity"/> moves by <see cref="Speed"/> per second
/// of game time, turns at either end, and is handed to <see cref="CB"/> on every update. One rise
/// from 0 to 1 takes one period.
/// </summary>
#pragma warning disable CA1050 // Beside the components that use it, in the global namespace.
public sealed class SwingHelper
#pragma warning restore CA1050
{
    /// <param name="period">Seconds from 0 to 1; a negative period starts downwards.</param>
    public SwingHelper(float period, Action<float>? callback)
    {
        Speed = 1 / period;
        CB = callback;
    }

    /// <summary>The wave's value, from −1 to +1; it starts at 0.</summary>
    public float Identity { get; set; }

    /// <summary>Units per second (1 / period); its sign is the direction.</summary>
    public float Speed { get; set; }

    public Action<float>? CB { get; set; }

    /// <summary>Moves the wave by the last frame's duration and hands its value to the callback.</summary>
    public void OnUpdate()
    {
        var deltaTime = Time.DeltaTime;
        // A period of 0 moves infinitely fast; a frame of no time must not turn that into NaN.
        if (deltaTime > 0)
            Identity += Speed * deltaTime;
        if (MathF.Abs(Identity) > 1)
        {
            Identity = Identity > 0 ? 1 : -1;
            Speed = -Speed;
        }
        CB?.Invoke(Identity);
    }
}
