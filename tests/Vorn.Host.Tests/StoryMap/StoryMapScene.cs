using System.Numerics;
using StoryMap;
using Vorn.Engine;

namespace Vorn.Host.Tests.StoryMap;

/// <summary>
/// A headless world with the story map camera looking straight at the map (pitch 0, so the view's
/// centre is the camera's x and y) from <see cref="Distance"/> away, and makers for boxes and the
/// character. The first frame (no time) has run when it is made.
/// </summary>
internal sealed class StoryMapScene : IDisposable
{
    public const float Distance = 10;

    public StoryMapScene(double frameTime = 1.0 / 60.0, Vector2? mapSize = null, Action<StoryMapCamera>? setUp = null)
    {
        Host = new HeadlessHost(step: frameTime);
        CameraObject = new GameObject(World, "map camera");
        ViewCamera = CameraObject.AddComponent<Camera>();
        Camera = CameraObject.AddComponent<StoryMapCamera>();
        Camera.BaseCameraDistance = Distance;
        Map = Box("map", Vector2.Zero, mapSize ?? new Vector2(1000, 1000));
        Camera.ConstraintBox = Map;
        setUp?.Invoke(Camera);
        Host.Step();
    }

    public HeadlessHost Host { get; }

    public World World => Host.World;

    public GameObject CameraObject { get; }

    public Camera ViewCamera { get; }

    public StoryMapCamera Camera { get; }

    public BoxCollider2D Map { get; }

    /// <summary>Half the visible height and width at the map's plane.</summary>
    public Vector2 HalfView
    {
        get
        {
            var half = MathF.Tan(ViewCamera.FieldOfView * 0.5f * Angles.Deg2Rad) * Distance;
            return new Vector2(half * ViewCamera.Aspect, half);
        }
    }

    /// <summary>Where the camera looks on the map: its x and y.</summary>
    public Vector2 View => new(CameraObject.Transform.Position.X, CameraObject.Transform.Position.Y);

    public BoxCollider2D Box(string name, Vector2 centre, Vector2 size)
    {
        var o = new GameObject(World, name);
        o.Transform.Position = new Vector3(centre, 0);
        var box = o.AddComponent<BoxCollider2D>();
        box.Size = size;
        return box;
    }

    public StoryMapRole Role(Vector2 at, params BoxCollider2D[] areas)
    {
        var o = new GameObject(World, "role");
        o.Transform.Position = new Vector3(at, 0);
        var role = o.AddComponent<StoryMapRole>();
        role.Camera = CameraObject;
        role.AreaBoxList = [.. areas];
        return role;
    }

    public IReadOnlyList<string> Warnings => Host.Log.Lines(LogLevel.Warning);

    public void Dispose() => Host.Dispose();
}
