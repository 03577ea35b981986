using Vorn.Engine;

namespace Vorn.UI;

/// <summary>
/// The UI of one world: its packages, settings, tweens, object factory and root. Static entry
/// points (<see cref="UIPackage"/>, <see cref="UIConfig"/>, <see cref="UITween"/>,
/// <see cref="UIObjectFactory"/>, <see cref="UIRoot.Instance"/>) work on the current world's.
/// </summary>
public sealed class UIContext
{
    private UIRoot? _root;

    private UIContext(World world)
    {
        World = world;
        Factory = new UIObjectFactory(this);
    }

    public static UIContext Current => For(World.RequireCurrent());

    public static UIContext For(World world) => world.Services.GetOrAdd(static w => new UIContext(w));

    public World World { get; }

    public UIPackageRegistry Packages { get; } = new();

    public UIConfig Config { get; } = new();

    public UITweenManager Tweens { get; } = new();

    public UIObjectFactory Factory { get; }

    /// <summary>The root, created with its frame hooks on first use.</summary>
    public UIRoot Root => _root ??= UIRoot.Create(this);

    public bool HasRoot => _root is not null;

    /// <summary>
    /// Empties the UI of what a run of the game left in it (a reload does this once the run's VM is
    /// gone, since those objects may call its functions): every tween stops without completing, every
    /// object on the root is disposed with its relations and handlers, every package is removed with
    /// its loaded files, and the factory's hooks go. The settings and the root's design stay.
    /// </summary>
    public void Clear()
    {
        // Tweens first, so none moves an object being disposed; packages last, after the objects
        // that draw from them.
        Tweens.KillAll();
        _root?.DisposeChildren();
        Packages.RemoveAll();
        Factory.LoaderCreator = null;
    }
}
