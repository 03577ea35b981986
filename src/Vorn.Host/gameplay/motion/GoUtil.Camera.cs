using System.Numerics;
using Vorn.Engine;
using Vorn.UI;

public sealed partial class GoUtil
{
    /// <summary>
    /// Shakes the camera on <paramref name="cameraObject"/> through its <see cref="CameraShake"/>: moves
    /// of the same size on every axis, no roll, no decay, so it runs exactly its cycles.
    /// </summary>
    public static void ShakeSimple(GameObject cameraObject, int numberOfShakes, float distance, float speed, bool multiplyByTimeScale) =>
        CameraShake.Shake(cameraObject, numberOfShakes, Vector3.One, Vector3.Zero, distance, speed, 0, 1, multiplyByTimeScale);

    /// <summary>Starts one radial blur request of <paramref name="factor"/> around the world point <paramref name="centre"/>.</summary>
    public static void StartRadialBlur(float factor, Vector3 centre) => RadialBlur.DoBlur(factor, centre);

    /// <summary>Ends one radial blur request; the blur stops with the last.</summary>
    public static void EndRadialBlur() => RadialBlur.EndBlur();

    /// <summary>Ends every radial blur request at once.</summary>
    public static void ForceEndRadialBlur() => RadialBlur.ForceEndBlur();

    /// <summary>
    /// The world point in UI units of the scaler's reference resolution, from the screen's centre
    /// with y up. (0, 0) while the screen has no size.
    /// </summary>
    public static void WorldToGuiPoint(Camera camera, UIScaler scaler, float wx, float wy, float wz, out float sx, out float sy)
    {
        var width = camera.World.App.ScreenWidth;
        var height = camera.World.App.ScreenHeight;
        if (width <= 0 || height <= 0)
        {
            (sx, sy) = (0, 0);
            return;
        }
        var screen = camera.WorldToScreenPoint(new Vector3(wx, wy, wz));
        var reference = scaler.ReferenceResolution;
        sx = screen.X * (reference.X / width) - reference.X * 0.5f;
        sy = screen.Y * (reference.Y / height) - reference.Y * 0.5f;
    }

    /// <summary>
    /// The anchor's position moved by (ox, oy, oz) along the owner's forward, up and right; the right
    /// offset flips to the owner's left when the owner's right points towards the camera, so it stays
    /// on the same side as the camera sees it.
    /// </summary>
    public static Vector3 TransformWithCamera(Transform camera, Transform owner, Transform anchor, float ox, float oy, float oz)
    {
        var k = Vector3.Dot(camera.Forward, owner.Right) >= 0 ? 1 : -1;
        return anchor.Position + owner.Forward * ox + owner.Up * oy + owner.Right * (k * oz);
    }

    /// <summary>
    /// Places an effect beside a character: turned to look along (rx, ry, rz) when
    /// <paramref name="isforward"/>, else to the anchor's rotation turned by the Euler angles (rx, ry, rz);
    /// at <see cref="TransformWithCamera"/>'s point; scaled by (sx, sy, sz).
    /// </summary>
    public static void SetEffectTransform(Transform camera, Transform effect, Transform owner, Transform anchor, bool isforward,
        float ox, float oy, float oz, float rx, float ry, float rz, float sx, float sy, float sz)
    {
        if (isforward)
            effect.Forward = new Vector3(rx, ry, rz);
        else
            effect.Rotation = anchor.Rotation * Angles.Euler(rx, ry, rz);
        effect.Position = TransformWithCamera(camera, owner, anchor, ox, oy, oz);
        effect.LocalScale = new Vector3(sx, sy, sz);
    }

    /// <summary>Turns the effect in world space about the owner's right axis by −<paramref name="angle"/> degrees; the camera plays no part.</summary>
    public static void SetEffectRot(Transform camera, Transform effect, Transform owner, float angle) =>
        effect.Rotate(owner.Right, -angle, inWorldSpace: true);
}
