using System.Numerics;
using Vorn.Engine;
using Xunit;

namespace Vorn.Host.Tests.CameraShakes;

/// <summary>
/// A headless world with cameras and one <see cref="CameraShake"/> moving them, its random numbers
/// seeded, one frame already run; what the shake reports is written down in order.
/// </summary>
internal sealed class ShakeRig : IDisposable
{
    public const int Seed = 7;

    public ShakeRig(int cameraCount = 1, bool withCameraList = true)
    {
        Host = new HeadlessHost();
        WorldRandom.Of(World).Seed(Seed);
        // Scene data goes in before the component is enabled.
        Holder = new GameObject(World, "shaker");
        Holder.SetActive(false);
        Shake = Holder.AddComponent<CameraShake>();
        for (var i = 0; i < cameraCount; i++)
        {
            var camera = new GameObject(World, "camera " + i).AddComponent<Camera>();
            Cameras.Add(camera);
            if (withCameraList)
                Shake.cameras.Add(camera);
        }
        Shake.cameraShakeStarted += () => Events.Add("started");
        Shake.allCameraShakesCompleted += () => Events.Add("completed");
        Shake.cameraShake += (camera, offset, rotation) => Views.Add(new ShakeView(Host.World.Time.FrameCount, camera, offset, rotation));
        Holder.SetActive(true);
        // The first frame's delta time is 0; start from a running clock.
        Host.Step();
    }

    public HeadlessHost Host { get; }

    public World World => Host.World;

    public GameObject Holder { get; }

    public CameraShake Shake { get; }

    public List<Camera> Cameras { get; } = [];

    /// <summary>"started", "completed" and "callback", in the order they happened.</summary>
    public List<string> Events { get; } = [];

    public List<ShakeView> Views { get; } = [];

    public Action Callback => () => Events.Add("callback");

    /// <summary>A shake with these values and <see cref="Callback"/>.</summary>
    public void DoShake(int numberOfShakes = 2, Vector3? shakeAmount = null, Vector3? rotationAmount = null, float distance = 0.1f,
        float speed = 50, float decay = 0.2f, float guiShakeModifier = 1, bool multiplyByTimeScale = true) =>
        Shake.DoShake(numberOfShakes, shakeAmount ?? Vector3.One, rotationAmount ?? Vector3.One, distance, speed, decay, guiShakeModifier, multiplyByTimeScale, Callback);

    /// <summary>Runs frames until the events hold <paramref name="text"/>; the number of frames run.</summary>
    public int StepUntil(string text, int maxFrames = 2_000)
    {
        var frames = 0;
        while (!Events.Contains(text))
        {
            Assert.True(frames < maxFrames, "no \"" + text + "\" within " + maxFrames + " frames; events: " + string.Join(", ", Events));
            Host.Step();
            frames++;
        }
        return frames;
    }

    /// <summary>The camera's own view, from its transform.</summary>
    public static Matrix4x4 DefaultView(Camera camera) => camera.Transform.WorldToLocalMatrix * Matrix4x4.CreateScale(1, 1, -1);

    /// <summary>The signs a shake drawing its seed as the <paramref name="draw"/>-th number of a rig's world gets (1, 2, …).</summary>
    public static (int X, int Y, int Z) Signs(int draw)
    {
        var random = new WorldRandom();
        random.Seed(Seed);
        var seed = Vector3.Zero;
        for (var i = 0; i < draw; i++)
            seed = random.InsideUnitBall();
        return (seed.X > 0.5f ? 1 : -1, seed.Y > 0.5f ? 1 : -1, seed.Z > 0.5f ? 1 : -1);
    }

    public void Dispose() => Host.Dispose();
}

/// <summary>One report of a set view: the frame, the camera named, the view's offset and rotation.</summary>
internal readonly record struct ShakeView(int Frame, Camera? Camera, Vector3 Offset, Quaternion Rotation);
