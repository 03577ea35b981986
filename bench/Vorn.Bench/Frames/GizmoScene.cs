using System.Numerics;
using Vorn.Engine;
using Vorn.Host.Editor;

namespace Vorn.Bench.Frames;

/// <summary>
/// A frame with gizmos on, drawn through a tilted camera: a 32 × 32 oblique map grid with its cover
/// and mouse marker, 20 slot markers and 20 kept collider markers. Once warm, recording, projecting
/// and drawing the gizmos allocates nothing.
/// </summary>
internal sealed class GizmoScene : IDisposable
{
    private readonly IBackend _backend;

    public GizmoScene(IBackend backend)
    {
        _backend = backend;
        World = new World(backend, new ManualClock());
        World.DrawGizmos = true;
        EditorMarkers.Keep(World);
        var camera = new GameObject(World, "camera").AddComponent<Camera>();
        camera.IsMain = true;
        camera.Transform.Position = new Vector3(0, 20, -20);
        camera.Transform.EulerAngles = new Vector3(45, 0, 0);

        var grid = new GameObject(World, "grid").AddComponent<EditorDrawLine>();
        grid.Oblique = true;
        grid.ObliqueAngle = 60;
        grid.Covers = [new Vector2(-4, -4), new Vector2(4, 4)];
        grid.EnableDrawMouseWorldPos(true, new Vector3(1, 0, 1), 0.5f);
        for (var i = 0; i < 20; i++)
        {
            new GameObject(World, "slot " + i).AddComponent<SlotGizmo>().Transform.Position = new Vector3(i - 10, 0, 3);
            var marker = new GameObject(World, "marker " + i);
            marker.Transform.Position = new Vector3(i - 10, 0, -3);
            marker.AddComponent<SphereCollider>();
            marker.AddComponent<EditorSupport.SphereColliderGizmos>();
        }
    }

    public World World { get; }

    public void Dispose()
    {
        World.Dispose();
        _backend.Dispose();
    }
}
