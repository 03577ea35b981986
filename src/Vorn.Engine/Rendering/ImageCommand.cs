namespace Vorn.Engine;

/// <summary>
/// A textured quad in screen pixels, origin at the top left. <see cref="Texture"/> is whatever the
/// content handed over for the image (a backend draws the kinds it knows and skips the rest);
/// <see cref="Source"/> is the part of the texture in its pixels, null for all of it.
/// </summary>
public sealed record ImageCommand(object Texture, Rect? Source, Rect Destination, Color Tint) : DrawCommand
{
    public object Texture { get; private set; } = Texture;

    public Rect? Source { get; private set; } = Source;

    public Rect Destination { get; private set; } = Destination;

    public Color Tint { get; private set; } = Tint;

    internal ImageCommand Set(object texture, Rect? source, Rect destination, Color tint)
    {
        Texture = texture;
        Source = source;
        Destination = destination;
        Tint = tint;
        return this;
    }
}
