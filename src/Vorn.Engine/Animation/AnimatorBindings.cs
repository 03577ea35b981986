/*
 * Resolves an animator's curves to objects ahead of time, so that stepping needs no path or
 * component lookups. The constructor fills a table by state and then by curve, in the order of the
 * controller's states and of each clip's curves. Apply walks one row of that table, evaluates each
 * curve whose target is still alive and writes the numbers to the transform or the sprite
 * renderer. The table is not refreshed: an object added later is seen only by a new instance.
 */
using System.Numerics;

namespace Vorn.Engine;

/// <summary>
/// The objects an animator's curves drive, found once per controller (and again on
/// <see cref="Animator.Rebind"/>): for each state, for each curve of its clip, the transform at the
/// curve's path and its sprite renderer. A curve whose object or sprite renderer is missing is skipped,
/// with one warning when the bindings are made.
/// </summary>
internal sealed class AnimatorBindings
{
    private readonly AnimatorController _controller;
    /// <summary>
    /// Indexed by state, then by curve. A skipped curve leaves its slot at the default Target,
    /// whose Transform is null, so the slots stay lined up with the clip's curves.
    /// </summary>
    private readonly Target[][] _byState;

    public AnimatorBindings(Animator owner, AnimatorController controller)
    {
        _controller = controller;
        // Shared by all states, so each path is searched for once. A missing object is stored as
        // null, which TryGetValue still reports as found.
        var found = new Dictionary<string, Transform?>(StringComparer.Ordinal);
        var warned = new HashSet<string>(StringComparer.Ordinal);
        _byState = new Target[controller.States.Count][];
        for (var s = 0; s < _byState.Length; s++)
        {
            var clip = controller.States[s].Clip;
            var targets = _byState[s] = new Target[clip.Curves.Count];
            for (var k = 0; k < targets.Length; k++)
            {
                var curve = clip.Curves[k];
                if (!found.TryGetValue(curve.Path, out var transform))
                    found[curve.Path] = transform = curve.Path.Length == 0 ? owner.Transform : owner.Transform.Find(curve.Path);
                var where = "Animator on " + owner.GameObject.Name + ": curve " + k + " of clip \"" + clip.Name + "\"";
                if (transform is null)
                {
                    Warn(warned, where + " animates \"" + curve.Path + "\", which is not below " + owner.GameObject.Name + "; it is skipped.");
                    continue;
                }
                var sprite = AnimatedProperties.OnSprite(curve.Property) ? transform.GameObject.GetComponent<SpriteRenderer>() : null;
                if (AnimatedProperties.OnSprite(curve.Property) && sprite is null)
                {
                    Warn(warned, where + " animates the sprite of \"" + (curve.Path.Length == 0 ? owner.GameObject.Name : curve.Path) + "\", which has no SpriteRenderer; it is skipped.");
                    continue;
                }
                targets[k] = new Target(transform, sprite);
            }
        }
    }

    /// <summary>Sets every driven value to state <paramref name="state"/>'s clip at <paramref name="time"/> seconds.</summary>
    public void Apply(int state, float time)
    {
        var curves = _controller.States[state].Clip.Curves;
        var targets = _byState[state];
        // One buffer serves all curves of the call. Four floats fit the widest values, a colour or
        // a sprite rectangle; a curve with more components would throw at the slice below.
        Span<float> values = stackalloc float[4];
        for (var k = 0; k < targets.Length; k++)
        {
            var target = targets[k];
            // Fails both for a skipped curve (null) and for a transform destroyed since the
            // bindings were made.
            if (target.Transform is not { IsDestroyed: false } transform)
                continue;
            var curve = curves[k];
            var driven = values[..curve.ComponentCount];
            curve.Evaluate(time, driven);
            var first = curve.FirstComponent;
            switch (curve.Property)
            {
                case AnimatedProperty.Position:
                    transform.LocalPosition = With(transform.LocalPosition, first, driven);
                    break;
                case AnimatedProperty.Rotation:
                    // A full rotation replaces all three angles without reading the current ones;
                    // a single-angle curve reads them back and changes just its own.
                    transform.LocalEulerAngles = driven.Length == 3 ? new Vector3(driven[0], driven[1], driven[2]) : With(transform.LocalEulerAngles, first, driven);
                    break;
                case AnimatedProperty.Scale:
                    transform.LocalScale = With(transform.LocalScale, first, driven);
                    break;
                // With the renderer destroyed the guard fails, no case matches and the curve
                // writes nothing.
                case AnimatedProperty.Color when target.Sprite is { IsDestroyed: false } sprite:
                    sprite.Color = With(sprite.Color, first, driven);
                    break;
                case AnimatedProperty.Sprite when target.Sprite is { IsDestroyed: false } sprite:
                    sprite.SourceRect = new Rect(driven[0], driven[1], driven[2], driven[3]);
                    break;
            }
        }
    }

    /// <summary>
    /// The whole message is the key, so a clip used by two states warns once per bad curve, while
    /// two bad curves of one clip warn separately because their index differs.
    /// </summary>
    private static void Warn(HashSet<string> warned, string message)
    {
        if (warned.Add(message))
            EngineLog.Warning(message);
    }

    private static Vector3 With(Vector3 v, int first, ReadOnlySpan<float> values)
    {
        for (var c = 0; c < values.Length; c++)
            v[first + c] = values[c];
        return v;
    }

    /// <summary>
    /// Overwrites the components from first on and keeps the rest: "color.a" has first 3 and one
    /// value, so red, green and blue stay as they are.
    /// </summary>
    private static Color With(Color color, int first, ReadOnlySpan<float> values)
    {
        Span<float> rgba = [color.R, color.G, color.B, color.A];
        values.CopyTo(rgba[first..]);
        return new Color(rgba[0], rgba[1], rgba[2], rgba[3]);
    }

    private readonly record struct Target(Transform? Transform, SpriteRenderer? Sprite);
}
