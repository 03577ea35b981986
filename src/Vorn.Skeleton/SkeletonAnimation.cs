using System.Diagnostics.CodeAnalysis;

namespace Vorn.Skeleton;

/// <summary>
/// One animated skeleton as a scene object wraps it: the instance, its animation state and its
/// renderer settings, with the loop flag and time scale a component exposes. A frame runs
/// <see cref="Update"/>, then <see cref="SkeletonRenderer.Build"/> of <see cref="Renderer"/> on
/// <see cref="Skeleton"/> when it is drawn.
/// </summary>
public sealed class SkeletonAnimation
{
    private float _timeScale = 1;

    public SkeletonAnimation(SkeletonData data)
        : this(data, new SkeletonRenderer())
    {
    }

    /// <summary>An animation drawn with given renderer settings (a component keeps its own across a change of data).</summary>
    public SkeletonAnimation(SkeletonData data, SkeletonRenderer renderer)
    {
        ArgumentNullException.ThrowIfNull(data);
        ArgumentNullException.ThrowIfNull(renderer);
        Data = data;
        Renderer = renderer;
        Initialize();
    }

    public SkeletonData Data { get; }

    public SkeletonInstance Skeleton { get; private set; }

    public AnimationState State { get; private set; }

    /// <summary>Skew and material overrides; they survive <see cref="Initialize"/>.</summary>
    public SkeletonRenderer Renderer { get; }

    /// <summary>The animation <see cref="Initialize"/> starts on track 0; null or empty starts none.</summary>
    public string? AnimationName { get; set; }

    /// <summary>Whether <see cref="Initialize"/> starts <see cref="AnimationName"/> looping.</summary>
    public bool Loop { get; set; }

    /// <summary>Multiplies the time every update advances the state by. Finite and at least 0.</summary>
    public float TimeScale
    {
        get => _timeScale;
        set => _timeScale = Argument.FiniteAtLeastZero(value, nameof(TimeScale));
    }

    /// <summary>
    /// Rebuilds the skeleton instance and the animation state from the data, dropping the pose, the
    /// colour, the tracks and the state's event listeners, then starts <see cref="AnimationName"/>.
    /// </summary>
    [MemberNotNull(nameof(Skeleton), nameof(State))]
    public void Initialize()
    {
        Skeleton = new SkeletonInstance(Data);
        State = new AnimationState(Data);
        if (string.IsNullOrEmpty(AnimationName))
            return;
        var animation = Data.FindAnimation(AnimationName)
            ?? throw new InvalidOperationException(Data.Name + " has no animation '" + AnimationName + "'.");
        State.SetAnimation(0, animation, Loop);
    }

    /// <summary>Advances the state by <paramref name="deltaTime"/> × <see cref="TimeScale"/>, poses the skeleton and computes its world transforms.</summary>
    public void Update(float deltaTime)
    {
        State.Update(deltaTime * TimeScale);
        State.Apply(Skeleton);
        Skeleton.UpdateWorldTransform();
    }
}
