using System.Numerics;
using Vorn.Engine;

namespace Vorn.UI;

/// <summary>
/// Shows what a URL names: an image or a component item of a package, or a texture handed over
/// from outside. Subclasses may change how content is loaded (register a creator with
/// <see cref="UIObjectFactory.SetLoaderCreator"/> so that packages build them).
/// </summary>
public class UILoader : UIObject
{
    private string _url = "";

    /// <summary>Setting a different URL loads it (<see cref="LoadContent"/>); the same URL does nothing.</summary>
    public string Url
    {
        get => _url;
        set
        {
            value ??= "";
            if (value == _url)
                return;
            _url = value;
            LoadContent();
        }
    }

    /// <summary>Same as <see cref="Url"/>.</summary>
    public string Icon
    {
        get => Url;
        set => Url = value;
    }

    public LoaderFill Fill { get; set; } = LoaderFill.Scale;

    /// <summary>What the loader shows now, or null.</summary>
    public UIObject? Content { get; private set; }

    /// <summary>Replaces the content by the item at <see cref="Url"/>; an empty or non-package URL clears it.</summary>
    protected virtual void LoadContent()
    {
        ClearContent();
        if (UIUrl.IsPackageUrl(Url))
            LoadFromPackage(Url);
    }

    /// <summary>Shows the item at <paramref name="url"/>; false (with a warning) when there is none or it cannot be shown.</summary>
    protected bool LoadFromPackage(string url)
    {
        var item = UIPackage.GetItemByURL(url);
        UIObject? content = item?.Type switch
        {
            PackageItemType.Image => new UIImage { Item = item, Name = item.Name },
            PackageItemType.Component => UIContext.Current.Factory.CreateObject(item),
            _ => null,
        };
        if (content is null)
        {
            EngineLog.Warning("UI loader \"" + Name + "\": " + (item is null ? "no item at " + url : url + " is a " + item.Type + ", which a loader cannot show") + ".");
            return false;
        }
        SetContent(content, item!.Size);
        return true;
    }

    /// <summary>Shows a texture that did not come from a package, at its size in design units.</summary>
    public void ShowExternalTexture(object texture, Vector2 size)
    {
        ClearContent();
        SetContent(new UIImage { ExternalTexture = texture }, size);
    }

    public virtual void ClearContent()
    {
        Content?.Dispose();
        Content = null;
    }

    public override void Dispose()
    {
        ClearContent();
        base.Dispose();
    }

    internal override void Draw(UIDrawContext context, Vector2 topLeft)
    {
        if (Content is null)
            return;
        if (Content is UIImage image)
        {
            var rect = Place(image.Size);
            image.DrawTexture(context, new Rect(topLeft.X + rect.X, topLeft.Y + rect.Y, rect.Width, rect.Height));
        }
        else
        {
            Content.Draw(context, topLeft + (Size - Content.Size) / 2);
        }
    }

    internal override UIObject? HitTest(Vector2 point)
    {
        if (Content is UIComponent component)
            return component.HitTest(point - (Size - component.Size) / 2);
        return Content is not null && IsHitBy(point) ? this : null;
    }

    private void SetContent(UIObject content, Vector2 naturalSize)
    {
        if (content.Size == Vector2.Zero)
            content.SetSize(naturalSize.X, naturalSize.Y);
        Content = content;
    }

    /// <summary>Where content of a natural size goes inside the loader, by <see cref="Fill"/>.</summary>
    private Rect Place(Vector2 natural)
    {
        if (Fill == LoaderFill.Stretch || natural.X <= 0 || natural.Y <= 0)
            return new Rect(0, 0, Width, Height);
        var scale = Fill == LoaderFill.Scale ? MathF.Min(Width / natural.X, Height / natural.Y) : 1f;
        var size = natural * scale;
        return new Rect((Width - size.X) / 2, (Height - size.Y) / 2, size.X, size.Y);
    }
}
