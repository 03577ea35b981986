using Vorn.Engine;

namespace Vorn.Host.Tests.Editor;

/// <summary>A headless world that draws gizmos, and what its last frame recorded.</summary>
internal sealed class GizmoFrames : IDisposable
{
    public GizmoFrames() => Host.World.DrawGizmos = true;

    public HeadlessHost Host { get; } = new();

    public World World => Host.World;

    /// <summary>Runs the frames and returns the last one's gizmo record.</summary>
    public GizmoRecord Draw(int frames = 1)
    {
        Host.Step(frames);
        return Host.Backend.Display.LastFrame!.Commands.OfType<GizmoCommand>().Single().Record;
    }

    public T Add<T>(string name = "marker") where T : Component, new() => new GameObject(World, name).AddComponent<T>();

    public void Dispose() => Host.Dispose();
}
