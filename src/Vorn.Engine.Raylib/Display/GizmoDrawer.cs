using Raylib_cs;
using Rl = Raylib_cs.Raylib;
using RlColor = Raylib_cs.Color;

namespace Vorn.Engine.Raylib;

/// <summary>
/// Draws the frame's gizmos as the engine projected them: filled boxes first, then lines over them,
/// in window pixels on the screen. There is no depth buffer, so gizmos draw over the whole scene.
/// </summary>
internal static class GizmoDrawer
{
    public static void Draw(GizmoCommand gizmos)
    {
        foreach (var t in gizmos.Triangles)
            Rl.DrawTriangle(t.A, t.B, t.C, ToRaylib(t.Color));
        foreach (var s in gizmos.Segments)
            Rl.DrawLineV(s.From, s.To, ToRaylib(s.Color));
        Rlgl.DrawRenderBatchActive();
    }

    private static RlColor ToRaylib(Color color) => new(color.R8, color.G8, color.B8, color.A8);
}
