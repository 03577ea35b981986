using System.Diagnostics;
using System.Numerics;
using StoryMap;
using Vorn.Bench.Goals.Engine;
using Vorn.Engine;

namespace Vorn.Bench.Goals.StoryMap;

/// <summary>
/// The story map's per-frame sprite work for 2,000 sprites in layers: every standing sprite turned to
/// the camera and every standing layer ordered by height again (the worst case, a map whose sprites
/// all move), through the layers; against a plain loop over the same transforms doing the same facing
/// math (a parent's inverse rotation times the camera's, set as the local rotation) and the same sort
/// key computation (each world height with its index, sorted, draw orders numbered).
/// </summary>
internal sealed class StoryMapLayerGoal : RatioGoal
{
    private const int Frames = 50;

    private StoryMapScene? _scene;
    private PlainLayer[] _plain = [];
    private Quaternion _rotation;

    public override string Name => "story map, 2,000 sprites in layers: facing and ordering per frame: ours / plain loop";

    public override GoalLimit Limit => GoalLimit.AtMost(2);

    public override void Setup()
    {
        _scene = new StoryMapScene();
        _plain = [.. _scene.LayerComponents.Where(l => l.Layer != StoryMapLayer.LayerDefine.Ground)
            .Select(l => new PlainLayer([.. l.GameObject.GetComponentsInChildren<SpriteRenderer>(includeInactive: true)]))];
        _rotation = GameObject.Find("map camera")!.Transform.Rotation;
    }

    protected override double MeasureA()
    {
        var layers = _scene!.LayerComponents;
        var watch = Stopwatch.StartNew();
        for (var frame = 0; frame < Frames; frame++)
        {
            foreach (var layer in layers)
            {
                layer.FaceCamera();
                if (layer.Layer != StoryMapLayer.LayerDefine.Ground)
                    layer.OrderByHeight();
            }
        }
        return watch.Elapsed.TotalMilliseconds;
    }

    protected override double MeasureB()
    {
        var watch = Stopwatch.StartNew();
        for (var frame = 0; frame < Frames; frame++)
        {
            foreach (var layer in _plain)
                layer.Step(_rotation);
        }
        return watch.Elapsed.TotalMilliseconds;
    }

    protected override void Cleanup() => _scene?.Dispose();

    /// <summary>One standing layer's sprites in plain arrays.</summary>
    private sealed class PlainLayer(SpriteRenderer[] renderers)
    {
        private readonly Transform[] _transforms = [.. renderers.Select(r => r.Transform)];
        private readonly Key[] _keys = new Key[renderers.Length];

        public void Step(Quaternion rotation)
        {
            Transform? parent = null;
            var toLocal = Quaternion.Identity;
            foreach (var sprite in _transforms)
            {
                var next = sprite.Parent!;
                if (!ReferenceEquals(next, parent))
                {
                    parent = next;
                    toLocal = Quaternion.Inverse(next.Rotation);
                }
                sprite.LocalRotation = toLocal * rotation;
            }
            for (var i = 0; i < _transforms.Length; i++)
                _keys[i] = new Key(_transforms[i].Position.Y, i);
            Array.Sort(_keys);
            for (var i = 0; i < _keys.Length; i++)
                renderers[_keys[i].Index].SortingOrder = i;
        }
    }

    private readonly record struct Key(float Y, int Index) : IComparable<Key>
    {
        public int CompareTo(Key other) => Y != other.Y ? other.Y.CompareTo(Y) : Index.CompareTo(other.Index);
    }
}

/// <summary>Headless frames of the 2,000-sprite story map with the camera following a walking character: once warm, nothing is allocated.</summary>
internal sealed class StoryMapFrameBytesGoal : OpenedWorldFrameBytesGoal
{
    public override string Name => "story map, 2,000 sprites in layers, headless: bytes allocated per frame";

    protected override (World World, IDisposable Owner) Open()
    {
        var scene = new StoryMapScene();
        // Back and forth across the map for as long as the goal runs.
        void Walk(float x) => scene.Role.MoveToPosition(new Vector3(x, 0, 0), () => Walk(-x));
        Walk(30);
        return (scene.World, scene);
    }
}
