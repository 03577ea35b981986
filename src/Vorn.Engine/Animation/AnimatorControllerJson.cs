/*
 * Builds a controller from JSON from the inside out: curves make clips, clips are kept by name,
 * states pick their clip by that name, and the controller's constructor then resolves the state
 * names. At each level the keys are checked first, the fields are read through AssetJson, and the
 * object is constructed inside Made. The where text grows on the way down, so an error names the
 * exact clip, state or curve. Bad input surfaces as InvalidDataException.
 */
using System.Text.Json;

namespace Vorn.Engine;

/// <summary>Reads an animator controller as object templates write it (docs/formats/object-template.md).</summary>
internal static class AnimatorControllerJson
{
    /// <summary>
    /// These lists decide which keys are accepted at each level; a newly supported key must be
    /// added here too, or RequireKnownKeys refuses it.
    /// </summary>
    private static readonly string[] ControllerKeys = ["defaultState", "states", "clips"];
    private static readonly string[] StateKeys = ["name", "clip", "speed", "loop", "next"];
    private static readonly string[] ClipKeys = ["length", "curves"];
    private static readonly string[] CurveKeys = ["path", "property", "keys", "interpolation"];

    public static AnimatorController Read(JsonElement element, string where)
    {
        AssetJson.RequireKnownKeys(element, where, ControllerKeys);
        // Clips must be read before the states, which look them up here. Names are case-sensitive,
        // and when one is written twice the later clip replaces the earlier.
        var clips = new Dictionary<string, AnimationClip>(StringComparer.Ordinal);
        foreach (var clip in AssetJson.OptionalObject(element, "clips", where))
            clips[clip.Name] = ReadClip(clip.Value, clip.Name, where + " clip \"" + clip.Name + "\"");
        var states = new List<AnimatorState>();
        foreach (var state in AssetJson.OptionalArray(element, "states", where))
            states.Add(ReadState(state, clips, where + " state " + states.Count));
        var defaultState = AssetJson.OptionalString(element, "defaultState", where, "");
        // An empty default state counts as none, which makes the first state the default. An empty
        // state list, duplicate names and unknown next states are refused by the constructor, and
        // Made adds the place.
        return Made(where, () => new AnimatorController(states, defaultState.Length == 0 ? null : defaultState));
    }

    private static AnimatorState ReadState(JsonElement element, Dictionary<string, AnimationClip> clips, string where)
    {
        AssetJson.RequireKnownKeys(element, where, StateKeys);
        // The name is read first so that later errors carry it as well as the index, as in: state
        // 0 "idle".
        var name = AssetJson.RequiredString(element, "name", where);
        where += " \"" + name + "\"";
        var clipName = AssetJson.RequiredString(element, "clip", where);
        if (!clips.TryGetValue(clipName, out var clip))
            throw new InvalidDataException(where + ": \"clip\" names \"" + clipName + "\", which is not one of the controller's clips");
        var next = AssetJson.OptionalString(element, "next", where, "");
        var speed = AssetJson.OptionalFloat(element, "speed", where, 1);
        var loop = AssetJson.OptionalBool(element, "loop", where, false);
        return Made(where, () => new AnimatorState(name, clip, speed, loop, next.Length == 0 ? null : next));
    }

    private static AnimationClip ReadClip(JsonElement element, string name, string where)
    {
        AssetJson.RequireKnownKeys(element, where, ClipKeys);
        var curves = new List<AnimationCurve>();
        foreach (var curve in AssetJson.OptionalArray(element, "curves", where))
            curves.Add(ReadCurve(curve, where + " curve " + curves.Count));
        // Absent or null length reaches the clip as null, which keeps it distinct from a written
        // 0.
        float? length = element.TryGetProperty("length", out var l) && l.ValueKind != JsonValueKind.Null ? AssetJson.Float(l, where + ": \"length\"") : null;
        return Made(where, () => new AnimationClip(name, curves, length));
    }

    private static AnimationCurve ReadCurve(JsonElement element, string where)
    {
        AssetJson.RequireKnownKeys(element, where, CurveKeys);
        var path = AssetJson.OptionalString(element, "path", where, "");
        var propertyName = AssetJson.RequiredString(element, "property", where);
        // The property has to be known before the keys are read, since count fixes how many
        // numbers follow the time in each key: three for "position", one for "position.x".
        var (property, first, count) = Property(propertyName, where);
        var stepped = AssetJson.OptionalChoice(element, "interpolation", where, false, [("linear", false), ("step", true)]);
        var (times, values) = AssetJson.Keyframes(element, where, count);
        return Made(where, () => new AnimationCurve(path, property, first, count, times, values, stepped));
    }

    /// <summary>"position", "position.x", … "color.a", "sprite": the property, its first number and how many.</summary>
    private static (AnimatedProperty Property, int First, int Count) Property(string name, string where)
    {
        // Splits at the first dot only, so "position.x.y" gives the part "x.y", which the
        // one-letter test below refuses, as it does the empty part of "position.".
        var dot = name.IndexOf('.', StringComparison.Ordinal);
        var (group, part) = dot < 0 ? (name, "") : (name[..dot], name[(dot + 1)..]);
        (AnimatedProperty Property, string Parts)? known = group switch
        {
            "position" => (AnimatedProperty.Position, "xyz"),
            "rotation" => (AnimatedProperty.Rotation, "xyz"),
            "scale" => (AnimatedProperty.Scale, "xyz"),
            "color" => (AnimatedProperty.Color, "rgba"),
            "sprite" when dot < 0 => (AnimatedProperty.Sprite, ""),
            _ => null,
        };
        if (known is { } k)
        {
            if (dot < 0)
                return (k.Property, 0, AnimatedProperties.Width(k.Property));
            // The letter's place in Parts is the component index that AnimatorBindings writes to,
            // so the order of the letters matters: "color.a" gives first 3 and count 1.
            if (part.Length == 1 && k.Parts.Contains(part[0], StringComparison.Ordinal))
                return (k.Property, k.Parts.IndexOf(part[0], StringComparison.Ordinal), 1);
        }
        throw new InvalidDataException(where + ": \"property\" \"" + name + "\" is not one of position, rotation, scale (or their .x, .y, .z), color (or .r, .g, .b, .a) or sprite");
    }

    /// <summary>Makes a part; a value the part refuses becomes an error naming where it is.</summary>
    private static T Made<T>(string where, Func<T> make)
    {
        try
        {
            return make();
        }
        catch (ArgumentException ex)
        {
            // Only ArgumentException, with its subclasses, is translated; other exceptions pass
            // through unchanged.
            throw new InvalidDataException(where + ": " + ex.Message, ex);
        }
    }
}
