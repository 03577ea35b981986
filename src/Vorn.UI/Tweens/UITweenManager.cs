namespace Vorn.UI;

/// <summary>The running tweens of one world, advanced once per frame by the UI root's driver.</summary>
public sealed class UITweenManager
{
    private readonly List<UITweener> _running = [];
    private readonly List<UITweener> _advancing = [];

    public int Count => _running.Count;

    internal UITweener Add(UITweener tweener)
    {
        _running.Add(tweener);
        return tweener;
    }

    /// <summary>Advances every tween started before this call; tweens started by callbacks begin next frame.</summary>
    public void Advance(float deltaTime, float unscaledDeltaTime)
    {
        // A copy kept from frame to frame: callbacks may start or kill tweens meanwhile.
        _advancing.AddRange(_running);
        foreach (var tweener in _advancing)
            tweener.Advance(tweener.IgnoreTimeScale ? unscaledDeltaTime : deltaTime);
        _advancing.Clear();
        _running.RemoveAll(static t => !t.IsRunning);
    }

    /// <summary>Stops every tween without completing it.</summary>
    public void KillAll()
    {
        foreach (var tweener in _running)
            tweener.Kill();
        _running.Clear();
    }

    public bool IsTweening(object target) => _running.Any(t => t.IsRunning && Equals(t.Target, target));

    public void Kill(object target, bool complete)
    {
        foreach (var tweener in _running.ToArray())
        {
            if (Equals(tweener.Target, target))
                tweener.Kill(complete);
        }
    }
}
