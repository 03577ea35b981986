using System.Numerics;
using Vorn.Engine;

namespace Vorn.UI;

/// <summary>
/// The top of the UI of one world. It covers the window; its coordinates are design units, screen
/// pixels divided by <see cref="ContentScaleFactor"/>. Each frame it follows the window's size,
/// turns mouse clicks into button clicks, advances tweens, and draws after the scene.
/// </summary>
public sealed class UIRoot : UIComponent
{
    private readonly UIContext _context;
    private UIButton? _pressed;
    private UISlider? _dragged;

    private UIRoot(UIContext context)
    {
        _context = context;
        Name = "UIRoot";
    }

    /// <summary>The current world's root.</summary>
    public static UIRoot Instance => UIContext.Current.Root;

    public static UIRoot For(World world) => UIContext.For(world).Root;

    /// <summary>Screen pixels per root unit.</summary>
    public float ContentScaleFactor { get; private set; } = 1;

    /// <summary>The design resolution; (0, 0) while none is set and one root unit is one pixel.</summary>
    public (int Width, int Height) DesignResolution { get; private set; }

    public ScreenMatchMode MatchMode { get; private set; }

    /// <summary>The screen size the root last followed, in pixels.</summary>
    public (int Width, int Height) ScreenSize { get; private set; }

    /// <summary>The camera component that draws the UI into its image instead of over the screen, if any (<see cref="UICamera"/>).</summary>
    public UICamera? Camera { get; internal set; }

    /// <summary>Fits the design resolution to the screen by width or by height, now and whenever the window changes.</summary>
    public void SetContentScaleFactor(int designWidth, int designHeight, ScreenMatchMode mode)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(designWidth);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(designHeight);
        DesignResolution = (designWidth, designHeight);
        MatchMode = mode;
        ApplyScreenSize(ScreenSize.Width, ScreenSize.Height);
    }

    public Vector2 ScreenToRoot(Vector2 screenPoint) => screenPoint / ContentScaleFactor;

    public Vector2 RootToScreen(Vector2 rootPoint) => rootPoint * ContentScaleFactor;

    /// <summary>The topmost object under a screen point that catches clicks, or null.</summary>
    public UIObject? ObjectAt(Vector2 screenPoint) => HitTest(ScreenToRoot(screenPoint));

    /// <summary>Follows the world's screen size now (the driver does it every frame).</summary>
    public void Refresh() => ApplyScreenSize(_context.World.App.ScreenWidth, _context.World.App.ScreenHeight);

    internal static UIRoot Create(UIContext context)
    {
        var root = new UIRoot(context);
        var world = context.World;
        var holder = new GameObject(world, "UIRoot");
        GameObject.KeepAcrossSceneLoads(holder);
        holder.AddComponent<UIRootDriver>().Root = root;
        world.Overlays.Add(root.Render);
        root.Refresh();
        return root;
    }

    /// <summary>
    /// Disposes every object on the root; one that fails to is logged and taken off all the same.
    /// A press in progress is forgotten.
    /// </summary>
    internal void DisposeChildren()
    {
        _pressed = null;
        _dragged = null;
        foreach (var child in Children.ToArray())
        {
            try
            {
                child.Dispose();
            }
            catch (Exception ex)
            {
                EngineLog.Exception(ex);
            }
        }
        RemoveChildren();
    }

    internal void Unhook() => _context.World.Overlays.Remove(Render);

    internal void OnFrame()
    {
        Refresh();
        ProcessInput(_context.World.Input);
        var time = _context.World.Time;
        _context.Tweens.Advance(time.DeltaTime, time.UnscaledDeltaTime);
    }

    private void ApplyScreenSize(int width, int height)
    {
        ScreenSize = (width, height);
        var (designWidth, designHeight) = DesignResolution;
        var scale = 1f;
        if (designWidth > 0 && width > 0 && height > 0)
            scale = MatchMode == ScreenMatchMode.MatchWidth ? (float)width / designWidth : (float)height / designHeight;
        ContentScaleFactor = scale;
        SetSize(width / scale, height / scale);
    }

    private void ProcessInput(InputState input)
    {
        var point = ScreenToRoot(input.MousePosition);
        if (input.WasPressed(MouseButton.Left))
        {
            var hit = HitTest(point);
            if (_context.Config.BringToFrontOnClick && WindowOf(hit) is { } window)
                SetChildIndex(window, ChildCount - 1);
            _pressed = ButtonOf(hit);
            if (_pressed is not null)
                _pressed.IsPressed = true;
            else if (hit is UISlider { Enabled: true } slider)
            {
                _dragged = slider;
                slider.BeginDrag(slider.RootToLocal(point));
            }
        }
        else if (_dragged is { IsShownOnRoot: true } held && input.MouseDelta != Vector2.Zero)
        {
            // Also on the frame of the release: where the mouse let go is where the grip stays.
            held.DragTo(held.RootToLocal(point));
        }
        if (_dragged is { } dragged && (input.WasReleased(MouseButton.Left) || !dragged.IsShownOnRoot))
        {
            _dragged = null;
            dragged.EndDrag();
        }
        if (input.WasReleased(MouseButton.Left) && _pressed is { } pressed)
        {
            _pressed = null;
            pressed.IsPressed = false;
            if (ReferenceEquals(ButtonOf(HitTest(point)), pressed) && pressed.IsShownOnRoot)
                pressed.FireClick();
        }
    }

    /// <summary>Over the screen, unless a camera draws the UI this frame.</summary>
    private void Render(DrawList frame)
    {
        if (Camera is not { DrawsUI: true })
            DrawInto(frame);
    }

    internal void DrawInto(DrawList frame)
    {
        if (IsDisplayed)
            DrawChildren(new UIDrawContext(frame, ContentScaleFactor, _context.Config), Vector2.Zero);
    }

    private static UIButton? ButtonOf(UIObject? hit)
    {
        for (var o = hit; o is not null; o = o.Parent)
        {
            if (o is UIButton { Enabled: true, Touchable: true } button)
                return button;
        }
        return null;
    }

    private UIObject? WindowOf(UIObject? hit)
    {
        for (var o = hit; o is not null; o = o.Parent)
        {
            if (ReferenceEquals(o.Parent, this))
                return o;
        }
        return null;
    }
}

/// <summary>Runs the root's frame work in the update phase; lives on a kept object named "UIRoot".</summary>
internal sealed class UIRootDriver : Behaviour
{
    internal UIRoot? Root;

    protected override void Update() => Root?.OnFrame();

    protected override void OnDestroy() => Root?.Unhook();
}
