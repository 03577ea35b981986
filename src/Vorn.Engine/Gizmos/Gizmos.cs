using System.Numerics;

namespace Vorn.Engine;

/// <summary>
/// Debug drawing in world space for the current world (<see cref="GizmoRecord"/>), from
/// <see cref="Behaviour.OnDrawGizmos"/>: set a colour and a matrix, then draw lines, boxes and
/// circles. Outside the gizmo pass, or without a world, drawing does nothing.
/// </summary>
public static class Gizmos
{
    public static Color Color
    {
        get => Record?.Color ?? Color.White;
        set
        {
            if (Record is { } record)
                record.Color = value;
        }
    }

    public static Matrix4x4 Matrix
    {
        get => Record?.Matrix ?? Matrix4x4.Identity;
        set
        {
            if (Record is { } record)
                record.Matrix = value;
        }
    }

    public static void DrawLine(Vector3 from, Vector3 to) => Record?.DrawLine(from, to);

    public static void DrawCube(Vector3 center, Vector3 size) => Record?.DrawCube(center, size);

    public static void DrawWireCube(Vector3 center, Vector3 size) => Record?.DrawWireCube(center, size);

    public static void DrawCircle(Vector3 center, Vector3 normal, float radius) => Record?.DrawCircle(center, normal, radius);

    public static void DrawWireSphere(Vector3 center, float radius) => Record?.DrawWireSphere(center, radius);

    private static GizmoRecord? Record => World.Current is { } world ? GizmoRecord.Of(world) : null;
}
