using System.Collections;
using System.Globalization;
using System.Numerics;
using Vorn.Engine;
using Vorn.UI;

#pragma warning disable CA1050 // The scripts know this class by its bare name.

/// <summary>
/// Fits a UI component to the screen's safe area. On a side with a cut-out the component keeps
/// <see cref="WIDTH_PADDING"/> design pixels from the screen edge; on a side without one its edge
/// follows the safe area.
/// </summary>
public sealed class SafeAreaAnchor
{
    public const int DESIGN_WIDTH = 2340;
    public const int WIDTH_PADDING = 30;


    private readonly UIComponent _cmp;
    private int _leftWidthOffset;
    private int _rightWidthOffset;

    public SafeAreaAnchor(UIComponent component)
    {
        _cmp = component;
        CalcWidthOffset();
        Refresh();
    }

    /// <summary>Design pixels the left edge moves right from the safe area's (negative: towards the screen edge).</summary>
    public int leftWidthOffset => _leftWidthOffset;

    /// <summary>Design pixels the right edge moves left from the safe area's (negative: towards the screen edge).</summary>
    public int rightWidthOffset => _rightWidthOffset;

    /// <summary>
    /// The safe area the anchors use, in pixels with its origin at the top left: the one the last
    /// <see cref="RequestSafeAreaInfo"/> stored, or the platform's current one before any request.
    /// </summary>
    public static Rect SafeArea
    {
        get
        {
            var world = World.RequireCurrent();
            return world.Services.TryGet<StoredArea>(out var stored) ? stored!.Area : TopLeftOrigin(world.App);
        }
    }

    /// <summary>Logs the screen and the UI root's size, reads and stores the safe area, then waits one frame.</summary>
    public static IEnumerator RequestSafeAreaInfo()
    {
        var world = World.RequireCurrent();
        var app = world.App;
        var root = UIRoot.For(world);
        EngineLog.Info(string.Format(CultureInfo.InvariantCulture, "Screen {0} x {1} pixels, UI root {2} x {3}", app.ScreenWidth, app.ScreenHeight, root.Width, root.Height));
        var area = app.SafeArea;
        EngineLog.Info(string.Format(CultureInfo.InvariantCulture, "Safe area x {0}, y {1}, width {2}, height {3} (origin bottom left)", area.X, area.Y, area.Width, area.Height));
        world.Services.Get<StoredArea>().Area = TopLeftOrigin(app);
        yield return null;
    }

    /// <summary>Works out the offsets of both sides from the stored safe area.</summary>
    public void CalcWidthOffset()
    {
        var screenWidth = Application.ScreenWidth;
        if (screenWidth <= 0)
        {
            _leftWidthOffset = _rightWidthOffset = 0;
            return;
        }
        var scale = Scale(screenWidth);
        var area = SafeArea;
        _leftWidthOffset = Padded((int)(-area.X / scale));
        _rightWidthOffset = Padded((int)((area.X + area.Width - screenWidth) / scale));
    }

    /// <summary>Places and sizes the component between the safe area's corners moved by the offsets.</summary>
    public void Refresh()
    {
        var scale = Scale(Application.ScreenWidth);
        var area = SafeArea;
        var topLeft = new Vector2((float)(area.X + scale * _leftWidthOffset), area.Y);
        var bottomRight = new Vector2((float)(area.X + area.Width - scale * _rightWidthOffset), area.Y + area.Height);
        var root = UIRoot.Instance;
        var first = root.ScreenToRoot(topLeft);
        var second = root.ScreenToRoot(bottomRight);
        // Root coordinates are the parent's own for a window; deeper down they are made relative.
        var position = _cmp.Parent is { } parent and not UIRoot ? parent.RootToLocal(first) : first;
        _cmp.SetPivot(0, 0, asAnchor: true);
        _cmp.SetPosition(position.X, position.Y);
        _cmp.SetSize(MathF.Abs(second.X - first.X), MathF.Abs(second.Y - first.Y));
    }

    private static double Scale(int screenWidth) => screenWidth / (double)DESIGN_WIDTH;

    private static int Padded(int offset) => offset == 0 ? 0 : offset + WIDTH_PADDING;

    private static Rect TopLeftOrigin(ApplicationState app)
    {
        var area = app.SafeArea;
        return new Rect(area.X, app.ScreenHeight - (area.Y + area.Height), area.Width, area.Height);
    }

    /// <summary>What the last safe-area request read, per world: pixels, origin at the top left.</summary>
    private sealed class StoredArea
    {
        public Rect Area;
    }
}
