/*
 * Supplies the documents and readers that the mesh, pose and reader tests share. Read parses
 * AtlasJson first and hands that atlas to SkeletonReader through a callback that knows one name,
 * so a document naming another atlas ends in FileNotFoundException. Skeleton wraps a test's own
 * bones, slots, skin and animations in the version and atlas members and goes through the same
 * path. The tests damage these documents by plain text replacement, so their spacing and member
 * order matter as much as their values.
 */
using System.Text;

namespace Vorn.Skeleton.Tests;

/// <summary>Small documents: each test takes the smallest one that shows its behaviour.</summary>
internal static class Fixtures
{
    /// <summary>
    /// Page sizes are powers of two so texture coordinates come out exact: cloth starts at 32 of
    /// 128 and is 64 wide, giving u 0.25 to 0.75. The two pages let tests tell page indices and
    /// batches apart.
    /// </summary>
    public const string AtlasJson = """
        {
          "version": 1,
          "pages": [
            { "image": "hero.png", "width": 128, "height": 128, "regions": {
                "body": { "x": 0, "y": 0, "width": 32, "height": 64 },
                "cloth": { "x": 32, "y": 0, "width": 64, "height": 64 } } },
            { "image": "gems.png", "width": 64, "height": 64, "regions": {
                "gem": { "x": 0, "y": 32, "width": 16, "height": 16 } } }
          ]
        }
        """;

    /// <summary>A bit of everything the format has; the bad-input cases each break one spot of it.</summary>
    public const string HeroJson = """
        {
          "version": 1,
          "atlas": "hero.atlas.json",
          "bones": [
            { "name": "root" },
            { "name": "arm", "parent": "root", "x": 10, "rotation": 90 },
            { "name": "hand", "parent": "arm", "x": 5 }
          ],
          "slots": [
            { "name": "body", "bone": "root", "attachment": "body" },
            { "name": "cape", "bone": "arm", "color": [1, 0.5, 1, 1], "attachment": "cape" },
            { "name": "jewel", "bone": "hand" }
          ],
          "skin": {
            "body": { "body": { "type": "region", "width": 20, "height": 40 } },
            "cape": { "cape": { "type": "mesh", "region": "cloth", "vertices": [0, 0, 10, 0, 10, 10, 0, 10], "uvs": [0, 1, 1, 1, 1, 0, 0, 0], "triangles": [0, 1, 2, 2, 3, 0] } },
            "jewel": { "gem": { "type": "region", "region": "gem", "color": [1, 1, 1, 0.5] } }
          },
          "events": { "step": { "int": 1, "string": "left" } },
          "animations": {
            "walk": {
              "bones": { "arm": { "rotate": [ { "time": 0, "angle": 0 }, { "time": 0.5, "angle": 30, "curve": "stepped" }, { "time": 1, "angle": 0, "curve": [0.25, 0, 0.75, 1] }, { "time": 1.5, "angle": 10 } ] } },
              "slots": { "jewel": { "attachment": [ { "time": 0 }, { "time": 1, "name": "gem" } ] } },
              "events": [ { "time": 0.25, "name": "step" }, { "time": 0.75, "name": "step", "string": "right" } ]
            },
            "run": {
              "bones": { "root": { "translate": [ { "time": 0, "x": 0, "y": 0 }, { "time": 0.5, "x": 4, "y": 0 } ] } }
            }
          },
          "mix": { "default": 0.2, "pairs": [ { "from": "walk", "to": "run", "duration": 0.1 } ] }
        }
        """;

    /// <summary>
    /// The asset name is fixed because the error messages in the tests start with it.
    /// </summary>
    public static Atlas ReadAtlas(string json = AtlasJson) => AtlasReader.Read("hero.atlas.json", Encoding.UTF8.GetBytes(json));

    /// <summary>
    /// The asset name only labels errors here; the text comes from the json argument, not from a
    /// file.
    /// </summary>
    public static SkeletonData Read(string json = HeroJson, string asset = "hero.skel.json")
    {
        var atlas = ReadAtlas();
        // The exception carries the bare name as its message, which lets a test check which atlas
        // was asked for.
        return SkeletonReader.Read(asset, Encoding.UTF8.GetBytes(json), name => name == "hero.atlas.json" ? atlas : throw new FileNotFoundException(name));
    }

    /// <summary>A skeleton with the hero's atlas and the given bones, slots, skin and animations (JSON member text).</summary>
    public static SkeletonData Skeleton(string members) => Read("{ \"version\": 1, \"atlas\": \"hero.atlas.json\", " + members + " }");

    /// <summary>
    /// The tolerance is absolute and inclusive, and a NaN fails because its comparison is false.
    /// </summary>
    public static void Near(float expected, float actual, float tolerance = 1e-4f) =>
        Assert.True(MathF.Abs(expected - actual) <= tolerance, "expected " + expected + ", got " + actual);
}
