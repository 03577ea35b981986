using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Vorn.Engine;

/// <summary>
/// A collider's shape as the physics library sees it: the plain shape placed at the collider's centre
/// (and, for a capsule, turned to its direction) in its object's space, carrying its collider so that
/// queries can filter by layer and report what they hit.
/// </summary>
internal sealed class ColliderShape : TransformedShape
{
    // Only rotations are used here, so the transpose undoes it.
    private readonly JMatrix _turn;

    public ColliderShape(Collider owner, RigidBodyShape shape, JVector centre, JMatrix turn) : base(shape, centre, turn)
    {
        Owner = owner;
        _turn = turn;
    }

    public Collider Owner { get; }

    /// <summary>
    /// The plain shape's own exact ray test in its own space, where the general test of a moved shape
    /// would iterate: boxes and spheres answer analytically.
    /// </summary>
    public override bool LocalRayCast(in JVector origin, in JVector direction, out JVector normal, out float lambda)
    {
        var inner = JVector.TransposedTransform(origin - Translation, _turn);
        var innerDirection = JVector.TransposedTransform(direction, _turn);
        var hit = OriginalShape.LocalRayCast(inner, innerDirection, out var innerNormal, out lambda);
        normal = JVector.Transform(innerNormal, _turn);
        return hit;
    }
}
