using System.Numerics;

namespace Vorn.UI;

/// <summary>
/// How an object follows the size of others (its parent, usually the root): when a target's size
/// changes, size relations apply first, then centring, which accounts for the owner's new size.
/// </summary>
public sealed class Relations
{
    private readonly UIObject _owner;
    private readonly List<(UIObject Target, RelationType Type)> _items = [];
    private readonly HashSet<UIObject> _subscribed = [];

    internal Relations(UIObject owner) => _owner = owner;

    public IReadOnlyList<(UIObject Target, RelationType Type)> Items => _items;

    public void Add(UIObject target, RelationType type)
    {
        if (ReferenceEquals(target, _owner))
            throw new ArgumentException("An object cannot relate to itself.", nameof(target));
        if (_items.Contains((target, type)))
            return;
        _items.Add((target, type));
        if (_subscribed.Add(target))
            target.SizeChanged += OnTargetSizeChanged;
    }

    public void Remove(UIObject target, RelationType type)
    {
        _items.Remove((target, type));
        if (!_items.Any(i => ReferenceEquals(i.Target, target)) && _subscribed.Remove(target))
            target.SizeChanged -= OnTargetSizeChanged;
    }

    public void Clear()
    {
        foreach (var target in _subscribed)
            target.SizeChanged -= OnTargetSizeChanged;
        _subscribed.Clear();
        _items.Clear();
    }

    private void OnTargetSizeChanged(UIObject target, Vector2 oldSize)
    {
        var delta = target.Size - oldSize;
        var ownerOld = _owner.Size;
        var size = ownerOld;
        foreach (var (t, type) in _items)
        {
            if (!ReferenceEquals(t, target))
                continue;
            if (type is RelationType.Width or RelationType.Size)
                size.X += delta.X;
            if (type is RelationType.Height or RelationType.Size)
                size.Y += delta.Y;
        }
        _owner.SetSize(size.X, size.Y);
        var grown = _owner.Size - ownerOld;
        if (_items.Contains((target, RelationType.Center)))
            _owner.SetTopLeft(_owner.TopLeft + (delta - grown) / 2);
        // Edge relations keep the owner's far edge at the same distance from the target's.
        var edge = new Vector2(
            _items.Contains((target, RelationType.Right)) ? delta.X - grown.X : 0,
            _items.Contains((target, RelationType.Bottom)) ? delta.Y - grown.Y : 0);
        if (edge != Vector2.Zero)
            _owner.SetTopLeft(_owner.TopLeft + edge);
    }
}
