using System.Numerics;
using Vorn.Engine;

// Not "…Goals.Camera": that namespace would hide the engine's Camera type from the other goals.
namespace Vorn.Bench.Goals.Cameras;

/// <summary>
/// Bytes a headless world's frame allocates while a 10-cycle shake runs on 2 cameras, with a
/// debug-overlay label drawn inside the shake's group every frame. Each round starts a
/// shake (starting allocates its routines and states), lets one frame pass, measures the next 60
/// frames and runs the shake out; a shake of 10 cycles lasts 81 frames at 60 frames a second.
/// </summary>
internal sealed class CameraShakeBytesGoal : ValueGoal
{
    private const int MeasuredFrames = 60;

    private HeadlessHost _host = null!;
    private CameraShake _shake = null!;
    private bool _completed;

    public override string Name => "camera shake of 10 cycles on 2 cameras: bytes allocated per frame";

    public override GoalLimit Limit => GoalLimit.AtMost(0, "B");

    public override int Rounds => 5;

    public override void Setup()
    {
        _host = new HeadlessHost(step: 1.0 / 60);
        var world = _host.World;
        var holder = new GameObject(world, "shaker");
        holder.SetActive(false);
        _shake = holder.AddComponent<CameraShake>();
        _shake.numberOfShakes = 10;
        _shake.decay = 0.1f;
        for (var i = 0; i < 2; i++)
        {
            var camera = new GameObject(world, "camera " + i).AddComponent<Vorn.Engine.Camera>();
            camera.Transform.Position = new Vector3(i, 0, -10);
            _shake.cameras.Add(camera);
        }
        holder.AddComponent<ShakenLabel>().Shake = _shake;
        _shake.allCameraShakesCompleted += () => _completed = true;
        holder.SetActive(true);
        _host.Step();
    }

    protected override double Measure()
    {
        _completed = false;
        _shake.DoShake();
        _host.Step();
        var before = GC.GetAllocatedBytesForCurrentThread();
        _host.Step(MeasuredFrames);
        var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        for (var frames = 0; !_completed; frames++)
        {
            if (frames > 1_000)
                throw new InvalidOperationException("The shake did not end within 1,000 frames.");
            _host.Step();
        }
        return (double)bytes / MeasuredFrames;
    }

    protected override void Cleanup() => _host?.Dispose();

    /// <summary>A debug label that shakes with the view.</summary>
    private sealed class ShakenLabel : Behaviour
    {
        public CameraShake? Shake;

        protected override void LateUpdate()
        {
            Shake!.DoBeginShakeGUI();
            DebugOverlay.Label(20, 20, "shaking");
            Shake.DoEndShakeGUI();
        }
    }
}
