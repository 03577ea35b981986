/*
 * Turns the JSON bytes of a skeleton into a SkeletonData, or fails with an error tied to the node
 * concerned. Read works in the order the parts refer to each other: bones, slots that name bones,
 * the skin that names slots and atlas regions, then the slots' starting attachments, which name
 * skin entries. Events go into the new SkeletonData, animations are read against it, and ReadMix
 * finishes it through Complete. The helpers share no state; each takes the parts already read as
 * arguments and resolves names to objects at once.
 */
using System.Numerics;
using System.Text.Json;

namespace Vorn.Skeleton;

/// <summary>
/// Reads and checks a skeleton document (docs/formats/skeleton.md). Everything is checked before
/// anything is built, so a document either gives a whole <see cref="SkeletonData"/> or throws one
/// <see cref="SkeletonFormatException"/> naming the asset and the field at fault.
/// </summary>
public static class SkeletonReader
{
    /// <summary>Longest animation, and longest mix, in seconds: 24 hours.</summary>
    public const float MaxSeconds = 24 * 60 * 60;

    /// <summary>
    /// Reads the skeleton in <paramref name="utf8"/>; <paramref name="asset"/> names it in messages.
    /// <paramref name="atlasByName"/> gives the atlas the document names in its "atlas" field (its
    /// exceptions pass through unchanged).
    /// </summary>
    /// <exception cref="SkeletonFormatException">The document is damaged or breaks a rule of the format.</exception>
    public static SkeletonData Read(string asset, ReadOnlyMemory<byte> utf8, Func<string, Atlas> atlasByName)
    {
        using var document = JsonDocuments.Open(asset, utf8, out var root);
        root.Object("version", "atlas", "bones", "slots", "skin", "events", "animations", "mix");
        var atlas = atlasByName(root.Required("atlas").Name());
        var bones = ReadBones(root.Required("bones"));
        var slots = ReadSlots(root.Optional("slots"), bones, out var setupAttachments);
        var skin = ReadSkin(root.Optional("skin"), slots, atlas);
        // ReadSlots could only note these names, because the skin is filled by slot index and so
        // needs the finished slot array. The node was kept beside each name so that an unknown
        // attachment is reported at the slot's own field.
        foreach (var (slot, name) in setupAttachments)
            slot.Attachment = skin.GetAttachment(slot.Index, name.Text) ?? throw name.Node.Error(NoAttachment(slot, name.Text));
        var data = new SkeletonData(asset, atlas, bones, slots, skin, ReadEvents(root.Optional("events")));
        // The data exists before its animations because ReadAll takes it as an argument. Until
        // ReadMix has called Complete it lacks them, so it must not leave this method earlier.
        var animations = AnimationReader.ReadAll(root.Optional("animations"), data);
        ReadMix(root.Optional("mix"), animations, data);
        return data;
    }

    internal static string NoAttachment(SlotData slot, string name) => "the skin has no attachment '" + name + "' for slot '" + slot.Name + "'";

    /// <summary>
    /// The fallback stands in only for an absent field; a field that is present still has to pass
    /// Number.
    /// </summary>
    internal static float OptionalNumber(JsonNode node, string key, float fallback) => node.Optional(key)?.Number() ?? fallback;

    /// <summary>
    /// Reads exactly four channels, each asked for within 0 to 1. The count is checked first so
    /// that the indexing below cannot run past the list.
    /// </summary>
    internal static Rgba ReadColor(JsonNode node)
    {
        var channels = node.Items();
        if (channels.Count != 4)
            throw node.Error("expected 4 numbers (r, g, b, a), found " + channels.Count);
        return new Rgba(channels[0].Number(0, 1), channels[1].Number(0, 1), channels[2].Number(0, 1), channels[3].Number(0, 1));
    }

    /// <summary>
    /// Keeps the bones in document order, with Index equal to the position in the array. A parent
    /// therefore has a lower index than its children, and one forward pass over the array meets
    /// every parent first.
    /// </summary>
    private static BoneData[] ReadBones(JsonNode node)
    {
        var items = node.Items();
        if (items.Count == 0)
            throw node.Error("a skeleton needs at least one bone");
        var bones = new BoneData[items.Count];
        var byName = new Dictionary<string, BoneData>(StringComparer.Ordinal);
        for (var i = 0; i < bones.Length; i++)
        {
            var item = items[i].Object("name", "parent", "x", "y", "rotation", "scaleX", "scaleY");
            var nameNode = item.Required("name");
            var name = nameNode.Name();
            if (byName.TryGetValue(name, out var same))
                throw nameNode.Error("bones[" + same.Index + "] already has this name");
            BoneData? parent = null;
            if (item.Optional("parent") is { } parentNode)
            {
                var parentName = parentNode.Name();
                // The dictionary holds only bones before this one, so a missing name means either
                // a wrong order or no such bone. With "arm" (parent "root") at 0 and "root" at 1,
                // the lookup fails at i = 0, IsNamedFrom finds "root" at 1, and the message speaks
                // of the order.
                if (!byName.TryGetValue(parentName, out parent))
                    throw parentNode.Error(IsNamedFrom(items, i, parentName)
                        ? "bone '" + parentName + "' does not come before this bone; a parent must come before its children"
                        : "no bone is named '" + parentName + "'");
            }
            // Scales fall back to 1 and the rest to 0, so a bone with only a name adds no offset,
            // turn or scaling of its own.
            bones[i] = new BoneData(i, name, parent,
                OptionalNumber(item, "x", 0), OptionalNumber(item, "y", 0), OptionalNumber(item, "rotation", 0),
                OptionalNumber(item, "scaleX", 1), OptionalNumber(item, "scaleY", 1));
            // Added only after the parent lookup, so a bone that names itself as parent is refused
            // too.
            byName.Add(name, bones[i]);
        }
        return bones;
    }

    // Whether bones[from] or a later bone carries the name: a parent listed too late, or the bone itself.
    private static bool IsNamedFrom(List<JsonNode> items, int from, string name)
    {
        for (var i = from; i < items.Count; i++)
        {
            // Items from this position on may not have been checked yet. Testing the kinds first
            // keeps a malformed later bone from raising its own error in place of the one about
            // the parent.
            if (items[i].IsKind(JsonValueKind.Object) && items[i].Optional("name") is { } node && node.IsKind(JsonValueKind.String) && node.Text() == name)
                return true;
        }
        return false;
    }

    /// <summary>
    /// Gives each slot an Index equal to its place in the list, which the skin's dictionaries and
    /// the setup attachment lookup rely on. Without a node there are no slots and the out list is
    /// empty, not null.
    /// </summary>
    private static SlotData[] ReadSlots(JsonNode? node, BoneData[] bones, out List<(SlotData Slot, (string Text, JsonNode Node) Name)> setupAttachments)
    {
        setupAttachments = [];
        if (node is not { } list)
            return [];
        var items = list.Items();
        var slots = new SlotData[items.Count];
        var byName = new Dictionary<string, SlotData>(StringComparer.Ordinal);
        for (var i = 0; i < slots.Length; i++)
        {
            var item = items[i].Object("name", "bone", "color", "attachment");
            var nameNode = item.Required("name");
            var name = nameNode.Name();
            if (byName.TryGetValue(name, out var same))
                throw nameNode.Error("slots[" + same.Index + "] already has this name");
            var boneNode = item.Required("bone");
            var boneName = boneNode.Name();
            // Bones are complete by now, so a slot may name any of them; the match is exact,
            // including case.
            var bone = Array.Find(bones, b => b.Name == boneName) ?? throw boneNode.Error("no bone is named '" + boneName + "'");
            slots[i] = new SlotData(i, name, bone, item.Optional("color") is { } color ? ReadColor(color) : Rgba.White);
            byName.Add(name, slots[i]);
            if (item.Optional("attachment") is { } attachment)
                setupAttachments.Add((slots[i], (attachment.Name(), attachment)));
        }
        return slots;
    }

    /// <summary>
    /// Fills one dictionary per slot, found by slot index. All of them are created before the node
    /// is looked at, so a document without a skin, or a slot the skin leaves out, has an empty
    /// dictionary instead of null.
    /// </summary>
    private static Skin ReadSkin(JsonNode? node, SlotData[] slots, Atlas atlas)
    {
        var bySlot = new Dictionary<string, Attachment>[slots.Length];
        for (var i = 0; i < bySlot.Length; i++)
            bySlot[i] = new Dictionary<string, Attachment>(StringComparer.Ordinal);
        if (node is not { } skin)
            return new Skin(bySlot);
        foreach (var (slotName, attachments) in skin.Members())
        {
            var slot = Array.Find(slots, s => s.Name == slotName) ?? throw attachments.Error("no slot is named '" + slotName + "'");
            foreach (var (name, value) in attachments.Members())
                bySlot[slot.Index].Add(name, ReadAttachment(value, name, atlas));
        }
        return new Skin(bySlot);
    }

    private static Attachment ReadAttachment(JsonNode node, string name, Atlas atlas)
    {
        // The type is read before the field list is given to Object, because the two kinds of
        // attachment have different fields: "uvs" is listed for a mesh only, "width" for a region
        // only.
        var type = node.Required("type");
        switch (type.Text())
        {
            case "region":
                node.Object("type", "region", "color", "x", "y", "rotation", "scaleX", "scaleY", "width", "height");
                // Found before the attachment is built because its size is the fallback for width
                // and height: with a 64 by 32 region and only "width": 100 given, the attachment
                // is 100 by 32.
                var region = FindRegion(node, name, atlas);
                return new RegionAttachment(name, region, AttachmentColor(node),
                    OptionalNumber(node, "x", 0), OptionalNumber(node, "y", 0), OptionalNumber(node, "rotation", 0),
                    OptionalNumber(node, "scaleX", 1), OptionalNumber(node, "scaleY", 1),
                    OptionalNumber(node, "width", region.Width), OptionalNumber(node, "height", region.Height));
            case "mesh":
                node.Object("type", "region", "color", "vertices", "uvs", "triangles");
                return ReadMesh(node, name, FindRegion(node, name, atlas));
            default:
                throw type.Error("expected \"region\" or \"mesh\"");
        }
    }

    /// <summary>
    /// An explicit "region" wins, and if the atlas lacks it the attachment's own name is not tried.
    /// The error is placed at that field when it exists and at the whole attachment when it does
    /// not.
    /// </summary>
    private static AtlasRegion FindRegion(JsonNode attachment, string name, Atlas atlas)
    {
        if (attachment.Optional("region") is { } field)
        {
            var regionName = field.Name();
            return atlas.FindRegion(regionName) ?? throw field.Error("atlas " + atlas.Name + " has no region '" + regionName + "'");
        }
        return atlas.FindRegion(name)
            ?? throw attachment.Error("no \"region\" given, and atlas " + atlas.Name + " has no region named after the attachment ('" + name + "')");
    }

    private static Rgba AttachmentColor(JsonNode node) => node.Optional("color") is { } color ? ReadColor(color) : Rgba.White;

    /// <summary>
    /// Checks the arrays against each other before building: vertices set the count, uvs must match
    /// it pair for pair, and each triangle index must fall inside it.
    /// </summary>
    private static MeshAttachment ReadMesh(JsonNode node, string name, AtlasRegion region)
    {
        var vertexNode = node.Required("vertices");
        // Positions may use the whole finite float range, while texture coordinates below are held
        // to 0 to 1.
        var vertices = ReadPoints(vertexNode, float.MinValue, float.MaxValue);
        if (vertices.Length < 3)
            throw vertexNode.Error("a mesh needs at least 3 vertices (6 numbers)");
        var uvNode = node.Required("uvs");
        var uvs = ReadPoints(uvNode, 0, 1);
        if (uvs.Length != vertices.Length)
            throw uvNode.Error("expected one (u, v) pair per vertex: " + vertices.Length + " pairs, found " + uvs.Length);
        var triangleNode = node.Required("triangles");
        var items = triangleNode.Items();
        // Zero needs its own test because 0 % 3 is 0. Six indices make two triangles; seven are
        // refused.
        if (items.Count == 0 || items.Count % 3 != 0)
            throw triangleNode.Error("expected three vertex indices per triangle and at least one triangle, found " + items.Count + " indices");
        var triangles = new int[items.Count];
        for (var i = 0; i < triangles.Length; i++)
        {
            triangles[i] = items[i].Integer();
            // The cast turns a negative index into a huge one (-1 becomes 4294967295), so one
            // comparison refuses both ends. With 4 vertices, 0 to 3 pass.
            if ((uint)triangles[i] >= (uint)vertices.Length)
                throw items[i].Error("vertex " + triangles[i] + " is out of range (the mesh has " + vertices.Length + " vertices)");
        }
        return new MeshAttachment(name, region, AttachmentColor(node), vertices, uvs, triangles);
    }

    private static Vector2[] ReadPoints(JsonNode node, float min, float max)
    {
        var items = node.Items();
        if (items.Count % 2 != 0)
            throw node.Error("expected pairs of numbers, found " + items.Count + " numbers");
        var points = new Vector2[items.Count / 2];
        // Point i takes numbers 2i and 2i + 1, so 6 numbers give 3 points, the last from items 4
        // and 5. The even count checked above keeps the second index inside the list.
        for (var i = 0; i < points.Length; i++)
            points[i] = new Vector2(items[2 * i].Number(min, max), items[2 * i + 1].Number(min, max));
        return points;
    }

    private static EventData[] ReadEvents(JsonNode? node)
    {
        if (node is not { } events)
            return [];
        var list = new List<EventData>();
        foreach (var (name, value) in events.Members())
        {
            value.Object("int", "float", "string");
            // Payload fields left out become 0, 0 and the empty string, so an event can be
            // declared with an empty object.
            list.Add(new EventData(name, value.Optional("int")?.Integer() ?? 0, OptionalNumber(value, "float", 0), value.Optional("string")?.Text() ?? ""));
        }
        return [.. list];
    }

    /// <summary>
    /// Reads the default duration and the per-pair durations, each from 0 to MaxSeconds. With no
    /// "mix" at all the default is 0 and the list is empty.
    /// </summary>
    private static void ReadMix(JsonNode? node, Animation[] animations, SkeletonData data)
    {
        var pairs = new List<(Animation From, Animation To, float Duration)>();
        var defaultMix = 0f;
        if (node is { } mix)
        {
            mix.Object("default", "pairs");
            defaultMix = mix.Optional("default")?.Number(0, MaxSeconds) ?? 0;
            if (mix.Optional("pairs") is { } list)
            {
                foreach (var item in list.Items())
                {
                    item.Object("from", "to", "duration");
                    var from = FindAnimation(item.Required("from"), animations);
                    var to = FindAnimation(item.Required("to"), animations);
                    // A pair has a direction: "walk" to "run" and "run" to "walk" may both be
                    // listed, but the same direction twice is refused.
                    if (pairs.Exists(p => p.From == from && p.To == to))
                        throw item.Error("the pair '" + from.Name + "' to '" + to.Name + "' appears twice");
                    pairs.Add((from, to, item.Required("duration").Number(0, MaxSeconds)));
                }
            }
        }
        // Stays outside the checks for optional parts, since the data needs its animations even
        // when the document has no mix.
        data.Complete(animations, defaultMix, pairs);
    }

    /// <summary>
    /// Searches the array passed in, because the data receives the animations only when Complete is
    /// called.
    /// </summary>
    private static Animation FindAnimation(JsonNode node, Animation[] animations)
    {
        var name = node.Name();
        return Array.Find(animations, a => a.Name == name) ?? throw node.Error("no animation is named '" + name + "'");
    }
}
