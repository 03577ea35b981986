using System.Numerics;
using Vorn.Engine;

#pragma warning disable CA1050 // Scenes and scripts know this class by its bare name.
/// <summary>Marks a slot: a small green circle around the object's position, across <see cref="up"/>.</summary>
public sealed class SlotGizmo : Behaviour
{
    public const float Radius = 0.1f;

    public static readonly Color SlotColor = new(0, 1, 0, 1);

    public Vector3 up = new(0, 0, 1);

    protected override void OnDrawGizmos(DrawList frame)
    {
        var color = Gizmos.Color;
        Gizmos.Color = SlotColor;
        Gizmos.DrawCircle(Transform.Position, up, Radius);
        Gizmos.Color = color;
    }
}
