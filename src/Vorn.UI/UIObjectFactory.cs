using System.Numerics;
using Vorn.Engine;

namespace Vorn.UI;

/// <summary>
/// Builds objects from package items. A loader creator replaces the plain <see cref="UILoader"/>
/// wherever a package asks for a loader; <see cref="Reset"/> takes it away again.
/// </summary>
public sealed class UIObjectFactory
{
    private readonly UIContext _context;

    internal UIObjectFactory(UIContext context) => _context = context;

    /// <summary>Makes the loaders that packages ask for; null for plain <see cref="UILoader"/>s.</summary>
    public Func<UILoader>? LoaderCreator { get; set; }

    /// <summary>
    /// Changes the factory of the current world; the factories of other worlds keep their own
    /// creator.
    /// </summary>
    public static void SetLoaderCreator(Func<UILoader>? creator) => UIContext.Current.Factory.LoaderCreator = creator;

    /// <summary>Forgets every creator hook of the current world.</summary>
    public static void Reset() => UIContext.Current.Factory.LoaderCreator = null;

    /// <summary>
    /// A creator that returns null also ends in a plain loader, so callers get an object either
    /// way.
    /// </summary>
    public UILoader NewLoader() => LoaderCreator?.Invoke() ?? new UILoader();

    /// <summary>The object of the item at <paramref name="url"/>; null, with the reason logged, when there is none.</summary>
    public UIObject? CreateObjectFromUrl(string url)
    {
        var found = _context.Packages.FindItem(url, out var item);
        if (found != UrlLookup.Found)
        {
            EngineLog.Error("No UI item at " + url + ": " + found switch
            {
                UrlLookup.PackageMissing => "its package is not registered; add the package first.",
                UrlLookup.ItemMissing => "its package has no such item.",
                _ => "not a \"ui://\" URL.",
            });
            return null;
        }
        return CreateObject(item!);
    }

    /// <summary>The object of a component or image item; null for items that are not shown on their own.</summary>
    public UIObject? CreateObject(PackageItem item) => item.Type switch
    {
        PackageItemType.Component => BuildComponent(item, []),
        PackageItemType.Image => new UIImage { Item = item, Name = item.Name, Size = item.Size },
        _ => null,
    };

    /// <summary>
    /// The set holds the components being built, from the outermost down to this one, and the whole
    /// recursion shares it. If A holds B and B holds A, the set is {A, B} when A comes up again,
    /// Add returns false and the build stops with an exception instead of recursing without end.
    /// </summary>
    private UIComponent BuildComponent(PackageItem item, HashSet<PackageItem> building)
    {
        if (!building.Add(item))
            throw new UIPackageException("UI component " + item + " contains itself through its children; fix the package.");
        var description = item.Component!;
        var component = new UIComponent { Name = item.Name, PackageItem = item, BackgroundColor = description.Background };
        component.SetSize(description.Size.X, description.Size.Y);
        // Controllers go in before the children because CreateChild looks up a child's gear
        // controller on this component by name. The selected page is passed as its index: pages
        // "up" and "down" with "down" selected give 1.
        foreach (var c in description.Controllers)
            component.AddController(new UIController(c.Name, c.Pages, c.Pages.ToList().IndexOf(c.Selected)));
        foreach (var child in description.Children)
            component.AddChild(CreateChild(item, child, component, building));
        // Leaving the set lets the same component appear again beside this one; two copies of B
        // under A are no cycle.
        building.Remove(item);
        return component;
    }

    /// <summary>
    /// Runs before the child is added to the parent, so size, gear and relations are in place when
    /// BuildComponent calls AddChild.
    /// </summary>
    private UIObject CreateChild(PackageItem owner, ChildDescription child, UIComponent parent, HashSet<PackageItem> building)
    {
        // A child without a source skips the lookup and logs nothing. When Resolve finds nothing,
        // the build goes on: an image gets no item and a component child falls through to an empty
        // UIComponent, so its siblings still appear.
        PackageItem? source = child.Source is null ? null : Resolve(owner, child);
        UIObject o = child.Type switch
        {
            ChildType.Graph => new UIGraph { Color = child.Color },
            ChildType.Image => new UIImage { Item = source?.Type == PackageItemType.Image ? source : null, Color = child.Color },
            ChildType.Text => Text(new UITextField(), child),
            ChildType.RichText => Text(new UIRichTextField(), child),
            ChildType.Progress => Progress(child),
            ChildType.Slider => Slider(child),
            ChildType.Button => new UIButton
            {
                Title = child.Text,
                Font = child.Font ?? "",
                FontSize = child.FontSize,
                TitleColor = child.Color,
                BackgroundColor = child.Background ?? Color.FromBytes(0x2d, 0x6c, 0xdf),
                Icon = child.Icon,
            },
            ChildType.Loader => NewLoader(),
            ChildType.Component when source?.Type == PackageItemType.Component => BuildComponent(source, building),
            _ => new UIComponent(),
        };
        o.Name = child.Name;
        // The child's own size wins, even (0, 0), since only null moves on; then a source size
        // other than zero, then the default of the type. A button with neither gets 160 by 50.
        var size = child.Size ?? (source is not null && source.Size != Vector2.Zero ? source.Size : DefaultSize(child.Type));
        o.SetSize(size.X, size.Y);
        o.SetPivot(child.Pivot.X, child.Pivot.Y, child.PivotAsAnchor);
        o.SetPosition(child.Position.X, child.Position.Y);
        o.Visible = child.Visible;
        if (child.Gear is { } gear)
            o.SetGear(parent.GetController(gear.Controller), gear.Pages);
        foreach (var relation in child.Relations)
            o.AddRelation(parent, relation);
        // Tests the object and not the child type, so a loader made by LoaderCreator gets its fill
        // and URL too.
        if (o is UILoader loader)
        {
            loader.Fill = child.LoaderFill;
            loader.Url = child.Url ?? "";
        }
        return o;
    }

    /// <summary>
    /// Needs a child with a source. A child that names no package means the package of the
    /// component it sits in. The log tells an unregistered package from a missing item, as they
    /// call for different repairs.
    /// </summary>
    private PackageItem? Resolve(PackageItem owner, ChildDescription child)
    {
        var packageId = child.Package ?? owner.Owner.Id;
        var package = _context.Packages.GetById(packageId);
        var item = package?.GetItem(child.Source!);
        if (item is null)
        {
            EngineLog.Error("UI component " + owner + ": child \"" + child.Name + "\" shows item " + child.Source + " of package " + packageId
                + (package is null ? ", which is not registered; add that package before creating this component." : ", which has no such item."));
        }
        return item;
    }

    /// <summary>
    /// Fills the given field and returns it, so plain and rich text share these settings. A missing
    /// font becomes the empty name, which UIConfig.ResolveFont maps to the default font.
    /// </summary>
    private static UITextField Text(UITextField field, ChildDescription child)
    {
        field.Text = child.Text;
        field.Font = child.Font ?? "";
        field.FontSize = child.FontSize;
        field.Color = child.Color;
        field.Align = child.Align;
        field.VerticalAlign = child.VerticalAlign;
        return field;
    }

    private static UIProgressBar Progress(ChildDescription child)
    {
        var bar = new UIProgressBar { FillColor = child.Fill };
        if (child.Background is { } background)
            bar.BackgroundColor = background;
        // The range is set before the value, so the value meets the child's limits and not the
        // ones a new bar starts with.
        bar.Min = child.Min;
        bar.Max = child.Max;
        bar.Value = child.Value;
        return bar;
    }

    private static UISlider Slider(ChildDescription child)
    {
        var slider = new UISlider
        {
            FillColor = child.Fill,
            Horizontal = child.Horizontal,
            GripSize = child.GripSize,
            Step = child.Step,
            WholeNumbers = child.WholeNumbers,
        };
        // A track or grip colour left out of the package keeps the slider's own.
        if (child.Track is { } track)
            slider.TrackColor = track;
        if (child.Grip is { } grip)
            slider.GripColor = grip;
        // Range before value, as for the progress bar; step and whole numbers are already set by
        // the initializer above.
        slider.Min = child.Min;
        slider.Max = child.Max;
        slider.Value = child.Value;
        return slider;
    }

    /// <summary>
    /// Last resort for a child with no size of its own or from its source. Types not listed, such
    /// as graphs and loaders, get 100 by 100.
    /// </summary>
    private static Vector2 DefaultSize(ChildType type) => type switch
    {
        ChildType.Slider => new(300, 40),
        ChildType.Text or ChildType.RichText => new(200, 30),
        ChildType.Button => new(160, 50),
        ChildType.Progress => new(300, 20),
        _ => new(100, 100),
    };
}
