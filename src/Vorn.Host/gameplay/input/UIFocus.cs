using System.Numerics;
using Vorn.Engine;
using Vorn.UI;

namespace Vorn.Host.Input;

/// <summary>
/// The button or slider that UI navigation has reached. It moves among the enabled, touchable buttons
/// and sliders shown in the window (child of the root) it is in, to the nearest one in the direction
/// asked, and is drawn as a frame around it, above the UI.
/// </summary>
internal sealed class UIFocus
{
    private const float FrameWidth = 3;
    private static readonly Color FrameColor = new(1f, 0.84f, 0.2f);

    private readonly List<UIObject> _candidates = [];

    /// <summary>The focused button or slider.</summary>
    public UIObject? Target { get; private set; }

    public UIButton? Button => Target as UIButton;

    public void Clear() => Target = null;

    /// <summary>Forgets a target that was hidden, disabled or taken off the root.</summary>
    public void ForgetIfGone()
    {
        if (Target is { } target && !IsFocusable(target))
            Target = null;
    }

    /// <summary>
    /// Without a focus, takes the first target of the frontmost window that has one; else moves to the
    /// nearest target whose centre lies in the direction (x right, y up), if there is one.
    /// </summary>
    public void Move(UIRoot root, int x, int y)
    {
        ForgetIfGone();
        if (Target is null)
        {
            for (var i = root.ChildCount - 1; i >= 0 && Target is null; i--)
            {
                Collect(root.Children[i]);
                Target = _candidates.Count > 0 ? _candidates[0] : null;
            }
            return;
        }
        Collect(WindowOf(Target));
        var from = Centre(Target);
        // Root coordinates grow downwards.
        var direction = new Vector2(x, -y);
        UIObject? best = null;
        var bestScore = float.MaxValue;
        foreach (var candidate in _candidates)
        {
            var offset = Centre(candidate) - from;
            var along = Vector2.Dot(offset, direction);
            if (candidate == Target || along <= 0)
                continue;
            // Straight ahead beats off to the side: a step sideways counts twice.
            var score = along + 2 * MathF.Abs(offset.X * direction.Y - offset.Y * direction.X);
            if (score < bestScore)
            {
                best = candidate;
                bestScore = score;
            }
        }
        Target = best ?? Target;
    }

    /// <summary>A frame around the focused target, in screen pixels.</summary>
    public void Draw(DrawList frame, UIRoot root)
    {
        ForgetIfGone();
        if (Target is not { } target)
            return;
        var topLeft = root.RootToScreen(target.LocalToRoot(Vector2.Zero));
        var size = target.Size * root.ContentScaleFactor;
        frame.FillRect(new Rect(topLeft.X - FrameWidth, topLeft.Y - FrameWidth, size.X + 2 * FrameWidth, FrameWidth), FrameColor);
        frame.FillRect(new Rect(topLeft.X - FrameWidth, topLeft.Y + size.Y, size.X + 2 * FrameWidth, FrameWidth), FrameColor);
        frame.FillRect(new Rect(topLeft.X - FrameWidth, topLeft.Y, FrameWidth, size.Y), FrameColor);
        frame.FillRect(new Rect(topLeft.X + size.X, topLeft.Y, FrameWidth, size.Y), FrameColor);
    }

    private static bool IsFocusable(UIObject o) =>
        o is UIButton { Enabled: true, Touchable: true, IsShownOnRoot: true } or UISlider { Enabled: true, Touchable: true, IsShownOnRoot: true };

    private static Vector2 Centre(UIObject o) => o.LocalToRoot(o.Size / 2);

    private static UIObject WindowOf(UIObject o)
    {
        while (o.Parent is { } parent && parent is not UIRoot)
            o = parent;
        return o;
    }

    /// <summary>The focusable buttons and sliders under <paramref name="top"/>, in drawing order.</summary>
    private void Collect(UIObject top)
    {
        _candidates.Clear();
        Walk(top);
    }

    private void Walk(UIObject o)
    {
        if (!o.IsDisplayed || !o.Touchable)
            return;
        if (IsFocusable(o))
            _candidates.Add(o);
        if (o is UIComponent component)
        {
            for (var i = 0; i < component.ChildCount; i++)
                Walk(component.Children[i]);
        }
    }
}
