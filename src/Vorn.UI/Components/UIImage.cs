using System.Numerics;
using Vorn.Engine;

namespace Vorn.UI;

/// <summary>An image item of a package, drawn from its atlas once the host has delivered the texture.</summary>
public class UIImage : UIObject
{
    public PackageItem? Item { get; set; }

    public Color Color { get; set; } = Color.White;

    /// <summary>The texture handed over from outside the packages, drawn instead of <see cref="Item"/>.</summary>
    public object? ExternalTexture { get; set; }

    internal override void Draw(UIDrawContext context, Vector2 topLeft) => DrawTexture(context, new Rect(topLeft.X, topLeft.Y, Width, Height));

    internal void DrawTexture(UIDrawContext context, Rect rootRect)
    {
        if (ExternalTexture is { } external)
            context.Image(external, null, rootRect, Color);
        else if (Item?.GetAsset() is { } texture)
            context.Image(texture, Item.Rect, rootRect, Color);
    }
}
