using Vorn.Engine;
using Vorn.UI;

/// <summary>
/// A breathing bloom: when it starts, the <see cref="Bloom"/> on its object swings its blur spread by
/// 2.5 and its intensity by 1 either side of the values it had, back and forth every 3 seconds,
/// through the UI's tweens, for as long as the component lives.
/// </summary>
#pragma warning disable CA1050 // Scenes know this component by its bare name.
public sealed class SceneValTween : Behaviour
#pragma warning restore CA1050
{
    private const float Seconds = 3;
    private const float SpreadSwing = 2.5f;
    private const float IntensitySwing = 1;

    /// <summary>The bloom on the same object, found when the component starts.</summary>
    public Bloom? bloom;

    protected override void Start()
    {
        bloom = GetComponent<Bloom>();
        if (bloom is null)
        {
            EngineLog.Warning("SceneValTween on " + Name + ": the object has no Bloom, so nothing breathes. Add a Bloom to the same object.");
            return;
        }
        var target = bloom;
        Breathe(target.BlurSpread, SpreadSwing, value => target.BlurSpread = value);
        Breathe(target.Intensity, IntensitySwing, value => target.Intensity = value);
    }

    // The tweens write into the bloom every frame: they end with the component.
    protected override void OnDestroy() => UIContext.For(World).Tweens.Kill(this, complete: false);

    private void Breathe(float middle, float swing, Action<float> write) =>
        UITween.To(middle - swing, middle + swing, Seconds)
            .SetRepeat(-1, yoyo: true)
            .SetTarget(this)
            .OnUpdate(tween => write((float)tween.Value));
}
