namespace Vorn.Engine;

public sealed partial class World
{
    /// <summary>
    /// The gizmo pass: every started behaviour's <see cref="Behaviour.OnDrawGizmos"/> into the
    /// world's <see cref="GizmoRecord"/>, then one <see cref="GizmoCommand"/> on the screen, projected
    /// through the main camera (else the first camera drawn).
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

    /// <summary>The main camera, else the first of the cameras this frame drew through.</summary>
    private Camera? GizmoCamera() => MainCamera() ?? (_cameras.Count > 0 ? _cameras[0] : null);
}
