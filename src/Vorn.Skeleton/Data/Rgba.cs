namespace Vorn.Skeleton;

/// <summary>A colour with straight (not premultiplied) alpha, each channel 0..1.</summary>
public readonly record struct Rgba(float R, float G, float B, float A)
{
    public static Rgba White { get; } = new(1, 1, 1, 1);

    /// <summary>Channel by channel: how tints combine (skeleton × slot × attachment).</summary>
    public static Rgba operator *(Rgba left, Rgba right) =>
        new(left.R * right.R, left.G * right.G, left.B * right.B, left.A * right.A);

    public static Rgba Lerp(Rgba from, Rgba to, float amount) => new(
        from.R + (to.R - from.R) * amount,
        from.G + (to.G - from.G) * amount,
        from.B + (to.B - from.B) * amount,
        from.A + (to.A - from.A) * amount);
}
