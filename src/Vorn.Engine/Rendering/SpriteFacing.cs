using System.Numerics;

namespace Vorn.Engine;

/// <summary>Turns flat sprites standing in a 3D view so that they face the camera.</summary>
public static class SpriteFacing
{
    /// <summary>
    /// Gives every live transform of <paramref name="sprites"/> the world rotation
    /// <paramref name="rotation"/> (a camera's, so each sprite's plane lies parallel to the image).
    /// Siblings that follow each other share one look-up of their parent's world rotation, so a layer
    /// of sprites under one root costs one parent walk, not one per sprite; a parent that is itself in
    /// the list is turned before its children are, as hierarchy order lists them.
    /// </summary>
    public static void Face(ReadOnlySpan<Transform> sprites, Quaternion rotation)
    {
        Transform? parent = null;
        var toLocal = Quaternion.Identity;
        foreach (var sprite in sprites)
        {
            if (sprite.IsDestroyed)
                continue;
            var next = sprite.Parent;
            if (next is null)
            {
                sprite.LocalRotation = rotation;
                continue;
            }
            // Turning a sprite never moves its own parent, so the parent's rotation stays valid for
            // the next sibling; any other parent is looked up afresh.
            if (!ReferenceEquals(next, parent))
            {
                parent = next;
                toLocal = Quaternion.Inverse(next.Rotation);
            }
            sprite.LocalRotation = toLocal * rotation;
        }
    }
}
