using Vorn.Engine;

namespace Vorn.UI;

/// <summary>
/// Put beside a camera: that camera draws the UI root into its image, after the scene's drawables
/// and before its post-processing steps, so the camera's image effects (a blur, a colour shift) reach
/// the UI too. The root then does not draw over the screen afterwards. Without an enabled one whose
/// camera is enabled on an active object, the UI draws over the screen as usual; with several, the
/// one enabled last draws it.
/// </summary>
public sealed class UICamera : Drawable
{
    public UICamera() => SortingOrder = int.MaxValue;

    /// <summary>Whether the UI goes through this camera this frame.</summary>
    public bool DrawsUI => IsActiveAndEnabled && GetComponent<Camera>() is { IsActiveAndEnabled: true } && ReferenceEquals(Root.Camera, this);

    private UIRoot Root => UIRoot.For(World);

    public override void Draw(DrawList frame)
    {
        if (frame.Camera is { } camera && ReferenceEquals(camera.GameObject, GameObject) && ReferenceEquals(Root.Camera, this))
            Root.DrawInto(frame);
    }

    protected override void OnEnable() => Root.Camera = this;

    protected override void OnDisable()
    {
        if (ReferenceEquals(Root.Camera, this))
            Root.Camera = null;
    }
}
