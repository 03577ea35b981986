namespace Vorn.Engine;

/// <summary>
/// Where an animator's layer stands: its state's <see cref="ShortNameHash"/> (the hash of the state's
/// name), the state's <see cref="Length"/> in seconds (the clip's length over the state's speed), whether
/// it loops, and its <see cref="NormalizedTime"/>: 0 at the state's start, 1 at its end; a looping state
/// counts on (2.25 is a quarter into its third pass), one that does not loop stops at 1.
/// All zero for an animator without a controller.
/// </summary>
public readonly record struct AnimatorStateInfo(int ShortNameHash, float Length, bool Loop, float NormalizedTime, float Speed);
