/*
 * Draws colliders as wire shapes through Gizmos, in whatever matrix and colour the caller has
 * already set. Each entry point picks a shape from the collider: boxes and spheres go straight to
 * Gizmos, while cylinders and capsules are built from circles. Both of those share one helper for
 * their straight sides.
 */
using System.Numerics;
using Vorn.Engine;

namespace Vorn.Host.Editor;

/// <summary>Wire outlines of collider shapes in their object's space (the gizmo matrix is the object's).</summary>
internal static class GizmoOutlines
{
    public static void Collider(Collider collider)
    {
        // A collider of another kind matches no case and draws nothing.
        switch (collider)
        {
            case BoxCollider box:
                Gizmos.DrawWireCube(box.Center, box.Size);
                break;
            case SphereCollider sphere:
                Gizmos.DrawWireSphere(sphere.Center, sphere.Radius);
                break;
            case CapsuleCollider capsule:
                Capsule(capsule.Center, Axis(capsule.Direction), capsule.Radius, capsule.Height);
                break;
        }
    }

    public static void ActPhysic(ActPhysicCollider collider)
    {
        // Every type but Box becomes a cylinder with size.X as diameter and size.Y as full height;
        // size.Z is ignored. Size (2, 3, 2) gives radius 1 and end circles 1.5 from the centre.
        if (collider.type == VornColliderType.Box)
            Gizmos.DrawWireCube(collider.center, collider.size);
        else
            Cylinder(collider.center, collider.size.X / 2, collider.size.Y);
    }

    /// <summary>An upright cylinder: its two end circles and four lines joining them.</summary>
    private static void Cylinder(Vector3 center, float radius, float height)
    {
        var half = new Vector3(0, height / 2, 0);
        Gizmos.DrawCircle(center + half, Vector3.UnitY, radius);
        Gizmos.DrawCircle(center - half, Vector3.UnitY, radius);
        Sides(center, Vector3.UnitY, Vector3.UnitX, radius, half);
    }

    /// <summary>A capsule: circles where the caps meet the cylinder, the cylinder's sides and the tips' circles.</summary>
    private static void Capsule(Vector3 center, Vector3 axis, float radius, float height)
    {
        // Height includes both caps, so height 2 with radius 0.5 puts the cap centres 0.5 from the
        // middle. A height below the diameter gives 0, leaving a sphere's outline.
        var half = axis * MathF.Max(0, height / 2 - radius);
        // Must be perpendicular to the axis: UnitX on an X capsule would make the cross product in
        // Sides zero.
        var across = MathF.Abs(axis.X) > 0.5f ? Vector3.UnitY : Vector3.UnitX;
        Gizmos.DrawCircle(center + half, axis, radius);
        Gizmos.DrawCircle(center - half, axis, radius);
        Gizmos.DrawCircle(center + half, across, radius);
        Gizmos.DrawCircle(center - half, across, radius);
        Sides(center, axis, across, radius, half);
    }

    private static void Sides(Vector3 center, Vector3 axis, Vector3 across, float radius, Vector3 half)
    {
        // Perpendicular unit inputs give a unit result, so the four lines meet the end circles a
        // quarter turn apart.
        var other = Vector3.Cross(axis, across);
        foreach (var side in (ReadOnlySpan<Vector3>)[across, -across, other, -other])
            Gizmos.DrawLine(center + side * radius + half, center + side * radius - half);
    }

    private static Vector3 Axis(CapsuleDirection direction) => direction switch
    {
        CapsuleDirection.X => Vector3.UnitX,
        CapsuleDirection.Z => Vector3.UnitZ,
        _ => Vector3.UnitY,
    };
}
