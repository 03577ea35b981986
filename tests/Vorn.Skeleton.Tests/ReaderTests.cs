/*
 * Pins what the skeleton and atlas readers accept and the exact message they give when they
 * refuse. One test reads the intact hero document and checks the resulting objects, including
 * defaults and links by name. The fault tables replace one spot of a valid document, or supply a
 * tiny one, and compare the whole message, which is built as asset, field path and problem. Array
 * elements appear in the path by zero-based index, and skin entries, animations and regions by
 * name. Further tests cut the text short, ask for an unknown atlas and check texture coordinates.
 */
using System.Text;

namespace Vorn.Skeleton.Tests;

public class ReaderTests
{
    [Fact]
    public void A_document_reads_into_bones_slots_skin_events_animations_and_mixes()
    {
        var data = Fixtures.Read();

        Assert.Equal(["root", "arm", "hand"], data.Bones.Select(b => b.Name));
        var arm = data.Bones[1];
        Assert.Same(data.Bones[0], arm.Parent);
        // The document gives only x and rotation for the arm; y falls back to 0 and both scales to
        // 1.
        Assert.Equal((10f, 0f, 90f, 1f, 1f), (arm.X, arm.Y, arm.Rotation, arm.ScaleX, arm.ScaleY));
        Assert.Equal(["body", "cape", "jewel"], data.Slots.Select(s => s.Name));
        Assert.Equal(new Rgba(1, 0.5f, 1, 1), data.Slots[1].Color);
        // The skin holds a gem for this slot, but the slot itself names no attachment, so it
        // starts empty.
        Assert.Null(data.Slots[2].Attachment);
        var body = Assert.IsType<RegionAttachment>(data.Slots[0].Attachment);
        Assert.Equal(("body", 20f, 40f), (body.Region.Name, body.Width, body.Height));
        // Skin lookups take the slot's index and the attachment's name. This gem gives no width or
        // height, so it takes its region's 16 × 16.
        var gem = Assert.IsType<RegionAttachment>(data.Skin.GetAttachment(2, "gem"));
        Assert.Equal((16f, 16f, 1), (gem.Width, gem.Height, gem.Region.Page.Index));
        // Eight vertex numbers make 4 vertices and six indices make 2 triangles. The picture comes
        // from the region field, which wins over the attachment's own name.
        var cape = Assert.IsType<MeshAttachment>(data.Skin.GetAttachment(1, "cape"));
        Assert.Equal((4, 2, "cloth"), (cape.VertexCount, cape.TriangleCount, cape.Region.Name));

        Assert.Equal(["walk", "run"], data.Animations.Select(a => a.Name));
        var walk = data.FindAnimation("walk")!;
        var run = data.FindAnimation("run")!;
        // The duration is the time of the latest key: the arm's rotation ends at 1.5, after the
        // last attachment key at 1 and the last event at 0.75.
        Assert.Equal(1.5f, walk.Duration);
        Assert.Equal(0.5f, run.Duration);
        Assert.Null(data.FindAnimation("fly"));
        // An event key starts from the values in the event's definition and overrides only what it
        // states: the second key changes the string to "right" and keeps the 1.
        Assert.Equal([(0.25f, 1, "left"), (0.75f, 1, "right")], walk.EventKeys.Select(e => (e.Time, e.Int, e.String)));
        // Mix times depend on direction. Only walk to run is listed as a pair, so run to walk gets
        // the default.
        Assert.Equal(0.1f, data.GetMix(walk, run));
        Assert.Equal(0.2f, data.GetMix(run, walk));
    }

    /// <summary>
    /// Rows are the text to find, its replacement, and the message after the asset name. A fault
    /// may be reported away from the edited spot: moving the first event to 0.8 is reported at the
    /// second, whose 0.75 now comes too early, and a duplicate name is reported where it appears
    /// again. 1e39 is valid JSON but overflows a float, hence "not a finite number". The rotate row
    /// puts an empty list in front and hands the old keys to scale.
    /// </summary>
    [Theory]
    [InlineData("{ \"name\": \"arm\", \"parent\": \"root\"", "{ \"name\": \"arm\", \"parent\": \"hand\"",
        "bones[1].parent: bone 'hand' does not come before this bone; a parent must come before its children")]
    [InlineData("{ \"name\": \"arm\", \"parent\": \"root\"", "{ \"name\": \"arm\", \"parent\": \"arm\"",
        "bones[1].parent: bone 'arm' does not come before this bone; a parent must come before its children")]
    [InlineData("\"parent\": \"root\"", "\"parent\": \"rot\"", "bones[1].parent: no bone is named 'rot'")]
    [InlineData("{ \"name\": \"hand\"", "{ \"name\": \"arm\"", "bones[2].name: bones[1] already has this name")]
    [InlineData("\"rotation\": 90", "\"rotaton\": 90", "bones[1].rotaton: unknown field (known here: name, parent, x, y, rotation, scaleX, scaleY)")]
    [InlineData("\"x\": 10", "\"x\": \"10\"", "bones[1].x: expected a number, found a string")]
    [InlineData("\"x\": 10", "\"x\": 1e39", "bones[1].x: not a finite number")]
    [InlineData("\"bone\": \"arm\"", "\"bone\": \"leg\"", "slots[1].bone: no bone is named 'leg'")]
    [InlineData("\"attachment\": \"cape\"", "\"attachment\": \"hood\"", "slots[1].attachment: the skin has no attachment 'hood' for slot 'cape'")]
    [InlineData("{ \"name\": \"jewel\"", "{ \"name\": \"cape\"", "slots[2].name: slots[1] already has this name")]
    [InlineData("\"color\": [1, 0.5, 1, 1]", "\"color\": [1, 0.5, 1]", "slots[1].color: expected 4 numbers (r, g, b, a), found 3")]
    [InlineData("\"color\": [1, 0.5, 1, 1]", "\"color\": [1, 1.5, 1, 1]", "slots[1].color[1]: 1.5 is outside 0 to 1")]
    [InlineData("\"region\": \"cloth\"", "\"region\": \"silk\"", "skin.cape.cape.region: atlas hero.atlas.json has no region 'silk'")]
    [InlineData("\"body\": { \"type\": \"region\"", "\"hat\": { \"type\": \"region\"",
        "skin.body.hat: no \"region\" given, and atlas hero.atlas.json has no region named after the attachment ('hat')")]
    [InlineData("\"jewel\": { \"gem\"", "\"cloak\": { \"gem\"", "skin.cloak: no slot is named 'cloak'")]
    [InlineData("{ \"type\": \"region\", \"width\"", "{ \"type\": \"sprite\", \"width\"", "skin.body.body.type: expected \"region\" or \"mesh\"")]
    [InlineData("\"triangles\": [0, 1, 2, 2, 3, 0]", "\"triangles\": [0, 1, 2, 2, 3, 9]", "skin.cape.cape.triangles[5]: vertex 9 is out of range (the mesh has 4 vertices)")]
    [InlineData("\"triangles\": [0, 1, 2, 2, 3, 0]", "\"triangles\": [0, 1, 2, 2, -1, 0]", "skin.cape.cape.triangles[4]: vertex -1 is out of range (the mesh has 4 vertices)")]
    [InlineData("\"triangles\": [0, 1, 2, 2, 3, 0]", "\"triangles\": [0, 1, 2, 2]", "skin.cape.cape.triangles: expected three vertex indices per triangle and at least one triangle, found 4 indices")]
    [InlineData("\"triangles\": [0, 1, 2, 2, 3, 0]", "\"triangles\": [0, 1, 2.5]", "skin.cape.cape.triangles[2]: 2.5 is not a whole number that fits 32 bits")]
    [InlineData("\"uvs\": [0, 1, 1, 1, 1, 0, 0, 0]", "\"uvs\": [0, 1, 1, 1, 1, 0]", "skin.cape.cape.uvs: expected one (u, v) pair per vertex: 4 pairs, found 3")]
    [InlineData("\"uvs\": [0, 1, 1, 1, 1, 0, 0, 0]", "\"uvs\": [0, 1, 1, 1, 1, 0, 0, 2]", "skin.cape.cape.uvs[7]: 2 is outside 0 to 1")]
    [InlineData("\"vertices\": [0, 0, 10, 0, 10, 10, 0, 10]", "\"vertices\": [0, 0, 10, 0, 10]", "skin.cape.cape.vertices: expected pairs of numbers, found 5 numbers")]
    [InlineData("{ \"time\": 1.5, \"angle\": 10 }", "{ \"time\": 1e39, \"angle\": 10 }", "animations.walk.bones.arm.rotate[3].time: not a finite number")]
    [InlineData("{ \"time\": 1.5, \"angle\": 10 }", "{ \"time\": 1.5, \"angle\": -1e39 }", "animations.walk.bones.arm.rotate[3].angle: not a finite number")]
    [InlineData("{ \"time\": 1.5, \"angle\": 10 }", "{ \"time\": 90000, \"angle\": 10 }", "animations.walk.bones.arm.rotate[3].time: 90000 s is past the 24-hour limit of an animation")]
    [InlineData("{ \"time\": 1.5, \"angle\": 10 }", "{ \"time\": -1, \"angle\": 10 }", "animations.walk.bones.arm.rotate[3].time: a key time must not be negative")]
    [InlineData("{ \"time\": 1.5, \"angle\": 10 }", "{ \"time\": 1, \"angle\": 10 }", "animations.walk.bones.arm.rotate[3].time: keys must come in time order: 1 is not after the previous key's 1")]
    [InlineData("{ \"time\": 1.5, \"angle\": 10 }", "{ \"angle\": 10 }", "animations.walk.bones.arm.rotate[3].time: missing")]
    [InlineData("\"curve\": [0.25, 0, 0.75, 1]", "\"curve\": [1.25, 0, 0.75, 1]", "animations.walk.bones.arm.rotate[2].curve[0]: 1.25 is outside 0 to 1")]
    [InlineData("\"curve\": [0.25, 0, 0.75, 1]", "\"curve\": \"smooth\"", "animations.walk.bones.arm.rotate[2].curve: expected \"linear\", \"stepped\" or [cx1, cy1, cx2, cy2]")]
    [InlineData("\"bones\": { \"arm\"", "\"bones\": { \"leg\"", "animations.walk.bones.leg: no bone is named 'leg'")]
    [InlineData("\"slots\": { \"jewel\"", "\"slots\": { \"ring\"", "animations.walk.slots.ring: no slot is named 'ring'")]
    [InlineData("{ \"time\": 1, \"name\": \"gem\" }", "{ \"time\": 1, \"name\": \"pearl\" }", "animations.walk.slots.jewel.attachment[1].name: the skin has no attachment 'pearl' for slot 'jewel'")]
    [InlineData("{ \"time\": 0.25, \"name\": \"step\" }", "{ \"time\": 0.25, \"name\": \"stomp\" }", "animations.walk.events[0].name: no event is named 'stomp'")]
    [InlineData("{ \"time\": 0.25, \"name\": \"step\" }", "{ \"time\": 0.8, \"name\": \"step\" }", "animations.walk.events[1].time: keys must come in time order: 0.75 is before the previous key's 0.8")]
    [InlineData("\"rotate\": [", "\"rotate\": [], \"scale\": [", "animations.walk.bones.arm.rotate: a timeline needs at least one key")]
    [InlineData("\"run\": {", "\"walk\": {", "animations.walk: the name appears twice")]
    [InlineData("\"to\": \"run\"", "\"to\": \"jump\"", "mix.pairs[0].to: no animation is named 'jump'")]
    [InlineData("\"duration\": 0.1 } ]", "\"duration\": 0.1 }, { \"from\": \"walk\", \"to\": \"run\", \"duration\": 0.3 } ]", "mix.pairs[1]: the pair 'walk' to 'run' appears twice")]
    [InlineData("\"default\": 0.2", "\"default\": -0.2", "mix.default: -0.2 is outside 0 to 86400")]
    [InlineData("\"version\": 1", "\"version\": 2", "version: 2 is not a version this runtime reads (it reads 1)")]
    [InlineData("\"version\": 1,", "", "version: missing")]
    [InlineData("\"atlas\": \"hero.atlas.json\",", "", "atlas: missing")]
    public void A_document_with_a_fault_is_refused_naming_the_asset_and_the_field(string find, string replace, string field)
    {
        // Replace returns the text unchanged when it finds nothing. Without this check, an edit to
        // HeroJson would show up as a missing exception and not as an outdated row.
        Assert.Contains(find, Fixtures.HeroJson, StringComparison.Ordinal);
        var error = Assert.Throws<SkeletonFormatException>(() => Fixtures.Read(Fixtures.HeroJson.Replace(find, replace, StringComparison.Ordinal)));

        // The full text is compared, so any change to the reader's wording has to be made in the
        // table too.
        Assert.Equal("hero.skel.json: " + field, error.Message);
        Assert.Equal("hero.skel.json", error.Asset);
    }

    /// <summary>
    /// The field is the last one the reader had reached. The last row stops right after the first
    /// member's name, before it has a value, so the error is placed on the document as a whole.
    /// That row contains a line feed, and raw string literals keep the line breaks of their source,
    /// so it relies on this source using LF endings.
    /// </summary>
    [Theory]
    [InlineData("\"angle\": 30", "animations.walk.bones.arm.rotate[1].angle")]
    [InlineData("\"attachment\": \"cape\" },", "slots[1].attachment")]
    [InlineData("\"version\": 1", "version")]
    [InlineData("{\n  \"version\"", "(document)")]
    public void A_cut_short_document_is_refused_naming_where_it_stops(string cutAfter, string field)
    {
        // Keeps everything up to and including the first match; the rest of the document is
        // dropped.
        var cut = Fixtures.HeroJson[..(Fixtures.HeroJson.IndexOf(cutAfter, StringComparison.Ordinal) + cutAfter.Length)];

        var error = Assert.Throws<SkeletonFormatException>(() => Fixtures.Read(cut));

        Assert.Equal(field, error.Field);
        // Only the start is compared, because the line number that follows depends on where the
        // cut falls.
        Assert.StartsWith("hero.skel.json: " + field + ": not valid JSON: the document is cut short or malformed at line ", error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void The_atlas_named_by_the_document_is_asked_for_and_its_failure_passes_through()
    {
        // The fixture's callback knows only hero.atlas.json, so this name makes it throw.
        var json = Fixtures.HeroJson.Replace("\"hero.atlas.json\"", "\"other.atlas.json\"", StringComparison.Ordinal);

        // Assert.Throws demands this exact type, so wrapping the loader's exception in a
        // SkeletonFormatException would fail the test.
        var error = Assert.Throws<FileNotFoundException>(() => Fixtures.Read(json));

        Assert.Equal("other.atlas.json", error.Message);
    }

    /// <summary>
    /// A region's limits come from its page and its position: cloth starts at 32 on a 128-wide
    /// page, so its width may be at most 96, and on a 64-high page y may be at most 63. Region
    /// names are unique across the whole atlas, since they are looked up without a page; renaming
    /// gem to body therefore clashes with the first page.
    /// </summary>
    [Theory]
    [InlineData("\"version\": 1", "\"version\": 3", "version: 3 is not a version this runtime reads (it reads 1)")]
    [InlineData("\"width\": 128", "\"width\": 0", "pages[0].width: 0 is outside 1 to 65536")]
    [InlineData("\"image\": \"hero.png\"", "\"image\": \"\"", "pages[0].image: a name must not be empty")]
    [InlineData("\"cloth\": { \"x\": 32, \"y\": 0, \"width\": 64", "\"cloth\": { \"x\": 32, \"y\": 0, \"width\": 97", "pages[0].regions.cloth.width: 97 is outside 1 to 96")]
    [InlineData("\"gem\": { \"x\": 0, \"y\": 32", "\"gem\": { \"x\": 0, \"y\": 64", "pages[1].regions.gem.y: 64 is outside 0 to 63")]
    [InlineData("\"gem\": {", "\"body\": {", "pages[1].regions.body: a region of this name is already on pages[0]")]
    [InlineData("\"body\": { \"x\": 0, \"y\": 0,", "\"body\": { \"x\": 0, \"y\": 0, \"rotate\": true,", "pages[0].regions.body.rotate: unknown field (known here: x, y, width, height)")]
    public void An_atlas_with_a_fault_is_refused_naming_the_asset_and_the_field(string find, string replace, string field)
    {
        // Guards against a row whose text no longer occurs in AtlasJson, which would leave the
        // atlas undamaged.
        Assert.Contains(find, Fixtures.AtlasJson, StringComparison.Ordinal);

        var error = Assert.Throws<SkeletonFormatException>(() => Fixtures.ReadAtlas(Fixtures.AtlasJson.Replace(find, replace, StringComparison.Ordinal)));

        Assert.Equal("hero.atlas.json: " + field, error.Message);
    }

    /// <summary>
    /// The third row also has an empty page list, yet the version is what gets reported, so the
    /// version is checked before the pages.
    /// </summary>
    [Theory]
    [InlineData("{ \"version\": 1, \"pages\": [] }", "hero.atlas.json: pages: an atlas needs at least one page")]
    [InlineData("[1, 2]", "hero.atlas.json: (document): expected an object, found an array")]
    [InlineData("{ \"version\": \"1\", \"pages\": [] }", "hero.atlas.json: version: expected a whole number, found a string")]
    public void A_small_atlas_with_a_fault_is_refused(string json, string message) =>
        Assert.Equal(message, Assert.Throws<SkeletonFormatException>(() => Fixtures.ReadAtlas(json)).Message);

    /// <summary>
    /// The members are added after a valid version and atlas, so the error can only come from the
    /// row's own text. In the last row the slot name is empty, which is why the path ends in a bare
    /// dot.
    /// </summary>
    [Theory]
    [InlineData("\"bones\": []", "bones: a skeleton needs at least one bone")]
    [InlineData("\"bones\": [ { \"name\": \"\" } ]", "bones[0].name: a name must not be empty")]
    [InlineData("\"bones\": [ \"root\" ]", "bones[0]: expected an object, found a string")]
    [InlineData("\"bones\": [ { \"name\": \"root\" } ], \"skin\": { \"\": {} }", "skin.: a name must not be empty")]
    public void A_small_skeleton_with_a_fault_is_refused(string members, string field) =>
        Assert.Equal("hero.skel.json: " + field, Assert.Throws<SkeletonFormatException>(() => Fixtures.Skeleton(members)).Message);

    [Fact]
    public void Atlas_regions_give_texture_coordinates_on_their_page()
    {
        var atlas = Fixtures.ReadAtlas();

        var cloth = atlas.FindRegion("cloth")!;
        var gem = atlas.FindRegion("gem")!;

        // Coordinates are pixels divided by the page's size: cloth's right edge is (32 + 64) / 128
        // = 0.75 and its bottom edge 64 / 128 = 0.5. The gem's page is 64 pixels high, so its v
        // runs from 32 / 64 to 48 / 64.
        Assert.Equal((0.25f, 0f, 0.75f, 0.5f), (cloth.U0, cloth.V0, cloth.U1, cloth.V1));
        Assert.Equal((0f, 0.5f, 0.25f, 0.75f, "gems.png"), (gem.U0, gem.V0, gem.U1, gem.V1, gem.Page.Image));
        // Until a page is given a material, the image name stands in, which is the value the
        // renderer puts into its batches.
        Assert.Equal("gems.png", gem.Page.Material);
        // A missing region gives null, not an exception.
        Assert.Null(atlas.FindRegion("hat"));
    }
}
