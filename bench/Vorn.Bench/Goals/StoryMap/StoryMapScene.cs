using System.Numerics;
using StoryMap;
using Vorn.Engine;

namespace Vorn.Bench.Goals.StoryMap;

/// <summary>
/// A story map of 2,000 sprites in a tilted view: 400 on the ground, 1,000 objects, 400 flying, 100
/// weather sprites and 100 on the player layer, each layer's sprites under its root in rows of 20
/// siblings, with the map camera following a character. Headless, or in a window with every sprite
/// drawing one texture; the first frames have run.
/// </summary>
internal sealed class StoryMapScene : IDisposable
{
    public const int Sprites = 2_000;

    private static readonly (StoryMapLayer.LayerDefine Layer, int Count)[] Layers =
    [
        (StoryMapLayer.LayerDefine.Ground, 400),
        (StoryMapLayer.LayerDefine.Object, 1_000),
        (StoryMapLayer.LayerDefine.FlyObject, 400),
        (StoryMapLayer.LayerDefine.Weather, 100),
        (StoryMapLayer.LayerDefine.Player, 100),
    ];

    private readonly IBackend _backend;

    public StoryMapScene()
        : this(null, null)
    {
    }

    /// <param name="window">The window's backend, which the scene then owns; null: headless.</param>
    /// <param name="texture">What every sprite draws; null: nothing.</param>
    public StoryMapScene(IBackend? window, Func<Texture>? texture)
    {
        _backend = window ?? new HeadlessBackend();
        World = new World(_backend, new ManualClock());
        var world = World;
        var image = texture?.Invoke();
        var cameraObject = new GameObject(world, "map camera");
        var camera = cameraObject.AddComponent<Camera>();
        var mapCamera = cameraObject.AddComponent<StoryMapCamera>();
        mapCamera.BaseCameraDistance = 14;
        mapCamera.CameraEuler = new Vector3(-35, 0, 0);
        var bounds = new GameObject(world, "bounds").AddComponent<BoxCollider2D>();
        bounds.Size = new Vector2(200, 200);
        mapCamera.ConstraintBox = bounds;

        var random = new Random(7);
        foreach (var (define, count) in Layers)
        {
            var root = new GameObject(world, define + " layer");
            var layer = root.AddComponent<StoryMapLayer>();
            layer.Layer = define;
            layer.Camera = camera;
            GameObject? row = null;
            for (var i = 0; i < count; i++)
            {
                if (i % 20 == 0)
                {
                    row = new GameObject(world, "row " + i / 20);
                    row.Transform.SetParent(root.Transform);
                }
                var sprite = new GameObject(world, "sprite " + i);
                sprite.Transform.SetParent(row!.Transform);
                sprite.Transform.Position = new Vector3(random.NextSingle() * 180 - 90, random.NextSingle() * 180 - 90, 0);
                sprite.AddComponent<SpriteRenderer>().Texture = image;
            }
            LayerComponents.Add(layer);
        }

        var character = new GameObject(world, "character");
        var role = character.AddComponent<StoryMapRole>();
        role.Camera = cameraObject;
        Role = role;
        for (var i = 0; i < 3; i++)
            world.RunFrame();
    }

    public World World { get; }

    public List<StoryMapLayer> LayerComponents { get; } = [];

    public StoryMapRole Role { get; }

    public void Dispose()
    {
        World.Dispose();
        _backend.Dispose();
    }
}
