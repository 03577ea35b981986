using Vorn.Engine;
using Vorn.Skeleton.Engine;

namespace StoryMap;

/// <summary>
/// Shows a map character's skeleton standing or walking, turned the way it goes: every frame, after
/// the character moved, a move of its world x or y plays the walk (looping), no move the idle, and
/// a move along x turns the object to face it (the skeleton faces +x; a flip mirrors the object's
/// x scale). Either animation missing from the skeleton is one warning; that pose is then left as is.
/// </summary>
public sealed class StoryMapWalker : Behaviour
{
    // Moves shorter than this in a frame count as standing (a float's noise on a resting character).
    private const float MinStep = 1e-5f;

    private System.Numerics.Vector3 _last;
    private bool _placed;
    private string? _playing;
    private string? _warned;

    public SkeletonAnimationComponent? Skeleton;

    public string IdleAnimation = "idle";

    public string WalkAnimation = "walk";

    /// <summary>Whether the character moved in the last frame.</summary>
    public bool IsWalking { get; private set; }

    /// <summary>Whether the last move along x went towards −x.</summary>
    public bool FacesLeft { get; private set; }

    protected override void LateUpdate()
    {
        var position = Transform.Position;
        var step = _placed ? position - _last : default;
        _last = position;
        _placed = true;
        IsWalking = step.X * step.X + step.Y * step.Y > MinStep * MinStep;
        if (MathF.Abs(step.X) > MinStep)
            Face(step.X < 0);
        Play(IsWalking ? WalkAnimation : IdleAnimation);
    }

    private void Face(bool left)
    {
        FacesLeft = left;
        var scale = Transform.LocalScale;
        var x = MathF.Abs(scale.X) * (left ? -1 : 1);
        if (x != scale.X)
            Transform.LocalScale = scale with { X = x };
    }

    private void Play(string name)
    {
        if (name == _playing || Skeleton is not { AnimationState: { } state, SkeletonData: { } data })
            return;
        if (data.FindAnimation(name) is not { } animation)
        {
            if (_warned != name)
                EngineLog.Warning("StoryMapWalker on " + Name + ": the skeleton has no animation '" + name + "'; its pose is left as it is. Name an animation the skeleton has.");
            _warned = name;
            return;
        }
        state.SetAnimation(0, animation, loop: true);
        _playing = name;
    }
}
