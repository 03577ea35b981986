/*
 * Builds Animation objects from the animations object of a skeleton document, resolving each bone,
 * slot, attachment and event name against a SkeletonData that must already hold them. ReadAll
 * walks the map and Read fills one set of timelines per animation, calling a key reader for each
 * timeline. The key readers share KeyItems and ReadTime, and pass one duration by ref that grows
 * to the latest key time. An unknown field, an unresolved name or a key out of order throws, so a
 * partly read animation is not returned.
 */
using System.Text.Json;

namespace Vorn.Skeleton;

/// <summary>Reads the "animations" of a skeleton document against its bones, slots, skin and events.</summary>
internal static class AnimationReader
{
    /// <summary>
    /// A missing or null node gives an empty array; otherwise the animations keep the order of the
    /// document.
    /// </summary>
    public static Animation[] ReadAll(JsonNode? node, SkeletonData data)
    {
        if (node is not { } animations)
            return [];
        var list = new List<Animation>();
        foreach (var (name, value) in animations.Members())
            list.Add(Read(value.Object("bones", "slots", "events"), name, data));
        return [.. list];
    }

    private static Animation Read(JsonNode node, string name, SkeletonData data)
    {
        var timelines = new Animation.Timelines();
        // Starts at 0, so an animation without keys, or with its only key at 0 s, has a duration
        // of 0.
        var duration = 0f;
        if (node.Optional("bones") is { } bones)
        {
            foreach (var (boneName, value) in bones.Members())
            {
                // The error is raised on the member's value, so its path leads to the unknown
                // name.
                var bone = data.FindBone(boneName) ?? throw value.Error("no bone is named '" + boneName + "'");
                value.Object("rotate", "translate", "scale");
                if (value.Optional("rotate") is { } rotate)
                {
                    // The field list has to name whatever the callback reads, plus "time" and
                    // "curve", because key.Object refuses the rest. A rotate key has one channel,
                    // and a missing angle counts as 0.
                    var keys = ReadCurveKeys(rotate, 1, ref duration, (key, values) => values[0] = SkeletonReader.OptionalNumber(key, "angle", 0), "time", "angle", "curve");
                    timelines.Rotates.Add(bone.Index, keys.Times, keys.Values, keys.Curves);
                }
                if (value.Optional("translate") is { } translate)
                {
                    var keys = ReadCurveKeys(translate, 2, ref duration, (key, values) => ReadXY(key, values, 0), "time", "x", "y", "curve");
                    timelines.Translates.Add(bone.Index, keys.Times, keys.Values, keys.Curves);
                }
                if (value.Optional("scale") is { } scale)
                {
                    // The fallback is 1 here but 0 for translate, so that a left-out axis changes
                    // nothing: a key with only "x": 2 scales by (2, 1).
                    var keys = ReadCurveKeys(scale, 2, ref duration, (key, values) => ReadXY(key, values, 1), "time", "x", "y", "curve");
                    timelines.Scales.Add(bone.Index, keys.Times, keys.Values, keys.Curves);
                }
            }
        }
        if (node.Optional("slots") is { } slots)
        {
            foreach (var (slotName, value) in slots.Members())
            {
                var slot = data.FindSlot(slotName) ?? throw value.Error("no slot is named '" + slotName + "'");
                value.Object("color", "attachment");
                if (value.Optional("color") is { } color)
                {
                    var keys = ReadCurveKeys(color, 4, ref duration, ReadKeyColor, "time", "color", "curve");
                    timelines.Colors.Add(slot.Index, keys.Times, keys.Values, keys.Curves);
                }
                // Attachment keys need the slot as well as the skin, since an attachment is looked
                // up by slot index and name together.
                if (value.Optional("attachment") is { } attachment)
                    timelines.Attachments.Add(ReadAttachmentKeys(attachment, slot, data.Skin, ref duration));
            }
        }
        // Has to come before the Animation is made, because event keys can still lengthen it: a
        // last rotate key at 1 s and an event at 1.5 s give a duration of 1.5.
        var events = node.Optional("events") is { } eventKeys ? ReadEventKeys(eventKeys, data, ref duration) : [];
        return new Animation(name, duration, timelines, events);
    }

    private static void ReadXY(JsonNode key, Span<float> values, float fallback)
    {
        values[0] = SkeletonReader.OptionalNumber(key, "x", fallback);
        values[1] = SkeletonReader.OptionalNumber(key, "y", fallback);
    }

    /// <summary>
    /// Writes the four channels in the order R, G, B, A. Unlike an angle or an axis, the colour has
    /// no fallback: a key without one is an error.
    /// </summary>
    private static void ReadKeyColor(JsonNode key, Span<float> values)
    {
        var color = SkeletonReader.ReadColor(key.Required("color"));
        values[0] = color.R;
        values[1] = color.G;
        values[2] = color.B;
        values[3] = color.A;
    }

    /// <summary>
    /// Fills one key's part of the flat values array. The span is exactly as long as the timeline's
    /// channel count, so an implementation must write that many floats and no more.
    /// </summary>
    private delegate void KeyValues(JsonNode key, Span<float> values);

    /// <summary>
    /// Reads the keys of an interpolated timeline into parallel arrays: Times and Curves have one
    /// entry per key, Values has channels floats per key, packed. With 2 channels and 3 keys Values
    /// holds 6 floats, and the last key's are at 4 and 5.
    /// </summary>
    private static (float[] Times, float[] Values, Curve?[] Curves) ReadCurveKeys(JsonNode node, int channels, ref float duration, KeyValues readValues, params ReadOnlySpan<string> fields)
    {
        var items = KeyItems(node);
        var times = new float[items.Count];
        var values = new float[items.Count * channels];
        var curves = new Curve?[items.Count];
        for (var i = 0; i < items.Count; i++)
        {
            var key = items[i].Object(fields);
            // The first key has no predecessor, so only its range is checked; each later one must
            // come strictly after the key before it.
            times[i] = ReadTime(key, i == 0 ? null : times[i - 1], strictlyAfter: true, ref duration);
            readValues(key, values.AsSpan(i * channels, channels));
            curves[i] = ReadCurve(key.Optional("curve"));
        }
        return (times, values, curves);
    }

    /// <summary>
    /// These keys take no "curve", as an attachment is swapped and not blended. A key whose name is
    /// missing or null leaves a null entry, which makes the slot show nothing from then on.
    /// </summary>
    private static AttachmentTimeline ReadAttachmentKeys(JsonNode node, SlotData slot, Skin skin, ref float duration)
    {
        var items = KeyItems(node);
        var times = new float[items.Count];
        var attachments = new Attachment?[items.Count];
        for (var i = 0; i < items.Count; i++)
        {
            var key = items[i].Object("time", "name");
            times[i] = ReadTime(key, i == 0 ? null : times[i - 1], strictlyAfter: true, ref duration);
            if (key.Optional("name") is { } nameNode)
            {
                var name = nameNode.Name();
                // Resolved while reading, so the timeline holds the attachment itself and a wrong
                // name fails here, not during playback.
                attachments[i] = skin.GetAttachment(slot.Index, name) ?? throw nameNode.Error(SkeletonReader.NoAttachment(slot, name));
            }
        }
        return new AttachmentTimeline(slot.Index, times, attachments);
    }

    /// <summary>
    /// Event keys may share a time, as several events can fire at once; they then stay in document
    /// order. They still must not go back in time.
    /// </summary>
    private static SkeletonEvent[] ReadEventKeys(JsonNode node, SkeletonData data, ref float duration)
    {
        var items = KeyItems(node);
        var keys = new SkeletonEvent[items.Count];
        for (var i = 0; i < keys.Length; i++)
        {
            var key = items[i].Object("time", "name", "int", "float", "string");
            var time = ReadTime(key, i == 0 ? null : keys[i - 1].Time, strictlyAfter: false, ref duration);
            var nameNode = key.Required("name");
            var name = nameNode.Name();
            var eventData = data.Events.FirstOrDefault(e => e.Name == name) ?? throw nameNode.Error("no event is named '" + name + "'");
            // A key's own payload wins over the event's default, field by field. Only a missing or
            // null field falls back, so an explicit "int": 0 is kept.
            keys[i] = new SkeletonEvent(eventData, time,
                key.Optional("int")?.Integer() ?? eventData.Int,
                SkeletonReader.OptionalNumber(key, "float", eventData.Float),
                key.Optional("string")?.Text() ?? eventData.String);
        }
        return keys;
    }

    /// <summary>
    /// Refuses an empty array, so each timeline built from the result has a first and a last key.
    /// </summary>
    private static List<JsonNode> KeyItems(JsonNode node)
    {
        var items = node.Items();
        if (items.Count == 0)
            throw node.Error("a timeline needs at least one key");
        return items;
    }

    /// <summary>
    /// Checks one key time and raises duration to it when it is later. With a previous time of 0.5,
    /// another 0.5 is refused when strictlyAfter is set and accepted otherwise. The comparison is
    /// made on floats: 1 and 1.00000001 differ in the text but are equal here.
    /// </summary>
    private static float ReadTime(JsonNode key, float? previous, bool strictlyAfter, ref float duration)
    {
        var node = key.Required("time");
        var time = node.Number();
        if (time < 0)
            throw node.Error("a key time must not be negative");
        if (time > SkeletonReader.MaxSeconds)
            throw node.Error(JsonNode.Show(time) + " s is past the 24-hour limit of an animation");
        if (previous is { } before && (time < before || (strictlyAfter && time == before)))
            throw node.Error("keys must come in time order: " + JsonNode.Show(time) + " is " + (strictlyAfter ? "not after" : "before") + " the previous key's " + JsonNode.Show(before));
        // Taking the maximum makes the result independent of the order in which timelines are
        // read.
        duration = Math.Max(duration, time);
        return time;
    }

    /// <summary>
    /// Null means linear, whether the curve is missing, null or spelled "linear"; callers need no
    /// separate case for it.
    /// </summary>
    private static Curve? ReadCurve(JsonNode? node)
    {
        if (node is not { } curve)
            return null;
        if (curve.IsKind(JsonValueKind.String))
        {
            return curve.Text() switch
            {
                "linear" => null,
                "stepped" => Curve.Stepped,
                _ => throw curve.Error("expected \"linear\", \"stepped\" or [cx1, cy1, cx2, cy2]"),
            };
        }
        if (!curve.IsKind(JsonValueKind.Array))
            throw curve.Error("expected \"linear\", \"stepped\" or [cx1, cy1, cx2, cy2]");
        var points = curve.Items();
        if (points.Count != 4)
            throw curve.Error("a Bézier curve has 4 numbers (cx1, cy1, cx2, cy2), found " + points.Count);
        // The x values are times and must stay within 0 to 1, which keeps the curve from running
        // backwards in time. The y values are free, so a curve may overshoot its keys, for example
        // with cy2 at 1.2.
        return Curve.Bezier(points[0].Number(0, 1), points[1].Number(), points[2].Number(0, 1), points[3].Number());
    }
}
