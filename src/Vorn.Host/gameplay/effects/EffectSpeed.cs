namespace Vorn.Host.Effects;

/// <summary>
/// The speeds scripts hand to effects become ones every animation source takes: a skeleton refuses a
/// time scale that is not a finite number of at least 0 (it would corrupt its track time for good) and
/// a particle system a simulation speed above 100, so a speed below 0 or not a number plays at 0 and
/// one above <see cref="Max"/> (infinity included) at <see cref="Max"/>.
/// </summary>
internal static class EffectSpeed
{
    public const float Max = 100;

    public static float Clamp(float speed) => speed >= 0 ? Math.Min(speed, Max) : 0;
}
