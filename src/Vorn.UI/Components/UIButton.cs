using System.Numerics;
using Vorn.Engine;

namespace Vorn.UI;

/// <summary>A clickable box with a title and an optional icon.</summary>
public class UIButton : UIObject
{
    private string? _icon;
    private UIImage? _iconImage;

    public string Title { get; set; } = "";

    /// <summary>Same as <see cref="Title"/>.</summary>
    public string Text
    {
        get => Title;
        set => Title = value;
    }

    public string Font { get; set; } = "";

    public float FontSize { get; set; } = 24;

    public Color TitleColor { get; set; } = Color.White;

    public Color BackgroundColor { get; set; } = Color.FromBytes(0x2d, 0x6c, 0xdf);

    /// <summary>Mouse held down on the button.</summary>
    public bool IsPressed { get; internal set; }

    public bool Enabled { get; set; } = true;

    /// <summary>Handlers of a click; <c>OnClick.Set(h)</c> replaces earlier ones.</summary>
    public EventListener OnClick { get; } = new();

    /// <summary>A "ui://" URL of an image item drawn under the title; null for none.</summary>
    public string? Icon
    {
        get => _icon;
        set
        {
            _icon = value;
            _iconImage = value is not null && UIPackage.GetItemByURL(value) is { Type: PackageItemType.Image } item ? new UIImage { Item = item } : null;
        }
    }

    public override void Dispose()
    {
        OnClick.Clear();
        _iconImage = null;
        base.Dispose();
    }

    /// <summary>Runs the click handlers as a click would.</summary>
    public void FireClick()
    {
        if (Enabled)
            OnClick.Call();
    }

    internal override void Draw(UIDrawContext context, Vector2 topLeft)
    {
        var background = IsPressed ? Color.Lerp(BackgroundColor, Color.Black, 0.25f) : BackgroundColor;
        if (!Enabled)
            background = Color.Lerp(background, new Color(0.5f, 0.5f, 0.5f), 0.6f);
        context.FillRect(topLeft, Size, background);
        _iconImage?.DrawTexture(context, new Rect(topLeft.X, topLeft.Y, Width, Height));
        var width = TextMetrics.EstimateWidth(Title, FontSize);
        context.Text(Title, topLeft + new Vector2((Width - width) / 2, (Height - FontSize) / 2), FontSize, TitleColor, Font);
    }
}
