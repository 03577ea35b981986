namespace Vorn.Engine;

/// <summary>The value of an object that a curve of an <see cref="AnimationClip"/> drives.</summary>
public enum AnimatedProperty : byte
{
    /// <summary>The transform's local position (x, y, z).</summary>
    Position,

    /// <summary>The transform's local Euler angles in degrees (x, y, z).</summary>
    Rotation,

    /// <summary>The transform's local scale (x, y, z).</summary>
    Scale,

    /// <summary>The <see cref="SpriteRenderer"/>'s colour (r, g, b, a).</summary>
    Color,

    /// <summary>The <see cref="SpriteRenderer"/>'s source rectangle in texture pixels (x, y, width, height): a frame of a sheet.</summary>
    Sprite,
}

public static class AnimatedProperties
{
    /// <summary>How many numbers the whole property has.</summary>
    public static int Width(AnimatedProperty property) => property switch
    {
        AnimatedProperty.Position or AnimatedProperty.Rotation or AnimatedProperty.Scale => 3,
        AnimatedProperty.Color or AnimatedProperty.Sprite => 4,
        _ => throw new ArgumentOutOfRangeException(nameof(property), property, "Not an animated property."),
    };

    /// <summary>Whether the property belongs to the target's <see cref="SpriteRenderer"/> rather than its transform.</summary>
    public static bool OnSprite(AnimatedProperty property) => property is AnimatedProperty.Color or AnimatedProperty.Sprite;
}
