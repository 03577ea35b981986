using Vorn.Engine;
using Vorn.Host.Effects;
using Vorn.Skeleton;
using Vorn.Skeleton.Engine;

/// <summary>
/// Plays a skeleton's intro once, then loops: either the intro animation <see cref="StartAnim"/>
/// followed by the looping <see cref="LoopAnim"/>, or (<see cref="SingleAnimStartLoop"/>) the one
/// animation <see cref="StartAnim"/> whose tail, from <see cref="LoopStartFrame"/> (at 30 frames per
/// second) to its end, loops after the first full pass. A start that cannot find what it needs logs
/// why and leaves the looper inactive.
/// </summary>
#pragma warning disable CA1050 // Scripts know this component by its bare name.
public sealed class SpineSegLooper : Behaviour
#pragma warning restore CA1050
{
    private const float FramesPerSecond = 30;
    private const float MinTimeScale = 0.01f;

    public bool SingleAnimStartLoop;

    public int LoopStartFrame;

    public string StartAnim = "";

    public string LoopAnim = "";

    private float timeScale = 1;
    private SkeletonAnimationComponent? animaton;
    private TrackEntry? Entry;
    private double StartTime;
    private float LoopStartTime;
    private bool LoopStarted;
    private bool _inactive;

    /// <summary>Playback speed, at least 0.01 (a lower value, or one that is not a number, stores 0.01); passed on to the skeleton.</summary>
    public float TimeScale
    {
        get => timeScale;
        set
        {
            timeScale = Math.Max(EffectSpeed.Clamp(value), MinTimeScale);
            if (animaton is not null)
                animaton.TimeScale = timeScale;
        }
    }

    protected override void Start()
    {
        animaton = GetComponent<SkeletonAnimationComponent>();
        if (animaton is null)
        {
            Fail("SkeletonAnimation Not Found");
            return;
        }
        if (string.IsNullOrEmpty(StartAnim))
        {
            Fail("找不到起始动画不能为空");
            return;
        }
        LoopStarted = false;
        animaton.Loop = false;
        animaton.Initialize(overwrite: true);
        animaton.ClearState();
        if (animaton.SkeletonData?.FindAnimation(StartAnim) is not { } start)
        {
            Fail("找不到起始动画, Name = " + StartAnim);
            return;
        }
        Entry = animaton.AnimationState!.SetAnimation(0, start, loop: false);
        Entry.TrackTime = 0;
        animaton.TimeScale = timeScale;
        if (SingleAnimStartLoop)
        {
            // A track time below 0 would be refused every frame: a negative frame loops from the start.
            LoopStartTime = Math.Max(0, LoopStartFrame / FramesPerSecond);
            StartTime = World.Time.Time;
        }
    }

    protected override void Update()
    {
        if (_inactive || animaton is null || Entry is null)
            return;
        if (SingleAnimStartLoop)
            LoopTail(Entry);
        else if (!LoopStarted && Entry.IsComplete)
            StartLoopAnimation(animaton);
    }

    // The first pass plays whole; afterwards, each time the tail has played, it starts again at the loop frame.
    private void LoopTail(TrackEntry entry)
    {
        var now = World.Time.Time;
        var end = entry.AnimationEnd;
        var pass = LoopStarted ? end - LoopStartTime : end;
        if (now < StartTime + pass / timeScale)
            return;
        StartTime = now;
        LoopStarted = true;
        entry.TrackTime = LoopStartTime;
    }

    private void StartLoopAnimation(SkeletonAnimationComponent skeleton)
    {
        LoopStarted = true;
        if (skeleton.SkeletonData?.FindAnimation(LoopAnim) is not { } loop)
        {
            Fail("找不到循环动画, Name = " + LoopAnim);
            return;
        }
        skeleton.ClearState();
        Entry = skeleton.AnimationState!.SetAnimation(0, loop, loop: true);
        Entry.TrackTime = 0;
        skeleton.TimeScale = timeScale;
    }

    private void Fail(string message)
    {
        _inactive = true;
        EngineLog.Error(message);
    }
}
