// Makes the demo's generated assets: the walking character (atlas page, atlas, skeleton), the
// particle dot, the story map (its sprites and its object template), the map's lantern and the sounds of the demo's banks. Run from the repository root:
//
//     dotnet run samples/demo/.generators/DemoAssets.cs
//
// It rewrites the files it owns (listed in docs/content-source.md) and nothing else; the bank sources
// in samples/demo/Audio are written by hand and name the sounds made here.
#:property PublishAot=false

using System.Globalization;
using System.IO.Compression;
using System.Runtime.CompilerServices;
using System.Text;
using System.Text.Json.Nodes;

var demo = args.Length > 0 ? args[0] : Path.GetFullPath(Path.Combine(Generator.SourceFolder(), ".."));
Generator.Character(Path.Combine(demo, "Assets", "Res", "Characters"));
Generator.ParticleDot(Path.Combine(demo, "Assets", "Res", "Effects", "soft_dot.png"));
StoryMapAssets.Write(Path.Combine(demo, "Assets", "Res", "StoryMap"));
LanternAssets.Write(Path.Combine(demo, "Assets", "Res", "StoryMap"));
Generator.Sounds(Path.Combine(demo, "Audio", "sounds"));
Console.WriteLine("demo assets written below " + demo);

internal static class Generator
{
    public static string SourceFolder([CallerFilePath] string path = "") => Path.GetDirectoryName(path)!;

    // ---- The character: one atlas page with four parts, seven bones, an idle and a walk loop ----

    private const int PageWidth = 128;
    private const int PageHeight = 64;

    private static readonly (string Name, int X, int Y, int W, int H)[] Regions =
    [
        ("body", 0, 0, 40, 60),
        ("head", 40, 0, 40, 40),
        ("arm", 80, 0, 12, 40),
        ("leg", 96, 0, 14, 44),
    ];

    public static void Character(string folder)
    {
        Directory.CreateDirectory(folder);
        var page = new Canvas(PageWidth, PageHeight);
        var outline = new Rgba(40, 30, 30);
        // Body: a blue shirt with a belt.
        page.RoundedBox(0, 0, 40, 60, 9, new Rgba(60, 110, 200), outline);
        page.RoundedBox(4, 48, 32, 6, 2, new Rgba(90, 60, 40), outline);
        // Head: a round face with two eyes and a mouth.
        page.Circle(60, 20, 18, new Rgba(245, 205, 165), outline);
        page.Circle(53, 17, 3, new Rgba(30, 30, 40), null);
        page.Circle(67, 17, 3, new Rgba(30, 30, 40), null);
        page.RoundedBox(54, 27, 12, 3, 1.5, new Rgba(170, 70, 70), null);
        // Arm: a sleeve and a hand.
        page.RoundedBox(80, 0, 12, 40, 6, new Rgba(90, 140, 225), outline);
        page.Circle(86, 34, 5, new Rgba(245, 205, 165), outline);
        // Leg: trousers and a shoe.
        page.RoundedBox(96, 0, 14, 44, 5, new Rgba(55, 55, 80), outline);
        page.RoundedBox(96, 36, 14, 8, 3, new Rgba(80, 50, 35), outline);
        File.WriteAllBytes(Path.Combine(folder, "walker.png"), page.Png());

        var regions = new JsonObject();
        foreach (var (name, x, y, w, h) in Regions)
            regions[name] = new JsonObject { ["x"] = x, ["y"] = y, ["width"] = w, ["height"] = h };
        var atlas = new JsonObject
        {
            ["version"] = 1,
            ["pages"] = new JsonArray(new JsonObject { ["image"] = "walker.png", ["width"] = PageWidth, ["height"] = PageHeight, ["regions"] = regions }),
        };
        File.WriteAllText(Path.Combine(folder, "walker.atlas.json"), Json.Write(atlas));
        File.WriteAllText(Path.Combine(folder, "walker.skel.json"), Json.Write(Skeleton()));
    }

    private static JsonObject Skeleton()
    {
        // Feet at y 0: legs are 42 units long below the hip, the body 60 above it.
        var bones = new JsonArray(
            Bone("root", null, 0, 0),
            Bone("body", "root", 0, 40),
            Bone("head", "body", 0, 58),
            Bone("arm_left", "body", -14, 52),
            Bone("arm_right", "body", 14, 52),
            Bone("leg_left", "body", -8, 2),
            Bone("leg_right", "body", 8, 2));
        // Back to front: the far arm and leg are drawn first and a little darker.
        var dim = new JsonArray(0.75, 0.75, 0.8, 1);
        var slots = new JsonArray(
            Slot("arm_back", "arm_right", "arm", dim.DeepClone()),
            Slot("leg_back", "leg_right", "leg", dim.DeepClone()),
            Slot("body", "body", "body", null),
            Slot("head", "head", "head", null),
            Slot("leg_front", "leg_left", "leg", null),
            Slot("arm_front", "arm_left", "arm", null));
        var skin = new JsonObject
        {
            ["arm_back"] = Attachment("arm", 0, -17),
            ["leg_back"] = Attachment("leg", 0, -20),
            ["body"] = Attachment("body", 0, 30),
            ["head"] = Attachment("head", 0, 18),
            ["leg_front"] = Attachment("leg", 0, -20),
            ["arm_front"] = Attachment("arm", 0, -17),
        };
        var ease = new JsonArray(0.42, 0, 0.58, 1);
        var idle = new JsonObject
        {
            ["bones"] = new JsonObject
            {
                ["body"] = new JsonObject { ["translate"] = Keys(ease, (0, "y", 0), (1, "y", -1.5), (2, "y", 0)) },
                ["head"] = new JsonObject { ["rotate"] = Keys(ease, (0, "angle", 0), (1, "angle", 3), (2, "angle", 0)) },
                ["arm_left"] = new JsonObject { ["rotate"] = Keys(ease, (0, "angle", 3), (1, "angle", -3), (2, "angle", 3)) },
                ["arm_right"] = new JsonObject { ["rotate"] = Keys(ease, (0, "angle", -3), (1, "angle", 3), (2, "angle", -3)) },
            },
        };
        var walk = new JsonObject
        {
            ["bones"] = new JsonObject
            {
                ["body"] = new JsonObject { ["translate"] = Keys(ease, (0, "y", 0), (0.25, "y", 3), (0.5, "y", 0), (0.75, "y", 3), (1, "y", 0)) },
                ["head"] = new JsonObject { ["rotate"] = Keys(ease, (0, "angle", -2), (0.5, "angle", 2), (1, "angle", -2)) },
                // Seen from the side while walking: limbs swing from the middle of the body.
                ["arm_left"] = new JsonObject { ["rotate"] = Keys(ease, (0, "angle", -20), (0.5, "angle", 20), (1, "angle", -20)), ["translate"] = Keys(ease, (0, "x", 12)) },
                ["arm_right"] = new JsonObject { ["rotate"] = Keys(ease, (0, "angle", 20), (0.5, "angle", -20), (1, "angle", 20)), ["translate"] = Keys(ease, (0, "x", -12)) },
                ["leg_left"] = new JsonObject { ["rotate"] = Keys(ease, (0, "angle", 25), (0.5, "angle", -25), (1, "angle", 25)), ["translate"] = Keys(ease, (0, "x", 7)) },
                ["leg_right"] = new JsonObject { ["rotate"] = Keys(ease, (0, "angle", -25), (0.5, "angle", 25), (1, "angle", -25)), ["translate"] = Keys(ease, (0, "x", -7)) },
            },
            // A foot touches the ground at each end of the swing.
            ["events"] = new JsonArray(
                new JsonObject { ["time"] = 0, ["name"] = "step", ["string"] = "left" },
                new JsonObject { ["time"] = 0.5, ["name"] = "step", ["string"] = "right" }),
        };
        return new JsonObject
        {
            ["version"] = 1,
            ["atlas"] = "walker.atlas.json",
            ["bones"] = bones,
            ["slots"] = slots,
            ["skin"] = skin,
            ["events"] = new JsonObject { ["step"] = new JsonObject { ["string"] = "left" } },
            ["animations"] = new JsonObject { ["idle"] = idle, ["walk"] = walk },
            ["mix"] = new JsonObject { ["default"] = 0.2 },
        };
    }

    private static JsonObject Bone(string name, string? parent, double x, double y)
    {
        var bone = new JsonObject { ["name"] = name };
        if (parent is not null)
            bone["parent"] = parent;
        if (x != 0)
            bone["x"] = x;
        if (y != 0)
            bone["y"] = y;
        return bone;
    }

    private static JsonObject Slot(string name, string bone, string attachment, JsonNode? color)
    {
        var slot = new JsonObject { ["name"] = name, ["bone"] = bone };
        if (color is not null)
            slot["color"] = color;
        slot["attachment"] = attachment;
        return slot;
    }

    private static JsonObject Attachment(string region, double x, double y) =>
        new() { [region] = new JsonObject { ["type"] = "region", ["x"] = x, ["y"] = y } };

    private static JsonArray Keys(JsonArray curve, params (double Time, string Field, double Value)[] keys)
    {
        var array = new JsonArray();
        for (var i = 0; i < keys.Length; i++)
        {
            var key = new JsonObject { ["time"] = keys[i].Time, [keys[i].Field] = keys[i].Value };
            if (i < keys.Length - 1)
                key["curve"] = curve.DeepClone();
            array.Add(key);
        }
        return array;
    }

    // ---- The particle texture: a white dot whose alpha falls off smoothly to the edge ----

    public static void ParticleDot(string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        const int size = 32;
        var dot = new Canvas(size, size);
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var dx = (x + 0.5 - size / 2.0) / (size / 2.0);
                var dy = (y + 0.5 - size / 2.0) / (size / 2.0);
                var fall = Math.Max(0, 1 - (dx * dx + dy * dy));
                dot.Set(x, y, new Rgba(255, 255, 255, (byte)Math.Round(255 * fall * fall)));
            }
        }
        File.WriteAllBytes(path, dot.Png());
    }

    // ---- The sounds: 16-bit mono WAV, synthesised ----

    public static void Sounds(string folder)
    {
        Directory.CreateDirectory(folder);
        var noise = new Noise(20240101);
        Wav.Write(Path.Combine(folder, "click.wav"), 22050, 0.04, 0.8, t =>
            Math.Sin(2 * Math.PI * 1800 * t) * Math.Exp(-t / 0.006) + 0.3 * noise.Next() * Math.Exp(-t / 0.002));

        var grass = new LowPass(0.35);
        Wav.Write(Path.Combine(folder, "step_grass.wav"), 22050, 0.18, 0.7, t =>
        {
            var attack = Math.Min(1, t / 0.004);
            var rustle = Math.Exp(-t / 0.045) + (t > 0.06 ? 0.5 * Math.Exp(-(t - 0.06) / 0.03) : 0);
            return grass.Step(noise.Next()) * attack * rustle;
        });

        Wav.Write(Path.Combine(folder, "step_stone.wav"), 22050, 0.14, 0.8, t =>
            Math.Sin(2 * Math.PI * 110 * t) * Math.Exp(-t / 0.035)
            + 0.5 * Math.Sin(2 * Math.PI * 780 * t) * Math.Exp(-t / 0.012)
            + 0.4 * noise.Next() * Math.Exp(-t / 0.004));

        Wav.Write(Path.Combine(folder, "ambience_loop.wav"), 11025, Ambience(noise, 11025, 3.0), 0.5);

        // Four chords of half a second, each note plucked and faded out before the next chord.
        int[][] menuChords = [[262, 330, 392], [220, 262, 330], [175, 220, 262], [196, 247, 294]];
        Wav.Write(Path.Combine(folder, "music_menu.wav"), 11025, 2.0, 0.6, t =>
        {
            var chord = menuChords[Math.Min(3, (int)(t / 0.5))];
            var local = t % 0.5;
            return chord.Sum(f => Pluck(f, local, 0.5)) + 0.8 * Pluck(chord[0] / 2, local, 0.5);
        });

        // An arpeggio of eighths over a bass that changes every half second.
        int[][] gameChords = [[220, 262, 330, 440], [175, 220, 262, 349], [262, 330, 392, 523], [196, 247, 294, 392]];
        Wav.Write(Path.Combine(folder, "music_game.wav"), 11025, 2.0, 0.6, t =>
        {
            var chord = gameChords[Math.Min(3, (int)(t / 0.5))];
            var step = Math.Min(15, (int)(t / 0.125));
            return Pluck(chord[step % 4], t % 0.125, 0.125) + 0.9 * Pluck(chord[0] / 2, t % 0.5, 0.5);
        });
    }

    private static double Pluck(double frequency, double t, double length)
    {
        var envelope = Math.Min(1, t / 0.01) * Math.Pow(1 - t / length, 2);
        return envelope * (Math.Sin(2 * Math.PI * frequency * t) + 0.3 * Math.Sin(4 * Math.PI * frequency * t));
    }

    /// <summary>Wind: low-passed noise with a slow swell, its end crossfaded into its start so that it loops without a seam.</summary>
    private static double[] Ambience(Noise noise, int rate, double seconds)
    {
        var length = (int)(rate * seconds);
        var fade = rate / 4;
        var wind = new LowPass(0.03);
        var hiss = new LowPass(0.4);
        var raw = new double[length + fade];
        for (var i = 0; i < raw.Length; i++)
            raw[i] = 8 * wind.Step(noise.Next()) + 0.15 * hiss.Step(noise.Next());
        var samples = new double[length];
        for (var i = 0; i < length; i++)
        {
            var swell = 0.75 + 0.25 * Math.Sin(2 * Math.PI * i / length);
            var mix = i < fade ? raw[i] * i / fade + raw[length + i] * (1 - (double)i / fade) : raw[i];
            samples[i] = swell * mix;
        }
        return samples;
    }
}

/// <summary>
/// The story map: a ground of grass (west) and paving (east) tiles, trees and a signpost in the
/// meadow, houses and a well in the village, a stand-in for the character, and the object template
/// that places them in layers with the map camera, the camera's box and the two areas.
/// </summary>
internal static class StoryMapAssets
{
    private const int PixelsPerUnit = 32;
    private const int Tile = 128; // 4 units

    public static void Write(string folder)
    {
        Directory.CreateDirectory(folder);
        var noise = new Noise(1234);
        File.WriteAllBytes(Path.Combine(folder, "grass.png"), Ground(noise, new Rgba(92, 160, 70), 18, paving: false));
        File.WriteAllBytes(Path.Combine(folder, "paving.png"), Ground(noise, new Rgba(168, 160, 150), 12, paving: true));
        var outline = new Rgba(40, 35, 30);

        var tree = new Canvas(64, 96);
        tree.RoundedBox(26, 56, 12, 37, 4, new Rgba(110, 75, 45), outline);
        tree.Circle(32, 34, 28, new Rgba(50, 125, 60), outline);
        tree.Circle(22, 28, 9, new Rgba(75, 150, 75), null);
        File.WriteAllBytes(Path.Combine(folder, "tree.png"), tree.Png());

        var house = new Canvas(96, 96);
        house.RoundedBox(10, 40, 76, 54, 3, new Rgba(225, 205, 170), outline);
        house.RoundedBox(4, 14, 88, 32, 6, new Rgba(180, 70, 55), outline);
        house.RoundedBox(40, 62, 16, 32, 2, new Rgba(110, 75, 45), outline);
        house.RoundedBox(18, 52, 14, 14, 2, new Rgba(120, 180, 220), outline);
        house.RoundedBox(64, 52, 14, 14, 2, new Rgba(120, 180, 220), outline);
        File.WriteAllBytes(Path.Combine(folder, "house.png"), house.Png());

        var well = new Canvas(64, 64);
        well.RoundedBox(6, 34, 52, 28, 6, new Rgba(150, 150, 160), outline);
        well.RoundedBox(12, 30, 40, 10, 4, new Rgba(60, 90, 160), outline);
        well.RoundedBox(8, 2, 48, 10, 3, new Rgba(150, 80, 50), outline);
        well.RoundedBox(10, 10, 5, 26, 2, new Rgba(110, 75, 45), outline);
        well.RoundedBox(49, 10, 5, 26, 2, new Rgba(110, 75, 45), outline);
        File.WriteAllBytes(Path.Combine(folder, "well.png"), well.Png());

        var sign = new Canvas(48, 64);
        sign.RoundedBox(21, 20, 6, 41, 2, new Rgba(110, 75, 45), outline);
        sign.RoundedBox(2, 4, 44, 22, 4, new Rgba(200, 160, 100), outline);
        File.WriteAllBytes(Path.Combine(folder, "sign.png"), sign.Png());

        var spark = new Canvas(16, 16);
        spark.Circle(8, 8, 6, new Rgba(255, 240, 150), null);
        File.WriteAllBytes(Path.Combine(folder, "spark.png"), spark.Png());

        File.WriteAllText(Path.Combine(folder, "storymap.prefab"), Json.Write(Template()));
    }

    private static byte[] Ground(Noise noise, Rgba colour, int spread, bool paving)
    {
        var tile = new Canvas(Tile, Tile);
        for (var y = 0; y < Tile; y++)
        {
            for (var x = 0; x < Tile; x++)
            {
                var joint = paving && (y % 32 < 2 || (x + (y / 32 % 2) * 16) % 32 < 2);
                var shade = joint ? -40 : (int)(noise.Next() * spread);
                tile.Set(x, y, new Rgba(Clamp(colour.R + shade), Clamp(colour.G + shade), Clamp(colour.B + shade)));
            }
        }
        return tile.Png();
    }

    private static byte Clamp(int value) => (byte)Math.Clamp(value, 0, 255);

    // Every object of the map is on this layer: the map's camera draws only it, the game's main camera everything else.
    public const int MapLayer = 9;

    private static JsonObject Node(string name, double x, double y, params JsonObject[] components) => new()
    {
        ["name"] = name,
        ["layer"] = MapLayer,
        ["position"] = new JsonArray(x, y, 0),
        ["components"] = new JsonArray([.. components]),
    };

    // Shapes keep off the images' bottom rows: drawing samples past an edge from the opposite one.
    private static JsonObject Sprite(string texture, double pivotY = 0) => new()
    {
        ["type"] = "SpriteRenderer", ["texture"] = texture, ["pixelsPerUnit"] = PixelsPerUnit, ["pivot"] = new JsonArray(0.5, pivotY),
    };

    private static JsonObject Layer(string layer) => new() { ["type"] = "StoryMapLayer", ["layer"] = layer, ["camera"] = "Camera" };

    private static JsonObject Box(double width, double height) => new() { ["type"] = "BoxCollider2D", ["size"] = new JsonArray(width, height) };

    private static JsonObject WithChildren(JsonObject node, IEnumerable<JsonObject> children)
    {
        node["children"] = new JsonArray([.. children]);
        return node;
    }

    private static JsonObject Template()
    {
        // The ground reaches past what the camera can see from inside its box.
        var tiles = new List<JsonObject>();
        for (var row = 0; row < 9; row++)
        {
            for (var column = 0; column < 16; column++)
            {
                var x = -30 + column * 4;
                tiles.Add(Node("Tile " + column + " " + row, x, -14 + row * 4, Sprite(x < 0 ? "grass.png" : "paving.png", 0.5)));
            }
        }
        var objects = new List<JsonObject>();
        (double X, double Y)[] trees = [(-16, 6), (-13, 3.5), (-8, 7), (-17, -1), (-6, 2), (-14, -5), (-9, -6.5), (-4, 8), (-19, 4)];
        for (var i = 0; i < trees.Length; i++)
            objects.Add(Node("Tree " + i, trees[i].X, trees[i].Y, Sprite("tree.png")));
        (double X, double Y)[] houses = [(7, 5), (12, 6.5), (16, 3), (8, -5), (15, -4.5)];
        for (var i = 0; i < houses.Length; i++)
            objects.Add(Node("House " + i, houses[i].X, houses[i].Y, Sprite("house.png")));
        objects.Add(Node("Signpost", -2, -1, Sprite("sign.png")));
        var well = Node("Well", 11, 0, Sprite("well.png"));
        var sparkle = Node("Sparkle", 0, 0.6, new JsonObject
        {
            ["type"] = "ParticleSystem", ["texture"] = "spark.png", ["sortingOrder"] = 2500,
            ["main"] = new JsonObject { ["duration"] = 1.5, ["loop"] = false, ["startLifetime"] = 1.2, ["startSpeed"] = 2.5, ["startSize"] = 0.35, ["gravityModifier"] = 0.3 },
            ["emission"] = new JsonObject { ["rateOverTime"] = 0, ["bursts"] = new JsonArray(new JsonObject { ["time"] = 0, ["count"] = 40 }) },
            ["shape"] = new JsonObject { ["type"] = "cone", ["angle"] = 30, ["radius"] = 0.4, ["rotation"] = new JsonArray(-90, 0, 0) },
            ["colorOverLifetime"] = new JsonObject { ["keys"] = new JsonArray(new JsonArray(0, 1, 1, 0.8, 1), new JsonArray(1, 1, 0.8, 0.3, 0)) },
        });
        sparkle["active"] = false;
        // The well is a slot of the map: its marker shows with the gizmos.
        var slot = Node("Slot", 0, 0, new JsonObject { ["type"] = "SlotGizmo", ["up"] = new JsonArray(0, 0, 1) });
        objects.Add(WithChildren(well, [sparkle, slot]));

        // The demo's walking skeleton, from the characters bundle (a dependency of the map's bundle).
        var hero = Node("Hero", -11, -3, new JsonObject
        {
            ["type"] = "StoryMapWalker", ["skeleton"] = "assets/res/characters/walker.skel.json", ["scale"] = 0.012,
        }, new JsonObject
        {
            ["type"] = "StoryMapRole", ["camera"] = "Camera", ["speed"] = 5, ["areas"] = new JsonArray("Areas/Meadow", "Areas/Village"),
        });
        var camera = Node("Camera", 0, 0,
            // Before the game scene's main camera (depth 0), which stacks the UI on the map.
            new JsonObject
            {
                ["type"] = "Camera", ["fieldOfView"] = 40, ["depth"] = -1, ["cullingMask"] = new JsonArray(MapLayer),
                ["backgroundColor"] = new JsonArray(0.55, 0.75, 0.9, 1),
                // The map's gizmos are seen through the camera that draws the map, not the UI's main camera.
                ["drawsGizmos"] = true,
            },
            new JsonObject
            {
                ["type"] = "StoryMapCamera", ["constraintBox"] = "Bounds", ["baseCameraDistance"] = 19,
                ["cameraEuler"] = new JsonArray(-40, 0, 0), ["finalAngle"] = 90, ["followSmoothTime"] = 0.3,
            });
        // The camera's own box: its view, centred about 12 units below the point it looks at (the
        // tilt), keeps inside this while the point stays within x −9.7..9.7 and y −5..5.
        var bounds = Node("Bounds", 0, -12.2, Box(44, 23.8));
        var areas = WithChildren(Node("Areas", 0, 0), [Node("Meadow", -11, 0, Box(14, 20)), Node("Village", 11, 0, Box(14, 20))]);
        // Editor aids, drawn while gizmos are on: a grid of 2-unit cells over the ground (turned so
        // that its x–z plane lies on the map's x–y) and the trigger box of the pass between the areas.
        var grid = Node("Grid", 0, 2, new JsonObject { ["type"] = "EditorDrawLine", ["width"] = 32, ["height"] = 18, ["unit"] = 2 });
        grid["rotation"] = new JsonArray(90, 0, 0);
        var border = Node("Border", 0, 0, new JsonObject { ["type"] = "BarrierTriggerGizmos", ["size"] = new JsonArray(8, 20, 1) });
        var root = WithChildren(Node("StoryMap", 0, 0),
        [
            camera, bounds, areas, grid, border,
            WithChildren(Node("Ground", 0, 0, Layer("Ground")), tiles),
            WithChildren(Node("Objects", 0, 0, Layer("Object")), objects),
            WithChildren(Node("Player", 0, 0, Layer("Player")), [hero]),
        ]);
        return new JsonObject { ["version"] = 1, ["root"] = root };
    }
}

/// <summary>
/// The lantern the demo hangs on a village house: a ring hook, a short chain, and a warm glowing
/// body in a soft halo; and its object template, which hangs the body from the hook by its top edge.
/// </summary>
internal static class LanternAssets
{
    public static void Write(string folder)
    {
        Directory.CreateDirectory(folder);
        var iron = new Rgba(45, 40, 38);
        var clear = new Rgba(0, 0, 0, 0);
        var lantern = new Canvas(24, 50);
        lantern.Circle(12, 33, 11, new Rgba(255, 190, 80, 70), null);
        lantern.Circle(12, 33, 8, new Rgba(255, 200, 90, 90), null);
        lantern.Circle(12, 4, 3, clear, iron);
        lantern.RoundedBox(11.25, 6, 1.5, 5, 0.75, iron, null);
        lantern.RoundedBox(9.5, 10, 5, 6, 2.5, clear, iron);
        lantern.RoundedBox(11.25, 15, 1.5, 6, 0.75, iron, null);
        lantern.RoundedBox(6, 20, 12, 5, 2.5, iron, null);
        lantern.RoundedBox(7, 24, 10, 17, 3, new Rgba(255, 196, 84), iron);
        lantern.Circle(12, 32.5, 4.5, new Rgba(255, 246, 200), null);
        lantern.RoundedBox(11.25, 24, 1.5, 17, 0.75, new Rgba(120, 80, 40, 160), null);
        lantern.RoundedBox(6, 40, 12, 4, 2, iron, null);
        File.WriteAllBytes(Path.Combine(folder, "lantern.png"), lantern.Png());
        File.WriteAllText(Path.Combine(folder, "lantern.prefab"), Json.Write(Template()));
    }

    // "Lantern" is the hook, "Swing" turns about it and "Body" draws the image hanging from its top
    // edge; the script that hangs the lantern swings "Swing" and turns "Body" to the camera.
    private static JsonObject Template()
    {
        // On the map's layer: it hangs in the map, which only the map's camera draws.
        static JsonObject Node(string name, JsonArray components, params JsonObject[] children) => new()
        {
            ["name"] = name,
            ["layer"] = StoryMapAssets.MapLayer,
            ["position"] = new JsonArray(0, 0, 0),
            ["components"] = components,
            ["children"] = new JsonArray([.. children]),
        };
        // Above the map's objects (ordered from 0 by height), below the character (3000).
        var sprite = new JsonObject
        {
            ["type"] = "SpriteRenderer", ["texture"] = "lantern.png", ["pixelsPerUnit"] = 32,
            ["pivot"] = new JsonArray(0.5, 1), ["sortingOrder"] = 1000,
        };
        var root = Node("Lantern", [], Node("Swing", [], Node("Body", [sprite])));
        return new JsonObject { ["version"] = 1, ["root"] = root };
    }
}

internal readonly record struct Rgba(byte R, byte G, byte B, byte A = 255);

/// <summary>An RGBA image drawn with anti-aliased shapes, written as PNG.</summary>
internal sealed class Canvas(int width, int height)
{
    private const double OutlineWidth = 1.5;
    private readonly byte[] _pixels = new byte[width * height * 4];

    public void Set(int x, int y, Rgba c)
    {
        var at = (y * width + x) * 4;
        (_pixels[at], _pixels[at + 1], _pixels[at + 2], _pixels[at + 3]) = (c.R, c.G, c.B, c.A);
    }

    public void RoundedBox(double x, double y, double w, double h, double radius, Rgba fill, Rgba? outline) =>
        Shape(px =>
        {
            var qx = Math.Abs(px.X - (x + w / 2)) - (w / 2 - radius);
            var qy = Math.Abs(px.Y - (y + h / 2)) - (h / 2 - radius);
            return Math.Sqrt(Math.Pow(Math.Max(qx, 0), 2) + Math.Pow(Math.Max(qy, 0), 2)) + Math.Min(Math.Max(qx, qy), 0) - radius;
        }, fill, outline);

    public void Circle(double cx, double cy, double radius, Rgba fill, Rgba? outline) =>
        Shape(p => Math.Sqrt((p.X - cx) * (p.X - cx) + (p.Y - cy) * (p.Y - cy)) - radius, fill, outline);

    /// <summary>Paints where the signed distance is below 0, the last pixel blended over what is there.</summary>
    private void Shape(Func<(double X, double Y), double> distance, Rgba fill, Rgba? outline)
    {
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                var d = distance((x + 0.5, y + 0.5));
                var coverage = Math.Clamp(0.5 - d, 0, 1);
                if (coverage <= 0)
                    continue;
                var color = outline is { } line && d > -OutlineWidth ? line : fill;
                Blend(x, y, color, coverage);
            }
        }
    }

    private void Blend(int x, int y, Rgba c, double coverage)
    {
        var at = (y * width + x) * 4;
        var a = c.A / 255.0 * coverage;
        var under = _pixels[at + 3] / 255.0;
        var outA = a + under * (1 - a);
        for (var i = 0; i < 3; i++)
        {
            var top = i == 0 ? c.R : i == 1 ? c.G : c.B;
            _pixels[at + i] = (byte)Math.Round((top * a + _pixels[at + i] * under * (1 - a)) / outA);
        }
        _pixels[at + 3] = (byte)Math.Round(outA * 255);
    }

    public byte[] Png()
    {
        using var png = new MemoryStream();
        png.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
        var header = new byte[13];
        BigEndian(header, 0, (uint)width);
        BigEndian(header, 4, (uint)height);
        header[8] = 8; // bits per channel
        header[9] = 6; // RGBA
        Chunk(png, "IHDR", header);
        using var raw = new MemoryStream();
        using (var zlib = new ZLibStream(raw, CompressionLevel.SmallestSize, leaveOpen: true))
        {
            for (var y = 0; y < height; y++)
            {
                zlib.WriteByte(0); // no filter
                zlib.Write(_pixels, y * width * 4, width * 4);
            }
        }
        Chunk(png, "IDAT", raw.ToArray());
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    private static void Chunk(Stream png, string type, byte[] data)
    {
        var bytes = new byte[12 + data.Length];
        BigEndian(bytes, 0, (uint)data.Length);
        Encoding.ASCII.GetBytes(type, 0, 4, bytes, 4);
        data.CopyTo(bytes, 8);
        BigEndian(bytes, 8 + data.Length, Crc32(bytes.AsSpan(4, 4 + data.Length)));
        png.Write(bytes);
    }

    private static void BigEndian(byte[] bytes, int at, uint value)
    {
        for (var i = 0; i < 4; i++)
            bytes[at + i] = (byte)(value >> (24 - 8 * i));
    }

    private static uint Crc32(ReadOnlySpan<byte> bytes)
    {
        var crc = 0xFFFFFFFFu;
        foreach (var b in bytes)
        {
            crc ^= b;
            for (var k = 0; k < 8; k++)
                crc = (crc & 1) != 0 ? (crc >> 1) ^ 0xEDB88320u : crc >> 1;
        }
        return ~crc;
    }
}

/// <summary>xorshift32: the same noise on every machine.</summary>
internal sealed class Noise(uint seed)
{
    private uint _state = seed;

    public double Next()
    {
        _state ^= _state << 13;
        _state ^= _state >> 17;
        _state ^= _state << 5;
        return _state / (double)uint.MaxValue * 2 - 1;
    }
}

internal sealed class LowPass(double alpha)
{
    private double _value;

    public double Step(double input) => _value += alpha * (input - _value);
}

internal static class Wav
{
    public static void Write(string path, int rate, double seconds, double peak, Func<double, double> signal)
    {
        var samples = new double[(int)(rate * seconds)];
        for (var i = 0; i < samples.Length; i++)
            samples[i] = signal((double)i / rate);
        Write(path, rate, samples, peak);
    }

    /// <summary>Writes the samples scaled so that the loudest is at <paramref name="peak"/> of full scale.</summary>
    public static void Write(string path, int rate, double[] samples, double peak)
    {
        var loudest = samples.Max(Math.Abs);
        using var file = new BinaryWriter(File.Create(path));
        file.Write("RIFF"u8);
        file.Write(36 + samples.Length * 2);
        file.Write("WAVEfmt "u8);
        file.Write(16);
        file.Write((short)1); // PCM
        file.Write((short)1); // mono
        file.Write(rate);
        file.Write(rate * 2);
        file.Write((short)2);
        file.Write((short)16);
        file.Write("data"u8);
        file.Write(samples.Length * 2);
        foreach (var sample in samples)
            file.Write((short)Math.Round(sample / loudest * peak * short.MaxValue));
    }
}

/// <summary>JSON for people: objects one member a line, arrays of plain values and small objects on one line.</summary>
internal static class Json
{
    public static string Write(JsonNode node)
    {
        var text = new StringBuilder();
        Write(node, text, "");
        return text.Append('\n').ToString();
    }

    private static void Write(JsonNode? node, StringBuilder text, string indent)
    {
        switch (node)
        {
            case JsonObject o when IsFlat(o):
                text.Append("{ ").AppendJoin(", ", o.Select(p => Quote(p.Key) + ": " + Inline(p.Value!))).Append(" }");
                break;
            case JsonObject o:
                text.Append("{\n");
                var i = 0;
                foreach (var (key, value) in o)
                {
                    text.Append(indent).Append("  ").Append(Quote(key)).Append(": ");
                    Write(value, text, indent + "  ");
                    text.Append(++i < o.Count ? ",\n" : "\n");
                }
                text.Append(indent).Append('}');
                break;
            case JsonArray a when a.All(v => v is JsonValue):
                text.Append(Inline(a));
                break;
            case JsonArray a:
                text.Append("[\n");
                for (var j = 0; j < a.Count; j++)
                {
                    text.Append(indent).Append("  ");
                    Write(a[j], text, indent + "  ");
                    text.Append(j + 1 < a.Count ? ",\n" : "\n");
                }
                text.Append(indent).Append(']');
                break;
            default:
                text.Append(node!.ToJsonString());
                break;
        }
    }

    private static string Inline(JsonNode node) => node is JsonArray a ? "[" + string.Join(", ", a.Select(v => Inline(v!))) + "]" : node.ToJsonString();

    // An object of plain values, or of plain values and arrays of plain values (a key with its curve).
    private static bool IsFlat(JsonObject o) => o.All(p => p.Value is JsonValue || p.Value is JsonArray a && a.All(v => v is JsonValue));

    private static string Quote(string key) => JsonValue.Create(key).ToJsonString();
}
