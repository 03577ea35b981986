/*
 * Turns the JSON description of a particle system into a reusable template, and a template into
 * components on game objects. Parse starts from settings objects that hold their defaults and
 * hands each section of the JSON to Read, which checks the section's keys and runs a reader that
 * overwrites the values given. AddTo later adds a component to a target and copies the settings
 * into it, so one parsed template can serve many objects. Values the settings refuse surface
 * during parsing as InvalidDataException, with the place in the JSON at the front of the message.
 */
using System.Text.Json;

namespace Vorn.Engine;

/// <summary>
/// A ParticleSystem as a template describes it: its settings (copied into every system the template
/// makes), its texture (an image of the template's bundle), sorting order and switch.
/// </summary>
public sealed record ParticleSystemTemplate(
    ParticleMain Main, ParticleEmission Emission, ParticleShape Shape, ParticleColorOverLifetime ColorOverLifetime,
    ParticleSizeOverLifetime SizeOverLifetime, string? TexturePath, int SortingOrder, bool Enabled) : ComponentTemplate
{
    /// <summary>
    /// The keys handed to AssetJson.RequireKnownKeys for each level of the JSON. A new setting
    /// needs its key here as well as a line in its reader. "type" is listed although Parse does not
    /// read it.
    /// </summary>
    private static readonly string[] Keys = ["type", "enabled", "sortingOrder", "texture", "main", "emission", "shape", "colorOverLifetime", "sizeOverLifetime"];
    private static readonly string[] MainKeys = ["duration", "loop", "startDelay", "startLifetime", "startSpeed", "startSize", "startColor",
        "maxParticles", "simulationSpeed", "playOnAwake", "scalingMode", "gravityModifier", "randomSeed"];
    private static readonly string[] EmissionKeys = ["enabled", "rateOverTime", "bursts"];
    private static readonly string[] BurstKeys = ["time", "count"];
    private static readonly string[] ShapeKeys = ["type", "angle", "radius", "boxSize", "rotation"];
    private static readonly string[] OverLifetimeKeys = ["enabled", "keys"];

    internal override string? TextureName => TexturePath;

    /// <summary>
    /// The system creates its own settings objects and exposes them without setters, so the
    /// template's values are copied into them. The texture comes from the caller, already resolved
    /// from TextureName, and may be null, which draws plain coloured squares.
    /// </summary>
    internal override void AddTo(GameObject target, Texture? texture)
    {
        var system = target.AddComponent<ParticleSystem>();
        system.Main.CopyFrom(Main);
        system.Emission.CopyFrom(Emission);
        system.Shape.CopyFrom(Shape);
        system.ColorOverLifetime.CopyFrom(ColorOverLifetime);
        system.SizeOverLifetime.CopyFrom(SizeOverLifetime);
        system.Texture = texture;
        system.SortingOrder = SortingOrder;
        system.Enabled = Enabled;
    }

    internal static ParticleSystemTemplate Parse(JsonElement c, string where)
    {
        AssetJson.RequireKnownKeys(c, where, Keys);
        var texture = AssetJson.OptionalString(c, "texture", where, "");
        var main = new ParticleMain();
        var emission = new ParticleEmission();
        var shape = new ParticleShape();
        var color = new ParticleColorOverLifetime();
        var size = new ParticleSizeOverLifetime();
        // A section that is absent leaves its settings object as constructed, so the record never
        // holds a null settings object.
        Read(c, "main", where, MainKeys, (s, at) => ReadMain(s, at, main));
        Read(c, "emission", where, EmissionKeys, (s, at) => ReadEmission(s, at, emission));
        Read(c, "shape", where, ShapeKeys, (s, at) => ReadShape(s, at, shape));
        Read(c, "colorOverLifetime", where, OverLifetimeKeys, (s, at) =>
        {
            // The values come as one flat array, four to a key: key 0 takes values 0 to 3 as r, g,
            // b, a, and key 1 takes values 4 to 7.
            var (times, values) = AssetJson.Keyframes(s, at, 4);
            var colors = new Color[times.Length];
            for (var i = 0; i < colors.Length; i++)
                colors[i] = new Color(values[4 * i], values[4 * i + 1], values[4 * i + 2], values[4 * i + 3]);
            color.Color = new ParticleGradient(times, colors);
            // Writing the section is enough to switch the effect on; "enabled": false keeps its
            // keys but leaves it off.
            color.Enabled = AssetJson.OptionalBool(s, "enabled", at, true);
        });
        Read(c, "sizeOverLifetime", where, OverLifetimeKeys, (s, at) =>
        {
            var (times, values) = AssetJson.Keyframes(s, at, 1);
            size.Size = new ParticleCurve(times, values);
            size.Enabled = AssetJson.OptionalBool(s, "enabled", at, true);
        });
        // A texture text of length 0 becomes null, so TexturePath is either null or a non-empty
        // name.
        return new ParticleSystemTemplate(main, emission, shape, color, size, texture.Length == 0 ? null : texture,
            AssetJson.OptionalInt(c, "sortingOrder", where, 0), AssetJson.OptionalBool(c, "enabled", where, true));
    }

    /// <summary>
    /// Reads the settings object under <paramref name="key"/> when there is one (absent: the defaults);
    /// a value the settings refuse is an error naming the object and the setting.
    /// </summary>
    private static void Read(JsonElement c, string key, string where, string[] known, Action<JsonElement, string> read)
    {
        if (!c.TryGetProperty(key, out var section) || section.ValueKind == JsonValueKind.Null)
            return;
        where += " " + key;
        AssetJson.RequireKnownKeys(section, where, known);
        try
        {
            // The reader gets the lengthened place, so its own errors name the section too.
            read(section, where);
        }
        catch (ArgumentException ex)
        {
            // Property setters such as ParticleShape.Type throw ArgumentException without knowing
            // where the value came from, so the place is added here. An InvalidDataException from
            // a reader is not caught and passes through unchanged.
            throw new InvalidDataException(where + ": " + ex.Message, ex);
        }
    }

    /// <summary>
    /// Each setting's fallback is the value main already holds, so the defaults are kept in
    /// ParticleMain alone and a missing key changes nothing.
    /// </summary>
    private static void ReadMain(JsonElement s, string where, ParticleMain main)
    {
        main.Duration = AssetJson.OptionalFloat(s, "duration", where, main.Duration);
        main.Loop = AssetJson.OptionalBool(s, "loop", where, main.Loop);
        main.StartDelay = Range(s, "startDelay", where, main.StartDelay);
        main.StartLifetime = Range(s, "startLifetime", where, main.StartLifetime);
        main.StartSpeed = Range(s, "startSpeed", where, main.StartSpeed);
        main.StartSize = Range(s, "startSize", where, main.StartSize);
        main.StartColor = ColorRange(s, "startColor", where, main.StartColor);
        main.MaxParticles = AssetJson.OptionalInt(s, "maxParticles", where, main.MaxParticles);
        main.SimulationSpeed = AssetJson.OptionalFloat(s, "simulationSpeed", where, main.SimulationSpeed);
        main.PlayOnAwake = AssetJson.OptionalBool(s, "playOnAwake", where, main.PlayOnAwake);
        main.ScalingMode = AssetJson.OptionalChoice(s, "scalingMode", where, main.ScalingMode,
            [("hierarchy", ParticleScalingMode.Hierarchy), ("local", ParticleScalingMode.Local), ("shape", ParticleScalingMode.Shape)]);
        main.GravityModifier = AssetJson.OptionalFloat(s, "gravityModifier", where, main.GravityModifier);
        // The kind is tested first because TryGetUInt32 throws on anything but a number. Here null
        // is an error, as are -1 and 1.5; only a missing key keeps the default seed.
        if (s.TryGetProperty("randomSeed", out var seed))
            main.RandomSeed = seed.ValueKind == JsonValueKind.Number && seed.TryGetUInt32(out var value) ? value
                : throw new InvalidDataException(where + ": \"randomSeed\" must be a whole number from 0 to 4294967295");
    }

    private static void ReadEmission(JsonElement s, string where, ParticleEmission emission)
    {
        emission.Enabled = AssetJson.OptionalBool(s, "enabled", where, emission.Enabled);
        emission.RateOverTime = AssetJson.OptionalFloat(s, "rateOverTime", where, emission.RateOverTime);
        var bursts = new List<ParticleBurst>();
        foreach (var burst in AssetJson.OptionalArray(s, "bursts", where))
        {
            // The count of bursts read so far doubles as the index in error messages, so the first
            // is "burst 0".
            var at = where + " burst " + bursts.Count;
            AssetJson.RequireKnownKeys(burst, at, BurstKeys);
            // A burst that gives neither key fires 30 particles at the start of the cycle.
            bursts.Add(new ParticleBurst(AssetJson.OptionalFloat(burst, "time", at, 0), AssetJson.OptionalInt(burst, "count", at, 30)));
        }
        // Runs for an empty list too, replacing whatever bursts the emission held.
        emission.SetBursts(bursts.ToArray());
    }

    private static void ReadShape(JsonElement s, string where, ParticleShape shape)
    {
        shape.Type = AssetJson.OptionalChoice(s, "type", where, shape.Type,
            [("cone", ParticleShapeType.Cone), ("sphere", ParticleShapeType.Sphere), ("box", ParticleShapeType.Box), ("circle", ParticleShapeType.Circle)]);
        shape.Angle = AssetJson.OptionalFloat(s, "angle", where, shape.Angle);
        shape.Radius = AssetJson.OptionalFloat(s, "radius", where, shape.Radius);
        shape.BoxSize = AssetJson.OptionalVector3(s, "boxSize", where, shape.BoxSize);
        shape.Rotation = AssetJson.OptionalVector3(s, "rotation", where, shape.Rotation);
    }

    /// <summary>A number, or [least, greatest] for one picked between them.</summary>
    private static ParticleRange Range(JsonElement s, string key, string where, ParticleRange fallback)
    {
        if (!s.TryGetProperty(key, out var value) || value.ValueKind == JsonValueKind.Null)
            return fallback;
        var what = where + ": \"" + key + "\"";
        // The float converts implicitly to a range with equal ends: 5 becomes (5, 5), while [1, 3]
        // becomes (1, 3), whose middle, At(0.5), is 2.
        if (value.ValueKind == JsonValueKind.Number)
            return AssetJson.Float(value, what);
        var pair = AssetJson.Numbers(value, what + " (a number, or [least, greatest])", 2, 2);
        // The ends are taken in the order written and are not compared here.
        return new ParticleRange(pair[0], pair[1]);
    }

    /// <summary>[r, g, b, a], or [[r, g, b, a], [r, g, b, a]] for one picked between them.</summary>
    private static ParticleColorRange ColorRange(JsonElement s, string key, string where, ParticleColorRange fallback)
    {
        if (!s.TryGetProperty(key, out var value) || value.ValueKind == JsonValueKind.Null)
            return fallback;
        var what = where + ": \"" + key + "\"";
        // The first element tells the two forms apart: [1, 0, 0, 1] starts with a number and is
        // one colour, while a pair has exactly two elements and starts with an array. Any other
        // form goes to ColorOf as a single colour.
        if (value.ValueKind == JsonValueKind.Array && value.GetArrayLength() == 2 && value[0].ValueKind == JsonValueKind.Array)
            return new ParticleColorRange(ColorOf(value[0], what + " first colour"), ColorOf(value[1], what + " second colour"));
        return ColorOf(value, what);
    }

    private static Color ColorOf(JsonElement value, string what)
    {
        var c = AssetJson.Numbers(value, what + " (r, g, b, a)", 4, 4);
        return new Color(c[0], c[1], c[2], c[3]);
    }
}
