using Vorn.Engine;
using Vorn.Host.Editor;

namespace EditorSupport;

/// <summary>
/// A marker that outlines its object's colliders (boxes, spheres, capsules) in <see cref="Color"/>
/// while gizmos are drawn. The colliders are those on the object when it starts.
/// </summary>
public class ColliderGizmos : EditorMarker
{
    public Color Color = GizmosVisualization.VolumetricColor;

    private Collider[] _colliders = [];

    protected override void Start() => _colliders = [.. GameObject.GetComponents<Collider>()];

    protected override void OnDrawGizmos(DrawList frame)
    {
        var color = Gizmos.Color;
        var matrix = Gizmos.Matrix;
        Gizmos.Color = Color;
        Gizmos.Matrix = Transform.LocalToWorldMatrix;
        DrawShape();
        Gizmos.Matrix = matrix;
        Gizmos.Color = color;
    }

    /// <summary>Draws the marker's shape in its object's space, in its colour.</summary>
    protected virtual void DrawShape()
    {
        foreach (var collider in _colliders)
        {
            if (collider.IsAlive())
                GizmoOutlines.Collider(collider);
        }
    }
}

/// <summary>Outlines its object's box colliders.</summary>
public sealed class BoxColliderGizmos : ColliderGizmos;

/// <summary>Outlines its object's capsule colliders.</summary>
public sealed class CapsuleColliderGizmos : ColliderGizmos;

/// <summary>Outlines its object's sphere colliders.</summary>
public sealed class SphereColliderGizmos : ColliderGizmos;

/// <summary>Marks a zone of the scene that becomes active around the player, by its colliders.</summary>
public sealed class SceneActiveZoneGizmos : ColliderGizmos;

/// <summary>Marks where a barrier generates characters, by its colliders.</summary>
public sealed class BarrierCharacterGeneratorGizmos : ColliderGizmos;

/// <summary>Marks a barrier gate, by its colliders.</summary>
public sealed class BarrierGateGizmos : ColliderGizmos;

/// <summary>Marks the ground of a barrier gate, by its colliders.</summary>
public sealed class BarrierGateGround : ColliderGizmos;

/// <summary>Marks a reflecting barrier, by its colliders.</summary>
public sealed class BarrierReflectGizmos : ColliderGizmos;

/// <summary>A barrier's trigger volume: a box of <see cref="Size"/>, or a sphere <see cref="Size"/>.X across.</summary>
public sealed class BarrierTriggerGizmos : ColliderGizmos
{
    public bool IsSphere;

    public System.Numerics.Vector3 Size;

    protected override void DrawShape()
    {
        if (IsSphere)
            Gizmos.DrawWireSphere(System.Numerics.Vector3.Zero, Size.X / 2);
        else
            Gizmos.DrawWireCube(System.Numerics.Vector3.Zero, Size);
    }
}

/// <summary>Outlines the <see cref="ActPhysicCollider"/> of its object.</summary>
public sealed class ActPhysicColliderGizmo : ColliderGizmos
{
    protected override void DrawShape()
    {
        if (GetComponent<ActPhysicCollider>() is { } collider)
            GizmoOutlines.ActPhysic(collider);
    }
}
