namespace Vorn.UI;

/// <summary>Starts tweens in the current world; they run from the next frame on.</summary>
public static class UITween
{
    /// <summary>A tween of a value from <paramref name="from"/> to <paramref name="to"/> over <paramref name="duration"/> seconds, with the default easing.</summary>
    public static UITweener To(double from, double to, float duration)
    {
        var context = UIContext.Current;
        _ = context.Root; // the root's driver advances tweens
        return context.Tweens.Add(new UITweener(from, to, duration, context.Config.DefaultEase));
    }

    public static bool IsTweening(object target) => UIContext.Current.Tweens.IsTweening(target);

    public static void Kill(object target, bool complete = false) => UIContext.Current.Tweens.Kill(target, complete);
}
