namespace Vorn.Engine;

/// <summary>
/// From here on, only pixels inside <see cref="Area"/> (window pixels, origin top left) are drawn;
/// null draws everywhere again. The debug overlay records these around its groups.
/// </summary>
public sealed record ClipCommand(Rect? Area) : DrawCommand
{
    public Rect? Area { get; private set; } = Area;

    internal ClipCommand Set(Rect? area)
    {
        Area = area;
        return this;
    }
}
