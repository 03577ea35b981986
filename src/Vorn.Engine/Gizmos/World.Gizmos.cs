namespace Vorn.Engine;

public sealed partial class World
{
    /// <summary>
    /// The gizmo pass: every started behaviour's <see cref="Behaviour.OnDrawGizmos"/> into the
    /// world's <see cref="GizmoRecord"/>, then one <see cref="GizmoCommand"/> on the screen, projected
    /// through the first camera drawn that draws gizmos, else the main camera, else the first camera drawn.
    /// </summary>
    private void DrawGizmoPass(DrawList frame)
    {
        var record = GizmoRecord.Of(this);
        record.Begin();
        try
        {
            InvokeAllStarted(static b => b.OnDrawGizmos(b.World._frame));
        }
        finally
        {
            frame.Add(record.End(GizmoCamera(), frame.Width, frame.Height));
        }
    }

    /// <summary>The first camera this frame drew through that draws gizmos, else the main camera, else the first drawn.</summary>
    private Camera? GizmoCamera()
    {
        foreach (var camera in _cameras)
        {
            if (camera.DrawsGizmos)
                return camera;
        }
        return MainCamera() ?? (_cameras.Count > 0 ? _cameras[0] : null);
    }
}
