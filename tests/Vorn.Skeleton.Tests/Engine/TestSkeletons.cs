using System.Text;
using StbImageWriteSharp;
using Vorn.Engine;
using Vorn.Skeleton.Engine;

namespace Vorn.Skeleton.Tests;

/// <summary>
/// A small skeleton in a bundle, as content ships it, for the engine's and the effects' tests: a body
/// on a 64 × 64 page and a badge on a 32 × 32 page (so two materials, two texture widths), each a
/// solid square inside a transparent border. Animations: "wave" (2 s, the arm turning to 90° at
/// 1 s and back, an event "tick" at 0.1 s), "idle" (1 s, the root rising 10), "blink" (one frame at 30
/// per second).
/// </summary>
internal static class TestSkeletons
{
    public const string Folder = "assets/res/puppet/";
    public const string SkeletonPath = Folder + "puppet.skel.json";
    public const string AtlasPath = Folder + "puppet.atlas.json";
    public const string BodyImagePath = Folder + "puppet.png";
    public const string BadgeImagePath = Folder + "badge.png";

    /// <summary>The body's colour, drawn in the middle of its region (a 6-pixel transparent border around it).</summary>
    public static readonly Color BodyColor = new(0.9f, 0.2f, 0.2f);

    public static readonly Color BadgeColor = new(0.2f, 0.3f, 0.9f);

    public const string AtlasJson = """
        {
          "version": 1,
          "pages": [
            { "image": "puppet.png", "width": 64, "height": 64, "regions": { "body": { "x": 0, "y": 0, "width": 64, "height": 64 } } },
            { "image": "badge.png", "width": 32, "height": 32, "regions": { "badge": { "x": 0, "y": 0, "width": 32, "height": 32 } } }
          ]
        }
        """;

    /// <summary>The body 64 units square standing on the root; the badge 32 square on the arm, 100 units to the right.</summary>
    public const string SkeletonJson = """
        {
          "version": 1,
          "atlas": "puppet.atlas.json",
          "bones": [ { "name": "root" }, { "name": "arm", "parent": "root", "x": 100, "y": 32 } ],
          "slots": [
            { "name": "body", "bone": "root", "attachment": "body" },
            { "name": "badge", "bone": "arm", "attachment": "badge" }
          ],
          "skin": {
            "body": { "body": { "type": "region", "y": 32 } },
            "badge": { "badge": { "type": "region" } }
          },
          "events": { "tick": {} },
          "animations": {
            "wave": { "bones": { "arm": { "rotate": [ { "time": 0 }, { "time": 1, "angle": 90 }, { "time": 2 } ] } }, "events": [ { "time": 0.1, "name": "tick" } ] },
            "idle": { "bones": { "root": { "translate": [ { "time": 0 }, { "time": 1, "y": 10 } ] } } },
            "blink": { "slots": { "badge": { "color": [ { "time": 0, "color": [1, 1, 1, 1] }, { "time": 0.0333333, "color": [1, 1, 1, 0.5] } ] } } }
          }
        }
        """;

    /// <summary>The bundle's files by asset path; change or drop one to damage the bundle.</summary>
    public static Dictionary<string, byte[]> Files() => new(StringComparer.Ordinal)
    {
        [SkeletonPath] = Encoding.UTF8.GetBytes(SkeletonJson),
        [AtlasPath] = Encoding.UTF8.GetBytes(AtlasJson),
        [BodyImagePath] = Png(64, 64, BodyColor),
        [BadgeImagePath] = Png(32, 32, BadgeColor),
    };

    public static byte[] Bundle(Dictionary<string, byte[]>? files = null) =>
        BundleWriter.Write((files ?? Files()).Select(f => new BundleInput(f.Key, AssetKinds.FromPath(f.Key), f.Value)));

    /// <summary>Loads the bundle into the current world and reads the skeleton from it.</summary>
    public static SkeletonDataAsset Load()
    {
        var bundle = AssetBundle.LoadFromMemory(Bundle(), "puppet")!;
        return SkeletonDataAsset.Load(bundle, SkeletonPath) ?? throw new InvalidOperationException("The test skeleton did not load.");
    }

    /// <summary>An object with the skeleton, initialised, playing <paramref name="animation"/> when given.</summary>
    public static SkeletonAnimationComponent Spawn(SkeletonDataAsset? data, string? animation = null, bool loop = false, string name = "puppet")
    {
        var skeleton = new GameObject(name).AddComponent<SkeletonAnimationComponent>();
        skeleton.AnimationName = animation;
        skeleton.Loop = loop;
        skeleton.SkeletonDataAsset = data;
        return skeleton;
    }

    /// <summary>An orthographic camera showing 100 pixels per unit, the origin at the screen's centre.</summary>
    public static Camera Camera(int screenHeight = 720)
    {
        var camera = new GameObject("camera").AddComponent<Camera>();
        camera.Orthographic = true;
        camera.OrthographicSize = screenHeight / 200f;
        camera.Transform.Position = new System.Numerics.Vector3(0, 0, -10);
        return camera;
    }

    /// <summary>A PNG of one colour with a 6-pixel transparent border.</summary>
    public static byte[] Png(int width, int height, Color color)
    {
        const int border = 6;
        var pixels = new byte[width * height * 4];
        for (var y = border; y < height - border; y++)
        {
            for (var x = border; x < width - border; x++)
            {
                var i = (y * width + x) * 4;
                (pixels[i], pixels[i + 1], pixels[i + 2], pixels[i + 3]) = (color.R8, color.G8, color.B8, 255);
            }
        }
        using var stream = new MemoryStream();
        new ImageWriter().WritePng(pixels, width, height, ColorComponents.RedGreenBlueAlpha, stream);
        return stream.ToArray();
    }
}
