using System.Numerics;
using Vorn.Bench.Goals.Engine;
using Vorn.Engine;
using Vorn.Player;
using Vorn.Skeleton.Engine;

namespace Vorn.Bench.Goals.Skeleton;

/// <summary>A frame of walking skeleton components, half outlined, all flashed by fill helpers, allocates nothing once warm: headless.</summary>
internal sealed class SkeletonSceneHeadlessFrameBytesGoal : OpenedWorldFrameBytesGoal
{
    public override string Name => "skeleton components, headless: bytes allocated per frame";

    protected override (World World, IDisposable Owner) Open()
    {
        var scene = new SkeletonScene(new HeadlessBackend());
        return (scene.World, scene);
    }
}

/// <summary>The same frame in a window (raylib under Xvfb): the outline and fill shaders' uniforms and the triangles allocate nothing either.</summary>
internal sealed class SkeletonSceneWindowFrameBytesGoal : OpenedWorldFrameBytesGoal
{
    public override string Name => "skeleton components, window: bytes allocated per frame";

    protected override (World World, IDisposable Owner) Open()
    {
        var scene = new SkeletonScene(Window());
        return (scene.World, scene);
    }
}

/// <summary>
/// Sixteen of the demo's walkers walking in a grid (the animation phase poses them and refills their
/// meshes), every other one outlined, each flashed every frame through a fill helper.
/// </summary>
internal sealed class SkeletonScene : IDisposable
{
    private const int Walkers = 16;
    private readonly IBackend _backend;

    public SkeletonScene(IBackend backend)
    {
        _backend = backend;
        World = new World(backend, new ManualClock());
        var camera = new GameObject("camera").AddComponent<Camera>();
        camera.Orthographic = true;
        camera.Transform.Position = new Vector3(0, 0, -10);
        var walker = DemoWalker();
        var outlines = new List<SpineOutline>();
        for (var i = 0; i < Walkers; i++)
        {
            var skeleton = new GameObject("walker " + i).AddComponent<SkeletonAnimationComponent>();
            (skeleton.AnimationName, skeleton.Loop) = (i % 2 == 0 ? "walk" : "idle", true);
            skeleton.SkeletonDataAsset = walker;
            skeleton.Transform.Position = new Vector3(i % 8 - 3.5f, i / 8 * 2.5f - 2.5f, 0);
            if (i % 2 == 0)
                outlines.Add(skeleton.GameObject.AddComponent<SpineOutline>());
            skeleton.GameObject.AddComponent<Flash>();
        }
        // The outlines take over their materials when they start, in the first frame.
        var log = new CaptureLogSink();
        World.Log.AddSink(log);
        World.RunFrame();
        foreach (var outline in outlines)
            outline.Enable();
        World.RunFrame();
        // A frame that logs is left out of the figure: a scene that logs every frame would measure nothing.
        if (log.Messages.FirstOrDefault(m => m.Level != LogLevel.Info) is { Text: not null } complaint)
            throw new InvalidOperationException("The skeleton scene logs: " + complaint.Text);
        World.Log.RemoveSink(log);
    }

    public World World { get; }

    public void Dispose()
    {
        World.Dispose();
        _backend.Dispose();
    }

    internal static SkeletonDataAsset DemoWalker()
    {
        var folder = Path.Combine(EmbeddedDemo.SourceFolder, "Assets", "Res", "Characters");
        if (!Directory.Exists(folder))
            throw new InvalidOperationException("The demo's character is missing beside the benchmark (" + folder + ").");
        var files = Directory.EnumerateFiles(folder).Select(f => new BundleInput("characters/" + Path.GetFileName(f), AssetKinds.FromPath(f), File.ReadAllBytes(f)));
        var bundle = AssetBundle.LoadFromMemory(BundleWriter.Write(files), "characters")!;
        return SkeletonDataAsset.Load(bundle, "characters/walker.skel.json")
            ?? throw new InvalidOperationException("The demo's walker did not load; see the log.");
    }

    /// <summary>A hit flash every frame: the fill phase follows the frame count.</summary>
    private sealed class Flash : Behaviour
    {
        private SpineFillHelper? _fill;

        protected override void Start() => _fill = new SpineFillHelper(GameObject);

        protected override void Update() => _fill?.SetFillHelper(Color.White, Time.FrameCount % 10 / 10f);
    }
}
