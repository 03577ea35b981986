using System.Numerics;
using Vorn.Engine;
using Vorn.UI;

namespace Vorn.Host.Input;

/// <summary>
/// The button that UI navigation has reached. It moves among the enabled, touchable buttons shown in
/// the window (child of the root) it is in, to the nearest one in the direction asked, and is drawn
/// as a frame around the button, above the UI.
/// </summary>
internal sealed class UIFocus
{
    private const float FrameWidth = 3;
    private static readonly Color FrameColor = new(1f, 0.84f, 0.2f);

    private readonly List<UIButton> _candidates = [];

    public UIButton? Button { get; private set; }

    public void Clear() => Button = null;

    /// <summary>Forgets a button that was hidden, disabled or taken off the root.</summary>
    public void ForgetIfGone()
    {
        if (Button is { } button && !IsFocusable(button))
            Button = null;
    }

    /// <summary>
    /// Without a focus, takes the first button of the frontmost window that has one; else moves to the
    /// nearest button whose centre lies in the direction (x right, y up), if there is one.
    /// </summary>
    public void Move(UIRoot root, int x, int y)
    {
        ForgetIfGone();
        if (Button is null)
        {
            for (var i = root.ChildCount - 1; i >= 0 && Button is null; i--)
            {
                Collect(root.Children[i]);
                Button = _candidates.Count > 0 ? _candidates[0] : null;
            }
            return;
        }
        Collect(WindowOf(Button));
        var from = Centre(Button);
        // Root coordinates grow downwards.
        var direction = new Vector2(x, -y);
        UIButton? best = null;
        var bestScore = float.MaxValue;
        foreach (var candidate in _candidates)
        {
            var offset = Centre(candidate) - from;
            var along = Vector2.Dot(offset, direction);
            if (candidate == Button || along <= 0)
                continue;
            // Straight ahead beats off to the side: a step sideways counts twice.
            var score = along + 2 * MathF.Abs(offset.X * direction.Y - offset.Y * direction.X);
            if (score < bestScore)
            {
                best = candidate;
                bestScore = score;
            }
        }
        Button = best ?? Button;
    }

    /// <summary>A frame around the focused button, in screen pixels.</summary>
    public void Draw(DrawList frame, UIRoot root)
    {
        ForgetIfGone();
        if (Button is not { } button)
            return;
        var topLeft = root.RootToScreen(button.LocalToRoot(Vector2.Zero));
        var size = button.Size * root.ContentScaleFactor;
        frame.FillRect(new Rect(topLeft.X - FrameWidth, topLeft.Y - FrameWidth, size.X + 2 * FrameWidth, FrameWidth), FrameColor);
        frame.FillRect(new Rect(topLeft.X - FrameWidth, topLeft.Y + size.Y, size.X + 2 * FrameWidth, FrameWidth), FrameColor);
        frame.FillRect(new Rect(topLeft.X - FrameWidth, topLeft.Y, FrameWidth, size.Y), FrameColor);
        frame.FillRect(new Rect(topLeft.X + size.X, topLeft.Y, FrameWidth, size.Y), FrameColor);
    }

    private static bool IsFocusable(UIButton button) => button is { Enabled: true, Touchable: true, IsShownOnRoot: true };

    private static Vector2 Centre(UIObject o) => o.LocalToRoot(o.Size / 2);

    private static UIObject WindowOf(UIObject o)
    {
        while (o.Parent is { } parent && parent is not UIRoot)
            o = parent;
        return o;
    }

    /// <summary>The focusable buttons under <paramref name="top"/>, in drawing order.</summary>
    private void Collect(UIObject top)
    {
        _candidates.Clear();
        Walk(top);
    }

    private void Walk(UIObject o)
    {
        if (!o.IsDisplayed || !o.Touchable)
            return;
        if (o is UIButton button && IsFocusable(button))
            _candidates.Add(button);
        if (o is UIComponent component)
        {
            for (var i = 0; i < component.ChildCount; i++)
                Walk(component.Children[i]);
        }
    }
}
