using Jitter2.Collision;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Vorn.Engine;

/// <summary>
/// Which colliders are inside which triggers, found after each step, and the enter and leave events
/// when that changes. A pair counts when the shapes overlap and at least one of the two moves (is on
/// a dynamic or kinematic body): static scenery never enters a static trigger. The lists are reused
/// step after step.
/// </summary>
internal sealed class TriggerContacts
{
    private readonly List<Collider> _triggers = [];
    private readonly List<IDynamicTreeProxy> _candidates = [];
    private List<TriggerPair> _now = [];
    private List<TriggerPair> _before = [];
    private HashSet<TriggerPair> _nowSet = [];
    private HashSet<TriggerPair> _beforeSet = [];

    public void Add(Collider trigger) => _triggers.Add(trigger);

    public void Remove(Collider trigger) => _triggers.Remove(trigger);

    /// <summary>Finds the pairs of this step, then raises the leaves of pairs gone and the enters of new pairs.</summary>
    public void AfterStep(DynamicTree tree)
    {
        (_now, _before) = (_before, _now);
        (_nowSet, _beforeSet) = (_beforeSet, _nowSet);
        _now.Clear();
        _nowSet.Clear();
        for (var i = 0; i < _triggers.Count; i++)
            FindInside(tree, _triggers[i]);

        for (var i = 0; i < _before.Count; i++)
        {
            if (!_nowSet.Contains(_before[i]))
                _before[i].Trigger.RaiseTriggerExited(_before[i].Other);
        }
        for (var i = 0; i < _now.Count; i++)
        {
            if (!_beforeSet.Contains(_now[i]))
                _now[i].Trigger.RaiseTriggerEntered(_now[i].Other);
        }
    }

    private void FindInside(DynamicTree tree, Collider trigger)
    {
        if (trigger.Shape is not { RigidBody: { } body } shape)
            return;
        _candidates.Clear();
        var box = shape.WorldBoundingBox;
        tree.Query(_candidates, box);
        for (var i = 0; i < _candidates.Count; i++)
        {
            if (_candidates[i] is not ColliderShape { RigidBody: { } otherBody } other || ReferenceEquals(otherBody, body))
                continue;
            if (body.MotionType == MotionType.Static && otherBody.MotionType == MotionType.Static)
                continue;
            if (!Overlap(shape, body, other, otherBody))
                continue;
            var pair = new TriggerPair(trigger, other.Owner);
            if (_nowSet.Add(pair))
                _now.Add(pair);
        }
    }

    private static bool Overlap(ColliderShape a, RigidBody bodyA, ColliderShape b, RigidBody bodyB)
    {
        JQuaternion orientationA = bodyA.Orientation, orientationB = bodyB.Orientation;
        JVector positionA = bodyA.Position, positionB = bodyB.Position;
        return NarrowPhase.Overlap(a, b, orientationA, orientationB, positionA, positionB);
    }

    private readonly record struct TriggerPair(Collider Trigger, Collider Other);
}
