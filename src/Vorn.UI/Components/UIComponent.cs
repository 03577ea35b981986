/*
 * Keeps one ordered child list that gives the paint order and, read backwards, the click order.
 * Adding goes through AddChildAt, which detaches the child from its old parent first, so that
 * Parent and list membership change together. Draw and HitTest recurse through the tree using each
 * child's TopLeft: drawing adds it to reach root coordinates, hit testing subtracts it to reach
 * the child's own.
 */
using System.Numerics;
using Vorn.Engine;

namespace Vorn.UI;

/// <summary>An object with children (drawn in order, the last on top) and controllers.</summary>
public class UIComponent : UIObject
{
    private readonly List<UIObject> _children = [];
    private readonly List<UIController> _controllers = [];

    /// <summary>Filled behind the children when set; a component with a background catches clicks.</summary>
    public Color? BackgroundColor { get; set; }

    public IReadOnlyList<UIObject> Children => _children;

    public int ChildCount => _children.Count;

    public IReadOnlyList<UIController> Controllers => _controllers;

    public T AddChild<T>(T child) where T : UIObject => AddChildAt(child, _children.Count);

    /// <summary>Non-generic form of <see cref="AddChild{T}(T)"/>, for scripts.</summary>
    public UIObject AddChild(UIObject child) => AddChildAt(child, _children.Count);

    public T AddChildAt<T>(T child, int index) where T : UIObject
    {
        ArgumentNullException.ThrowIfNull(child);
        // IsInside climbs from this object's parent, so adding a grandparent to its grandchild is
        // refused here; such a cycle would make the parent walks and recursive drawing endless.
        if (child is UIRoot || ReferenceEquals(child, this) || IsInside(child))
            throw new ArgumentException("Cannot add " + child + " to " + this + ": it would contain itself.", nameof(child));
        if (ReferenceEquals(child.Parent, this))
        {
            SetChildIndex(child, index);
            return child;
        }
        // Must precede the insert and the Parent assignment: RemoveChild on the old parent sets
        // Parent to null, and the child must not stay in two lists.
        child.RemoveFromParent();
        _children.Insert(Math.Clamp(index, 0, _children.Count), child);
        child.Parent = this;
        return child;
    }

    public void RemoveChild(UIObject child)
    {
        // An object that is not in this list keeps its Parent, so passing another component's
        // child changes nothing.
        if (_children.Remove(child))
            child.Parent = null;
    }

    public void RemoveChildren()
    {
        foreach (var child in _children.ToArray())
            RemoveChild(child);
    }

    public int GetChildIndex(UIObject child) => _children.IndexOf(child);

    public void SetChildIndex(UIObject child, int index)
    {
        var current = _children.IndexOf(child);
        if (current < 0)
            throw new ArgumentException(child + " is not a child of " + this + ".", nameof(child));
        // The index counts positions after the removal: in A, B, C, moving A to 2 leaves B, C and
        // then gives B, C, A.
        _children.RemoveAt(current);
        _children.Insert(Math.Clamp(index, 0, _children.Count), child);
    }

    /// <summary>The first direct child with this name, or null.</summary>
    public UIObject? GetChild(string name) => _children.FirstOrDefault(c => c.Name == name);

    /// <summary>A child down a path of names separated by '.', e.g. "panel.btn_ok".</summary>
    public UIObject? GetChildByPath(string path)
    {
        UIObject? current = this;
        // A missing name, or a part below something that is not a component, turns current into
        // null, which then carries through the remaining parts.
        foreach (var part in path.Split('.'))
            current = (current as UIComponent)?.GetChild(part);
        return current;
    }

    public UIObject? GetChildAt(int index) => index >= 0 && index < _children.Count ? _children[index] : null;

    public UIController AddController(UIController controller)
    {
        // GetController returns the first match, so a second controller of the same name could not
        // be reached by name.
        if (GetController(controller.Name) is not null)
            throw new ArgumentException(this + " already has a controller \"" + controller.Name + "\".", nameof(controller));
        controller.Owner = this;
        _controllers.Add(controller);
        return controller;
    }

    public UIController? GetController(string name) => _controllers.FirstOrDefault(c => c.Name == name);

    public override void Dispose()
    {
        // Iterates over a copy because each child's Dispose removes it from this list.
        foreach (var child in _children.ToArray())
            child.Dispose();
        base.Dispose();
    }

    protected override bool CatchesClicks => BackgroundColor is { A: > 0 };

    internal override void Draw(UIDrawContext context, Vector2 topLeft)
    {
        if (BackgroundColor is { } background)
            context.FillRect(topLeft, Size, background);
        DrawChildren(context, topLeft);
    }

    internal void DrawChildren(UIDrawContext context, Vector2 topLeft)
    {
        // By index, without a copy: a child that a resource callback removes mid-draw only costs the next one this frame.
        for (var i = 0; i < _children.Count; i++)
        {
            var child = _children[i];
            if (child.IsDisplayed)
                child.Draw(context, topLeft + child.TopLeft);
        }
    }

    internal override UIObject? HitTest(Vector2 point)
    {
        // Goes from the last child down, since that one is drawn on top. The component's own
        // rectangle is checked only afterwards, so children reaching outside it can still be hit.
        for (var i = _children.Count - 1; i >= 0; i--)
        {
            var child = _children[i];
            if (!child.IsDisplayed || !child.Touchable)
                continue;
            if (child.HitTest(point - child.TopLeft) is { } hit)
                return hit;
        }
        return IsHitBy(point) ? this : null;
    }

    private bool IsInside(UIObject candidateAncestor)
    {
        for (var o = Parent; o is not null; o = o.Parent)
        {
            if (ReferenceEquals(o, candidateAncestor))
                return true;
        }
        return false;
    }
}
