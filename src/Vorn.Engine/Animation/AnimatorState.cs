namespace Vorn.Engine;

/// <summary>
/// A state of an <see cref="AnimatorController"/>: a clip played at a speed, looping or held at its
/// end. A state that does not loop may name the state that follows it once it ends.
/// </summary>
public sealed class AnimatorState
{
    /// <param name="speed">How fast the clip plays (1: as made; negative: backwards); not 0 — an animator's own speed freezes it.</param>
    /// <param name="next">The state entered when this one ends; only for a state that does not loop.</param>
    public AnimatorState(string name, AnimationClip clip, float speed = 1, bool loop = false, string? next = null)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(clip);
        if (!float.IsFinite(speed) || speed == 0)
            throw new ArgumentException("speed " + speed + " is not a finite number other than 0 (an animator's speed of 0 freezes it)");
        if (loop && next is not null)
            throw new ArgumentException("a looping state never ends, so it cannot name a next state (\"" + next + "\")");
        Name = name;
        NameHash = Animator.StringToHash(name);
        Clip = clip;
        Speed = speed;
        Loop = loop;
        Next = next;
    }

    public string Name { get; }

    /// <summary><see cref="Animator.StringToHash"/> of the name: how the state is played and reported.</summary>
    public int NameHash { get; }

    public AnimationClip Clip { get; }

    public float Speed { get; }

    public bool Loop { get; }

    public string? Next { get; }

    /// <summary>Seconds of one pass at the animator's speed 1: the clip's length over the state's speed.</summary>
    public float Length => Clip.Length / MathF.Abs(Speed);
}
