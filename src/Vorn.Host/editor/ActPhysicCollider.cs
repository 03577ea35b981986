using System.Numerics;
using Vorn.Engine;

#pragma warning disable CA1050 // Scenes and scripts know this class by its bare name.
/// <summary>The shape of an <see cref="ActPhysicCollider"/>.</summary>
public enum VornColliderType
{
    Cylinder = 0,
    Box = 1,
}

/// <summary>
/// Scene data for the game's own collision: a shape at <see cref="center"/> of <see cref="size"/> in
/// its object's space (a cylinder stands upright, <c>size.X</c> across and <c>size.Y</c> tall). Inert:
/// the scripts read it.
/// </summary>
public sealed class ActPhysicCollider : Behaviour
{
    public VornColliderType type;

    public Vector3 center;

    public Vector3 size = Vector3.One;
}

/// <summary>Scene data marking an object as part of a barrier; inert, the scripts find it.</summary>
public sealed class BarrierSceneObj : Behaviour;
