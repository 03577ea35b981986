using System.Numerics;
using Vorn.Engine;

namespace StoryMap;

/// <summary>
/// One rectangular area of the story map: a 2D box's rectangle in world x and y. The box's size is
/// taken when the area is made; its transform is read on every test, so a moved box moves the area.
/// The box's own centre offset is not used.
/// </summary>
public sealed class StoryMapAreaConstraint
{
    /// <summary>Squared lengths below this count as no correction at all.</summary>
    internal const float Epsilon = 9.9999994e-11f;

    private readonly Vector2 _origin;
    private readonly Vector2 _cornner;
    private readonly Transform _transform;

    public StoryMapAreaConstraint(BoxCollider2D box)
    {
        ArgumentNullException.ThrowIfNull(box);
        _transform = box.Transform;
        var size = box.Size;
        _origin = -size / 2;
        _cornner = size / 2;
        if (size.X <= 0 || size.Y <= 0)
            StoryMapSupport.Warn("The area box " + box.Name + " has a zero size (" + size.X + " × " + size.Y
                + "): no view fits inside it, so a camera kept in it is pushed about by its point. Give the box a width and a height.");
    }

    public Transform GetTransform() => _transform;

    /// <summary>Whether <paramref name="position"/> lies in the area; otherwise the shortest move that brings it inside.</summary>
    public bool CheckPositionInArea(Vector2 position, out Vector2 correctDelta)
    {
        Corners(out var min, out var max);
        var dx = position.X < min.X ? min.X - position.X : position.X > max.X ? max.X - position.X : 0;
        var dy = position.Y < min.Y ? min.Y - position.Y : position.Y > max.Y ? max.Y - position.Y : 0;
        correctDelta = new Vector2(dx, dy);
        return correctDelta.LengthSquared() < Epsilon;
    }

    /// <summary>
    /// Whether the rectangle from <paramref name="rectOrigin"/> (lower left) to
    /// <paramref name="rectCornner"/> (upper right) lies in the area; otherwise the move (z = 0) that
    /// brings each side that sticks out back to the area's edge. A rectangle wider or taller than the
    /// area gets both corrections of that axis added.
    /// </summary>
    public bool CheckRectInArea(Vector2 rectOrigin, Vector2 rectCornner, out Vector3 correctDelta)
    {
        Corners(out var min, out var max);
        float dx = 0, dy = 0;
        if (rectOrigin.X < min.X)
            dx = min.X - rectOrigin.X;
        if (rectCornner.X > max.X)
            dx += max.X - rectCornner.X;
        if (rectCornner.Y > max.Y)
            dy = max.Y - rectCornner.Y;
        if (rectOrigin.Y < min.Y)
            dy += min.Y - rectOrigin.Y;
        correctDelta = new Vector3(dx, dy, 0);
        return dx * dx + dy * dy < Epsilon;
    }

    /// <summary>The area's world rectangle; a box turned or mirrored by its transform still gives min below max.</summary>
    private void Corners(out Vector2 min, out Vector2 max)
    {
        var matrix = _transform.LocalToWorldMatrix;
        var a = Vector3.Transform(new Vector3(_origin, 0), matrix);
        var b = Vector3.Transform(new Vector3(_cornner, 0), matrix);
        min = new Vector2(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y));
        max = new Vector2(MathF.Max(a.X, b.X), MathF.Max(a.Y, b.Y));
    }
}
