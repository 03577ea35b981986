/*
 * Builds the one skeleton the goals pose, by giving the real readers an inline atlas and a JSON
 * document written in memory. Document emits bones, slots, skin, events, animations and mix
 * through a single writer; it calls WriteAnimation for each animation, which in turn calls
 * WriteKeys for each timeline. The sections refer to each other by name ("b3", "s3", "step"), so
 * the naming has to agree across the methods. Values come from index arithmetic alone, so each
 * call writes the same document.
 */
using System.Text;
using System.Text.Json;
using Vorn.Skeleton;

namespace Vorn.Bench.Goals.Skeleton;

/// <summary>
/// A character-sized skeleton read through the real reader: 40 bones in a few limbs, 20 slots with
/// region attachments, every bone rotated by 5 keys (linear and Bézier), a quarter also moved, an
/// eighth also scaled, two animations to crossfade, and events.
/// </summary>
internal static class BenchSkeleton
{
    public const int Bones = 40;
    /// <summary>
    /// Slot i sits on bone 2 * i, so this may not exceed half of Bones: the last slot, s19, uses
    /// b38.
    /// </summary>
    public const int Slots = 20;

    public static SkeletonData Read()
    {
        var atlas = AtlasReader.Read("bench.atlas.json", Encoding.UTF8.GetBytes("""
            { "version": 1, "pages": [
              { "image": "a.png", "width": 256, "height": 256, "regions": { "part": { "x": 0, "y": 0, "width": 32, "height": 64 } } },
              { "image": "b.png", "width": 256, "height": 256, "regions": { "gem": { "x": 0, "y": 0, "width": 16, "height": 16 } } } ] }
            """));
        // The lookup ignores the name it is given and returns the atlas parsed above.
        return SkeletonReader.Read("bench.skel.json", Document(), _ => atlas);
    }

    private static byte[] Document()
    {
        using var stream = new MemoryStream();
        // The writer buffers its output and flushes it on disposal, so this block must close
        // before ToArray copies the stream, or the end of the document would be missing.
        using (var json = new Utf8JsonWriter(stream))
        {
            json.WriteStartObject();
            json.WriteNumber("version", 1);
            json.WriteString("atlas", "bench.atlas.json");
            json.WriteStartArray("bones");
            // Parents are written before their children: b1, b9, b17, b25 and b33 hang off b0, and
            // the other bones off the one before, so b10's parent is b9. The last limb has seven
            // bones.
            for (var i = 0; i < Bones; i++)
            {
                json.WriteStartObject();
                json.WriteString("name", "b" + i);
                // Limbs of eight bones hanging off the root.
                if (i > 0)
                    json.WriteString("parent", "b" + (i % 8 == 1 ? 0 : i - 1));
                json.WriteNumber("x", 12 + i % 5);
                // The product is taken before the remainder: bone 13 gives 91 % 90 = 1.
                json.WriteNumber("rotation", 7 * i % 90);
                json.WriteEndObject();
            }
            json.WriteEndArray();
            json.WriteStartArray("slots");
            for (var i = 0; i < Slots; i++)
            {
                json.WriteStartObject();
                json.WriteString("name", "s" + i);
                json.WriteString("bone", "b" + 2 * i);
                // Slots 4, 9, 14 and 19 show the region on the second atlas page, so the slots in
                // order switch pages several times.
                json.WriteString("attachment", i % 5 == 4 ? "gem" : "part");
                json.WriteEndObject();
            }
            json.WriteEndArray();
            json.WriteStartObject("skin");
            for (var i = 0; i < Slots; i++)
            {
                json.WriteStartObject("s" + i);
                json.WriteStartObject("part");
                json.WriteString("type", "region");
                json.WriteEndObject();
                json.WriteStartObject("gem");
                json.WriteString("type", "region");
                json.WriteString("region", "gem");
                json.WriteEndObject();
                json.WriteEndObject();
            }
            json.WriteEndObject();
            json.WriteStartObject("events");
            json.WriteStartObject("step");
            json.WriteEndObject();
            json.WriteEndObject();
            json.WriteStartObject("animations");
            WriteAnimation(json, "walk", 1.0f, 1);
            WriteAnimation(json, "run", 0.6f, 2);
            json.WriteEndObject();
            json.WriteStartObject("mix");
            json.WriteNumber("default", 0.25);
            json.WriteEndObject();
            json.WriteEndObject();
        }
        return stream.ToArray();
    }

    private static void WriteAnimation(Utf8JsonWriter json, string name, float duration, int swing)
    {
        json.WriteStartObject(name);
        json.WriteStartObject("bones");
        for (var i = 0; i < Bones; i++)
        {
            json.WriteStartObject("b" + i);
            // Even keys swing one way and odd keys the other, offset by bone: for "run" (swing 2),
            // bone 3 gets -27 at key 0 and 43 at key 1.
            WriteKeys(json, "rotate", duration, i, (key, k) => json.WriteNumber("angle", swing * (k % 2 == 0 ? -15 : 20) + i % 7));
            if (i % 4 == 0)
                WriteKeys(json, "translate", duration, i, (key, k) => { json.WriteNumber("x", k); json.WriteNumber("y", swing * (k % 3)); });
            // Multiples of eight are also multiples of four, so these five bones carry all three
            // timelines.
            if (i % 8 == 0)
                WriteKeys(json, "scale", duration, i, (key, k) => { json.WriteNumber("x", 1 + 0.1 * (k % 2)); json.WriteNumber("y", 1); });
            json.WriteEndObject();
        }
        json.WriteEndObject();
        json.WriteStartArray("events");
        // Both times stay inside the animation whatever its length: 0.15 and 0.45 for "run".
        foreach (var time in new[] { 0.25f * duration, 0.75f * duration })
        {
            json.WriteStartObject();
            json.WriteNumber("time", time);
            json.WriteString("name", "step");
            json.WriteEndObject();
        }
        json.WriteEndArray();
        json.WriteEndObject();
    }

    /// <summary>
    /// The callback runs while a key's object is open, so it may only add properties and must close
    /// anything it opens.
    /// </summary>
    private static void WriteKeys(Utf8JsonWriter json, string timeline, float duration, int bone, Action<Utf8JsonWriter, int> values)
    {
        const int Keys = 5;
        json.WriteStartArray(timeline);
        for (var k = 0; k < Keys; k++)
        {
            json.WriteStartObject();
            // Dividing by Keys - 1 puts the first key at 0 and the last at the full duration: 0,
            // 0.25, 0.5, 0.75 and 1 for "walk".
            json.WriteNumber("time", duration * k / (Keys - 1));
            values(json, k);
            // Even bones get the curve on keys 0, 2 and 4, odd bones on keys 1 and 3, so each
            // timeline mixes both kinds of key.
            if ((bone + k) % 2 == 0)
            {
                json.WriteStartArray("curve");
                foreach (var c in new[] { 0.25, 0.1, 0.25, 1.0 })
                    json.WriteNumberValue(c);
                json.WriteEndArray();
            }
            json.WriteEndObject();
        }
        json.WriteEndArray();
    }
}
