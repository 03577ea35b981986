using System.Numerics;
using Vorn.Engine;

namespace Vorn.UI;

/// <summary>
/// Anything on the UI: name, visibility, placement in its parent's coordinates (design units, y
/// down) and size. Position is the top-left corner unless the pivot is used as the anchor, when
/// it is the pivot's point.
/// </summary>
public class UIObject
{
    private Vector2 _position;
    private Vector2 _size;
    private Vector2 _pivot;
    private bool _pivotAsAnchor;
    private Relations? _relations;

    public string Name { get; set; } = "";

    /// <summary>The item this object was built from, if any.</summary>
    public PackageItem? PackageItem { get; internal set; }

    public UIComponent? Parent { get; internal set; }

    /// <summary>The object's own switch; see <see cref="IsDisplayed"/> for what controllers add.</summary>
    public bool Visible { get; set; } = true;

    /// <summary>False: clicks pass through this object and its children.</summary>
    public bool Touchable { get; set; } = true;

    /// <summary>Shown only while this controller is on one of <see cref="GearPages"/>.</summary>
    public UIController? GearController { get; private set; }

    public IReadOnlyCollection<string> GearPages { get; private set; } = [];

    /// <summary>Raised after the size changed, with the old size.</summary>
    public event Action<UIObject, Vector2>? SizeChanged;

    public float X
    {
        get => _position.X;
        set => SetPosition(value, _position.Y);
    }

    public float Y
    {
        get => _position.Y;
        set => SetPosition(_position.X, value);
    }

    public Vector2 Position
    {
        get => _position;
        set => SetPosition(value.X, value.Y);
    }

    public float Width
    {
        get => _size.X;
        set => SetSize(value, _size.Y);
    }

    public float Height
    {
        get => _size.Y;
        set => SetSize(_size.X, value);
    }

    public Vector2 Size
    {
        get => _size;
        set => SetSize(value.X, value.Y);
    }

    /// <summary>Relative point of the object, (0, 0) top-left to (1, 1) bottom-right.</summary>
    public Vector2 Pivot => _pivot;

    public bool PivotAsAnchor => _pivotAsAnchor;

    /// <summary>The top-left corner in the parent's coordinates.</summary>
    public Vector2 TopLeft => _pivotAsAnchor ? _position - _pivot * _size : _position;

    public Rect LocalRect => new(TopLeft.X, TopLeft.Y, _size.X, _size.Y);

    public Relations Relations => _relations ??= new Relations(this);

    /// <summary>Visible, and its controller (if any) is on one of its pages.</summary>
    public bool IsDisplayed => Visible && (GearController is null || GearPages.Contains(GearController.SelectedPage));

    /// <summary>Displayed, and so is every parent up to the root.</summary>
    public bool IsShownOnRoot => IsDisplayed && (this is UIRoot || (Parent?.IsShownOnRoot ?? false));

    public UIRoot? Root
    {
        get
        {
            UIObject? o = this;
            while (o is not null && o is not UIRoot)
                o = o.Parent;
            return o as UIRoot;
        }
    }

    public UITextField? AsTextField => this as UITextField;

    public UIRichTextField? AsRichTextField => this as UIRichTextField;

    public UIProgressBar? AsProgressBar => this as UIProgressBar;

    public UIButton? AsButton => this as UIButton;

    public UISlider? AsSlider => this as UISlider;

    public UILoader? AsLoader => this as UILoader;

    public UIComponent? AsComponent => this as UIComponent;

    public UIImage? AsImage => this as UIImage;

    public void SetPosition(float x, float y) => _position = new Vector2(x, y);

    public void SetSize(float width, float height)
    {
        var old = _size;
        var size = new Vector2(Math.Max(0, width), Math.Max(0, height));
        if (size == old)
            return;
        _size = size;
        OnSizeChanged();
        SizeChanged?.Invoke(this, old);
    }

    /// <summary>Sets the pivot; as anchor, the current top-left corner stays where it is.</summary>
    public void SetPivot(float x, float y, bool asAnchor = false)
    {
        var topLeft = TopLeft;
        _pivot = new Vector2(x, y);
        _pivotAsAnchor = asAnchor;
        _position = asAnchor ? topLeft + _pivot * _size : topLeft;
    }

    /// <summary>Places the top-left corner, whatever the pivot.</summary>
    public void SetTopLeft(Vector2 topLeft) => _position = _pivotAsAnchor ? topLeft + _pivot * _size : topLeft;

    /// <summary>Shows this object only while <paramref name="controller"/> is on one of <paramref name="pages"/>; null to stop.</summary>
    public void SetGear(UIController? controller, IEnumerable<string>? pages = null)
    {
        GearController = controller;
        GearPages = controller is null ? [] : new HashSet<string>(pages ?? [], StringComparer.Ordinal);
    }

    /// <summary>Sizes the object to the whole root.</summary>
    public void MakeFullScreen()
    {
        var root = Root ?? UIRoot.Instance;
        SetSize(root.Width, root.Height);
    }

    /// <summary>Centres the object in its parent (the root when it has none); keeps it centred when <paramref name="keepCentred"/>.</summary>
    public void Center(bool keepCentred = false)
    {
        UIObject target = Parent ?? UIRoot.Instance;
        SetTopLeft((target.Size - Size) / 2);
        if (keepCentred)
            AddRelation(target, RelationType.Center);
    }

    public void AddRelation(UIObject target, RelationType type) => Relations.Add(target, type);

    public void RemoveRelation(UIObject target, RelationType type) => _relations?.Remove(target, type);

    public void RemoveFromParent() => Parent?.RemoveChild(this);

    /// <summary>Converts a point of this object (from its top-left) to root coordinates.</summary>
    public Vector2 LocalToRoot(Vector2 point)
    {
        UIObject? o = this;
        while (o is not null && o is not UIRoot)
        {
            point += o.TopLeft;
            o = o.Parent;
        }
        return point;
    }

    public Vector2 RootToLocal(Vector2 point) => point - LocalToRoot(Vector2.Zero);

    /// <summary>Lets go of relations and event handlers; the object should not be used afterwards.</summary>
    public virtual void Dispose()
    {
        RemoveFromParent();
        _relations?.Clear();
        SizeChanged = null;
    }

    public override string ToString() => GetType().Name + " \"" + Name + "\"";

    protected virtual void OnSizeChanged()
    {
    }

    /// <summary>Emits this object's drawing; <paramref name="topLeft"/> is its corner in root coordinates.</summary>
    internal virtual void Draw(UIDrawContext context, Vector2 topLeft)
    {
    }

    /// <summary>The topmost object under a point given from this object's top-left, or null.</summary>
    internal virtual UIObject? HitTest(Vector2 point) => IsHitBy(point) ? this : null;

    /// <summary>Whether the object catches clicks at a point of its own rectangle.</summary>
    protected virtual bool CatchesClicks => true;

    private protected bool IsHitBy(Vector2 point) =>
        CatchesClicks && point.X >= 0 && point.Y >= 0 && point.X < Width && point.Y < Height;
}
