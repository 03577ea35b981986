using System.Runtime.CompilerServices;
using Vorn.Engine;

namespace Vorn.UI;

/// <summary>
/// The UI of one world: its packages, settings, tweens, object factory and root. Static entry
/// points (<see cref="UIPackage"/>, <see cref="UIConfig"/>, <see cref="UITween"/>,
/// <see cref="UIObjectFactory"/>, <see cref="UIRoot.Instance"/>) work on the current world's.
/// </summary>
public sealed class UIContext
{
    private static readonly ConditionalWeakTable<World, UIContext> Contexts = [];

    private UIRoot? _root;

    private UIContext(World world)
    {
        World = world;
        Factory = new UIObjectFactory(this);
    }

    public static UIContext Current => For(World.RequireCurrent());

    public static UIContext For(World world) => Contexts.GetValue(world, static w => new UIContext(w));

    public World World { get; }

    public UIPackageRegistry Packages { get; } = new();

    public UIConfig Config { get; } = new();

    public UITweenManager Tweens { get; } = new();

    public UIObjectFactory Factory { get; }

    /// <summary>The root, created with its frame hooks on first use.</summary>
    public UIRoot Root => _root ??= UIRoot.Create(this);

    public bool HasRoot => _root is not null;
}
