using System.Numerics;
using Vorn.Engine;

namespace Vorn.UI;

/// <summary>A bar filled from the left by the share of <see cref="Value"/> between <see cref="Min"/> and <see cref="Max"/>.</summary>
public class UIProgressBar : UIObject
{
    private double _min;
    private double _max = 100;
    private double _value;
    private UITweener? _tween;

    public Color BackgroundColor { get; set; } = Color.FromBytes(0x1e, 0x26, 0x33);

    public Color FillColor { get; set; } = Color.FromBytes(0x3c, 0xc8, 0x6e);

    public double Min
    {
        get => _min;
        set
        {
            _min = value;
            _value = Clamp(_value);
        }
    }

    public double Max
    {
        get => _max;
        set
        {
            _max = value;
            _value = Clamp(_value);
        }
    }

    /// <summary>Always between <see cref="Min"/> and <see cref="Max"/>; values outside are clamped.</summary>
    public double Value
    {
        get => _value;
        set => _value = Clamp(value);
    }

    /// <summary>0 at <see cref="Min"/>, 1 at <see cref="Max"/>.</summary>
    public double Percent => _max == _min ? (_value >= _max ? 1 : 0) : (_value - _min) / (_max - _min);

    /// <summary>The running value tween, if any.</summary>
    public UITweener? ValueTween => _tween is { IsRunning: true } ? _tween : null;

    /// <summary>
    /// Animates the value from where it is to <paramref name="value"/> (clamped) over
    /// <paramref name="duration"/> seconds with the default easing; a running value tween stops
    /// first, without completing.
    /// </summary>
    public UITweener TweenValue(double value, float duration)
    {
        _tween?.Kill();
        _tween = UITween.To(_value, Clamp(value), duration).SetTarget(this).OnUpdate(t => Value = t.Value);
        return _tween;
    }

    /// <summary>Also stops a running value tween, without completing it.</summary>
    public override void Dispose()
    {
        _tween?.Kill();
        _tween = null;
        base.Dispose();
    }

    protected override bool CatchesClicks => false;

    internal override void Draw(UIDrawContext context, Vector2 topLeft)
    {
        context.FillRect(topLeft, Size, BackgroundColor);
        var fill = (float)Math.Clamp(Percent, 0, 1) * Width;
        context.FillRect(topLeft, new Vector2(fill, Height), FillColor);
    }

    private double Clamp(double v)
    {
        var (lo, hi) = _min <= _max ? (_min, _max) : (_max, _min);
        return double.IsNaN(v) ? lo : Math.Clamp(v, lo, hi);
    }
}
