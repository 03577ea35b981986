using System.Numerics;

namespace Vorn.Input;

/// <summary>
/// A direction made of four actions of one set: x is the positive-x action's value less the
/// negative-x one's, y likewise, each from -1 to 1 (y up). The axes are separate: a diagonal of two
/// full keys reads (1, 1).
/// </summary>
public sealed class TwoAxisAction
{
    internal TwoAxisAction(InputAction negativeX, InputAction positiveX, InputAction negativeY, InputAction positiveY)
    {
        NegativeX = negativeX;
        PositiveX = positiveX;
        NegativeY = negativeY;
        PositiveY = positiveY;
    }

    public InputAction NegativeX { get; }

    public InputAction PositiveX { get; }

    public InputAction NegativeY { get; }

    public InputAction PositiveY { get; }

    public float X => PositiveX.Value - NegativeX.Value;

    public float Y => PositiveY.Value - NegativeY.Value;

    public Vector2 Value => new(X, Y);
}
