using System.Numerics;
using System.Text.Json;

namespace Vorn.Engine;

/// <summary>
/// A component as an object template describes it: added to every copy the template builds, its values
/// set before the copy wakes.
/// </summary>
public abstract record ComponentTemplate
{
    /// <summary>The texture the component draws, named relative to the template's folder in its bundle; null for none.</summary>
    internal virtual string? TextureName => null;

    /// <param name="texture">The named texture as the template's bundle holds it; null when there is none.</param>
    internal abstract void AddTo(GameObject target, Texture? texture);

    /// <summary>Added only once the whole copy is built (by <see cref="AddNamingTo"/>), because its values name other objects of it.</summary>
    internal virtual bool NamesObjects => false;

    /// <param name="root">The copy's root, which the names are relative to.</param>
    internal virtual void AddNamingTo(GameObject target, GameObject root) => AddTo(target, null);
}

/// <summary>A TextLabel as a template describes it.</summary>
public sealed record TextLabelTemplate(
    string Text, float FontSize, Color Color, Vector2 ScreenPosition, TextAlign Align, int SortingOrder, string? Font, bool Enabled) : ComponentTemplate
{
    internal override void AddTo(GameObject target, Texture? texture)
    {
        var label = target.AddComponent<TextLabel>();
        label.Text = Text;
        label.FontSize = FontSize;
        label.Color = Color;
        label.ScreenPosition = ScreenPosition;
        label.Align = Align;
        label.SortingOrder = SortingOrder;
        label.Font = Font;
        label.Enabled = Enabled;
    }

    internal static TextLabelTemplate Parse(JsonElement c, string where)
    {
        var color = AssetJson.OptionalNumbers(c, "color", where, 4, [1, 1, 1, 1]);
        var position = AssetJson.OptionalNumbers(c, "screenPosition", where, 2, [0, 0]);
        var font = AssetJson.OptionalString(c, "font", where, "");
        return new TextLabelTemplate(
            AssetJson.OptionalString(c, "text", where, ""),
            AssetJson.OptionalFloat(c, "fontSize", where, 32),
            new Color(color[0], color[1], color[2], color[3]),
            new Vector2(position[0], position[1]),
            ParseAlign(AssetJson.OptionalString(c, "align", where, "left"), where),
            AssetJson.OptionalInt(c, "sortingOrder", where, 0),
            font.Length == 0 ? null : font,
            AssetJson.OptionalBool(c, "enabled", where, true));
    }

    private static TextAlign ParseAlign(string text, string where) => text switch
    {
        "left" => TextAlign.Left,
        "center" => TextAlign.Center,
        "right" => TextAlign.Right,
        _ => throw new InvalidDataException(where + ": align must be \"left\", \"center\" or \"right\", not \"" + text + "\""),
    };
}

/// <summary>A SpriteRenderer as a template describes it; its texture is an image of the template's bundle.</summary>
public sealed record SpriteRendererTemplate(
    string? TexturePath, Rect? SourceRect, Color Color, bool FlipX, bool FlipY, float PixelsPerUnit, Vector2 Pivot, int SortingOrder, bool Enabled) : ComponentTemplate
{
    private static readonly string[] Keys = ["type", "texture", "sourceRect", "color", "flipX", "flipY", "pixelsPerUnit", "pivot", "sortingOrder", "enabled"];

    internal override string? TextureName => TexturePath;

    internal override void AddTo(GameObject target, Texture? texture)
    {
        var sprite = target.AddComponent<SpriteRenderer>();
        sprite.Texture = texture;
        sprite.SourceRect = SourceRect;
        sprite.Color = Color;
        sprite.FlipX = FlipX;
        sprite.FlipY = FlipY;
        sprite.PixelsPerUnit = PixelsPerUnit;
        sprite.Pivot = Pivot;
        sprite.SortingOrder = SortingOrder;
        sprite.Enabled = Enabled;
    }

    internal static SpriteRendererTemplate Parse(JsonElement c, string where)
    {
        AssetJson.RequireKnownKeys(c, where, Keys);
        var texture = AssetJson.OptionalString(c, "texture", where, "");
        var rect = c.TryGetProperty("sourceRect", out var r) && r.ValueKind != JsonValueKind.Null ? AssetJson.Numbers(r, where + ": \"sourceRect\"", 4, 4) : null;
        var color = AssetJson.OptionalNumbers(c, "color", where, 4, [1, 1, 1, 1]);
        var pivot = AssetJson.OptionalNumbers(c, "pivot", where, 2, [0.5f, 0.5f]);
        var pixelsPerUnit = AssetJson.OptionalFloat(c, "pixelsPerUnit", where, 100);
        if (!(pixelsPerUnit > 0))
            throw new InvalidDataException(where + ": \"pixelsPerUnit\" must be above 0");
        return new SpriteRendererTemplate(
            texture.Length == 0 ? null : texture,
            rect is null ? null : new Rect(rect[0], rect[1], rect[2], rect[3]),
            new Color(color[0], color[1], color[2], color[3]),
            AssetJson.OptionalBool(c, "flipX", where, false),
            AssetJson.OptionalBool(c, "flipY", where, false),
            pixelsPerUnit,
            new Vector2(pivot[0], pivot[1]),
            AssetJson.OptionalInt(c, "sortingOrder", where, 0),
            AssetJson.OptionalBool(c, "enabled", where, true));
    }
}
