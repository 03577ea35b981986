using Vorn.Engine;
using Vorn.Skeleton.Engine;

/// <summary>
/// Brightens or darkens the skeleton of one object for a while (a highlighted unit, a shaded one):
/// <see cref="SetWrapTarget"/> picks the skeleton on the object or below it, <see cref="SetBrightness"/>
/// scales its colour through a <see cref="SpineFillHelper"/>, and <see cref="Dispose"/> draws it as
/// it was again and lets go of it.
/// </summary>
#pragma warning disable CA1050 // Scripts know this class by its bare name.
public sealed class SpineGoWrapper : IDisposable
#pragma warning restore CA1050
{
    private const float AsDrawn = 1;

    private SpineFillHelper? _fill;
    private bool _brightened;

    /// <summary>
    /// Lets go of the object wrapped before (its brightness put back) and wraps the first skeleton on
    /// <paramref name="target"/> or below it; without one, a warning and nothing is wrapped.
    /// </summary>
    public void SetWrapTarget(GameObject? target)
    {
        Dispose();
        if (target is not { IsDestroyed: false })
        {
            EngineLog.Warning("SpineGoWrapper.SetWrapTarget: the object is missing or destroyed, so nothing is wrapped; pass the skeleton's object.");
            return;
        }
        if (target.GetComponentInChildren<SkeletonAnimationComponent>(includeInactive: true) is not { } skeleton)
        {
            EngineLog.Warning("SpineGoWrapper.SetWrapTarget: " + target.Name + " has no skeleton animation on it or below it, so nothing is wrapped; SetBrightness will change nothing.");
            return;
        }
        _fill = new SpineFillHelper(skeleton.GameObject);
    }

    /// <summary>Scales the wrapped skeleton's colour (1 as drawn); nothing while nothing is wrapped.</summary>
    public void SetBrightness(float brightness)
    {
        if (_fill is null)
            return;
        _fill.SetFillBrightness(brightness);
        _brightened = true;
    }

    /// <summary>Draws the wrapped skeleton at its own brightness again and lets go of it; calling it again does nothing.</summary>
    public void Dispose()
    {
        if (_brightened)
            _fill!.SetFillBrightness(AsDrawn);
        _fill = null;
        _brightened = false;
    }
}
