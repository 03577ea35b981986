using System.Globalization;
using System.Numerics;
using Vorn.Engine;

namespace Vorn.UI;

/// <summary>
/// A value between <see cref="Min"/> and <see cref="Max"/> picked by dragging a grip along a track.
/// Horizontal sliders grow to the right, vertical ones upwards. A press on the track jumps the grip
/// there; a press on the grip drags it from where it was caught. Changes the user makes (dragging,
/// clicking, <see cref="StepBy"/>) raise <see cref="OnChanged"/>; setting <see cref="Value"/> from
/// code does not, so a handler that sets it cannot loop.
/// </summary>
public class UISlider : UIObject
{
    private double _min;
    private double _max = 100;
    private double _value;
    private double _step;
    private bool _wholeNumbers;
    private float _dragOffset;

    public Color TrackColor { get; set; } = Color.FromBytes(0x1e, 0x26, 0x33);

    /// <summary>The track from the minimum end up to the grip.</summary>
    public Color FillColor { get; set; } = Color.FromBytes(0x3c, 0xc8, 0x6e);

    public Color GripColor { get; set; } = Color.FromBytes(0xf2, 0xf5, 0xfb);

    /// <summary>True: the minimum is at the left; false: at the bottom.</summary>
    public bool Horizontal { get; set; } = true;

    /// <summary>The grip's length along the track; 0 or less: as long as the slider is thick (a square grip).</summary>
    public float GripSize { get; set; }

    /// <summary>A disabled slider ignores the mouse and steps and is drawn greyed.</summary>
    public bool Enabled { get; set; } = true;

    /// <summary>Between a press on the slider and its release.</summary>
    public bool IsDragging { get; private set; }

    /// <summary>Handlers of a change the user made; read <see cref="Value"/> in them.</summary>
    public EventListener OnChanged { get; } = new();

    public double Min
    {
        get => _min;
        set
        {
            if (Refused(value, nameof(Min)))
                return;
            _min = value;
            _value = Normalise(_value);
        }
    }

    public double Max
    {
        get => _max;
        set
        {
            if (Refused(value, nameof(Max)))
                return;
            _max = value;
            _value = Normalise(_value);
        }
    }

    /// <summary>Always in the range (and whole when <see cref="WholeNumbers"/>); NaN is refused and the value stays.</summary>
    public double Value
    {
        get => _value;
        set
        {
            if (double.IsNaN(value))
            {
                Warn("Value", value);
                return;
            }
            _value = Normalise(value);
        }
    }

    /// <summary>Values are rounded to whole numbers (halves away from zero).</summary>
    public bool WholeNumbers
    {
        get => _wholeNumbers;
        set
        {
            _wholeNumbers = value;
            _value = Normalise(_value);
        }
    }

    /// <summary>What one key step moves; 0 or less: a tenth of the range. Whole-number sliders step by at least 1.</summary>
    public double Step
    {
        get => _step;
        set
        {
            if (!Refused(value, nameof(Step)))
                _step = value;
        }
    }

    /// <summary>0 at <see cref="Min"/>, 1 at <see cref="Max"/>.</summary>
    public double Percent => _max == _min ? 0 : Math.Clamp((_value - _min) / (_max - _min), 0, 1);

    /// <summary>Moves the value by <paramref name="steps"/> steps as the user would; false when it did not change.</summary>
    public bool StepBy(int steps)
    {
        if (!Enabled || steps == 0)
            return false;
        var step = _step > 0 ? _step : Math.Abs(_max - _min) / 10;
        if (_wholeNumbers)
            step = Math.Max(1, Math.Round(step, MidpointRounding.AwayFromZero));
        return ChangeByUser(_value + steps * step * (_max >= _min ? 1 : -1));
    }

    /// <summary>Also drops the change handlers.</summary>
    public override void Dispose()
    {
        OnChanged.Clear();
        IsDragging = false;
        base.Dispose();
    }

    /// <summary>A press at a point of the slider (from its top-left): on the grip it catches it, elsewhere the grip jumps there.</summary>
    internal void BeginDrag(Vector2 local)
    {
        if (!Enabled)
            return;
        IsDragging = true;
        var along = Along(local);
        var offset = along - GripCentre();
        _dragOffset = MathF.Abs(offset) <= GripLength() / 2 ? offset : 0;
        ChangeByUser(ValueAt(along - _dragOffset));
    }

    internal void DragTo(Vector2 local)
    {
        if (IsDragging && Enabled)
            ChangeByUser(ValueAt(Along(local) - _dragOffset));
    }

    internal void EndDrag() => IsDragging = false;

    internal override void Draw(UIDrawContext context, Vector2 topLeft)
    {
        var track = TrackColor;
        var fill = FillColor;
        var grip = IsDragging ? Color.Lerp(GripColor, Color.Black, 0.2f) : GripColor;
        if (!Enabled)
        {
            var grey = new Color(0.5f, 0.5f, 0.5f);
            track = Color.Lerp(track, grey, 0.6f);
            fill = Color.Lerp(fill, grey, 0.6f);
            grip = Color.Lerp(grip, grey, 0.6f);
        }
        var length = Horizontal ? Width : Height;
        var cross = Horizontal ? Height : Width;
        var thickness = MathF.Max(2, cross / 3);
        var inset = (cross - thickness) / 2;
        var gripLength = GripLength();
        var centre = GripCentre();
        if (Horizontal)
        {
            context.FillRect(topLeft + new Vector2(0, inset), new Vector2(length, thickness), track);
            context.FillRect(topLeft + new Vector2(0, inset), new Vector2(centre, thickness), fill);
            context.FillRect(topLeft + new Vector2(centre - gripLength / 2, 0), new Vector2(gripLength, cross), grip);
        }
        else
        {
            context.FillRect(topLeft + new Vector2(inset, 0), new Vector2(thickness, length), track);
            context.FillRect(topLeft + new Vector2(inset, length - centre), new Vector2(thickness, centre), fill);
            context.FillRect(topLeft + new Vector2(0, length - centre - gripLength / 2), new Vector2(cross, gripLength), grip);
        }
    }

    private bool ChangeByUser(double value)
    {
        var old = _value;
        _value = Normalise(value);
        if (_value == old)
            return false;
        OnChanged.Call();
        return true;
    }

    private float GripLength()
    {
        var length = Horizontal ? Width : Height;
        var cross = Horizontal ? Height : Width;
        return MathF.Min(GripSize > 0 ? GripSize : cross, length);
    }

    /// <summary>Where the grip's centre is, measured along the track from the minimum end.</summary>
    private float GripCentre()
    {
        var gripLength = GripLength();
        var travel = (Horizontal ? Width : Height) - gripLength;
        return gripLength / 2 + (float)Percent * travel;
    }

    /// <summary>A point's distance along the track from the minimum end.</summary>
    private float Along(Vector2 local) => Horizontal ? local.X : Height - local.Y;

    private double ValueAt(float along)
    {
        var gripLength = GripLength();
        var travel = (Horizontal ? Width : Height) - gripLength;
        var share = travel > 0 ? Math.Clamp((along - gripLength / 2) / travel, 0, 1) : 0;
        return _min + share * (_max - _min);
    }

    private double Normalise(double v)
    {
        var (lo, hi) = _min <= _max ? (_min, _max) : (_max, _min);
        v = Math.Clamp(v, lo, hi);
        if (!_wholeNumbers)
            return v;
        v = Math.Round(v, MidpointRounding.AwayFromZero);
        if (v < lo)
            v = Math.Ceiling(lo);
        if (v > hi)
            v = Math.Floor(hi);
        // A range without a whole number in it keeps its lower end.
        return v < lo ? lo : v;
    }

    private bool Refused(double value, string what)
    {
        if (double.IsFinite(value))
            return false;
        Warn(what, value);
        return true;
    }

    private void Warn(string what, double value) =>
        EngineLog.Warning(this + ": " + what + " " + value.ToString(CultureInfo.InvariantCulture) + " refused (it must be a finite number); it stays "
            + (what switch { nameof(Min) => _min, nameof(Max) => _max, nameof(Step) => _step, _ => _value }).ToString(CultureInfo.InvariantCulture) + ".");
}
