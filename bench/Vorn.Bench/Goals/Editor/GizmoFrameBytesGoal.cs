using System.Numerics;
using Vorn.Bench.Goals.Engine;
using Vorn.Engine;
using Vorn.Host.Editor;

namespace Vorn.Bench.Goals.Editor;

/// <summary>
/// A headless frame with gizmos on, drawn through a tilted camera: a 32 × 32 oblique map grid with
/// its cover and mouse marker, 20 slot markers and 20 kept collider markers. Once warm, recording and
/// projecting the gizmos allocates nothing.
/// </summary>
internal sealed class GizmoFrameBytesGoal : OpenedWorldFrameBytesGoal
{
    public override string Name => "gizmos (map grid and markers), headless: bytes allocated per frame";

    protected override (World World, IDisposable Owner) Open()
    {
        var host = new HeadlessHost();
        var world = host.World;
        world.DrawGizmos = true;
        EditorMarkers.Keep(world);
        var camera = new GameObject(world, "camera").AddComponent<Camera>();
        camera.IsMain = true;
        camera.Transform.Position = new Vector3(0, 20, -20);
        camera.Transform.EulerAngles = new Vector3(45, 0, 0);

        var grid = new GameObject(world, "grid").AddComponent<EditorDrawLine>();
        grid.Oblique = true;
        grid.ObliqueAngle = 60;
        grid.Covers = [new Vector2(-4, -4), new Vector2(4, 4)];
        grid.EnableDrawMouseWorldPos(true, new Vector3(1, 0, 1), 0.5f);
        for (var i = 0; i < 20; i++)
        {
            new GameObject(world, "slot " + i).AddComponent<SlotGizmo>().Transform.Position = new Vector3(i - 10, 0, 3);
            var marker = new GameObject(world, "marker " + i);
            marker.Transform.Position = new Vector3(i - 10, 0, -3);
            marker.AddComponent<SphereCollider>();
            marker.AddComponent<EditorSupport.SphereColliderGizmos>();
        }
        return (world, host);
    }
}
