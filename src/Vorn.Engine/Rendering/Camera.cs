using System.Numerics;

namespace Vorn.Engine;

/// <summary>What a camera does to its image before drawing.</summary>
public enum CameraClearFlags
{
    /// <summary>Fill the image with <see cref="Camera.BackgroundColor"/>.</summary>
    SolidColor,

    /// <summary>Draw over what is there (a camera stacked on a lower one).</summary>
    Nothing,
}

/// <summary>
/// Renders the scene's drawables into its image (the screen or <see cref="TargetTexture"/>), lowest
/// <see cref="Depth"/> first. Matrices are System.Numerics row-vector matrices (p' = p * M). Camera
/// space looks down its -z axis (the transform's forward flipped), so the default view matrix is the
/// transform's world-to-local matrix followed by a z flip. Screen points are pixels of the camera's
/// image with the origin at the bottom left and z the distance in front of the camera in world units;
/// window pixels (draw lists, mouse, UI) have the origin at the top left: see <see cref="WindowToScreenPoint"/>.
/// </summary>
public sealed class Camera : Behaviour
{
    private static readonly Matrix4x4 FlipZ = Matrix4x4.CreateScale(1, 1, -1);

    private Matrix4x4? _worldToCamera;
    private Matrix4x4? _projection;
    private float? _aspect;

    public bool Orthographic;

    /// <summary>Vertical field of view in degrees (perspective).</summary>
    public float FieldOfView = 60;

    /// <summary>Half the visible height in world units (orthographic).</summary>
    public float OrthographicSize = 5;

    public float NearClipPlane = 0.3f;

    public float FarClipPlane = 1000;

    public Color BackgroundColor = new(0.19f, 0.3f, 0.47f);

    public CameraClearFlags ClearFlags = CameraClearFlags.SolidColor;

    /// <summary>The layers this camera draws: bit n set draws the drawables of objects on layer n (all by default).</summary>
    public int CullingMask = -1;

    /// <summary>Cameras render by ascending depth; equal depths keep creation order.</summary>
    public float Depth;

    /// <summary>Stands in for a "main camera" tag: <see cref="Main"/> is the first enabled camera marked so.</summary>
    public bool IsMain;

    /// <summary>Gizmos are projected through the first camera drawn with this set, ahead of the main camera (a map drawn by a camera of its own).</summary>
    public bool DrawsGizmos;

    /// <summary>Where the camera renders; null for the screen.</summary>
    public RenderTexture? TargetTexture;

    /// <summary>The first enabled camera marked <see cref="IsMain"/> in creation order, or null.</summary>
    public static Camera? Main => World.Current?.MainCamera();

    /// <summary>Enabled cameras of the world in render order, as a new list.</summary>
    public static IReadOnlyList<Camera> AllCameras(World world)
    {
        var cameras = new List<Camera>();
        world.CollectCameras(cameras);
        return cameras;
    }

    public int PixelWidth => TargetTexture?.Width ?? World.App.ScreenWidth;

    public int PixelHeight => TargetTexture?.Height ?? World.App.ScreenHeight;

    /// <summary>Width over height: the image's unless set; <see cref="ResetAspect"/> follows the image again.</summary>
    public float Aspect
    {
        get => _aspect ?? (PixelHeight > 0 ? (float)PixelWidth / PixelHeight : 1);
        set => _aspect = value;
    }

    public void ResetAspect() => _aspect = null;

    /// <summary>World to camera space; derived from the transform unless set (a shake sets it every frame).</summary>
    public Matrix4x4 WorldToCameraMatrix
    {
        get => _worldToCamera ?? DefaultWorldToCamera();
        set => _worldToCamera = value;
    }

    public bool HasCustomWorldToCameraMatrix => _worldToCamera is not null;

    /// <summary>Back to the matrix derived from the transform.</summary>
    public void ResetWorldToCameraMatrix() => _worldToCamera = null;

    /// <summary>Camera space to clip space (depth 0 at the near plane, 1 at the far plane); derived from the fields unless set.</summary>
    public Matrix4x4 ProjectionMatrix
    {
        get => _projection ?? DefaultProjection();
        set => _projection = value;
    }

    public void ResetProjectionMatrix() => _projection = null;

    public Matrix4x4 CameraToWorldMatrix => Matrix4x4.Invert(WorldToCameraMatrix, out var inverse) ? inverse : Matrix4x4.Identity;

    /// <summary>Pixels (origin bottom left) with z = distance in front of the camera.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var viewport = WorldToViewportPoint(world);
        return new Vector3(viewport.X * PixelWidth, viewport.Y * PixelHeight, viewport.Z);
    }

    /// <summary>The world point at the screen point's pixel, z world units in front of the camera.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen) =>
        ViewportToWorldPoint(new Vector3(screen.X / Math.Max(1, PixelWidth), screen.Y / Math.Max(1, PixelHeight), screen.Z));

    /// <summary>0..1 across the image (origin bottom left), z = distance in front of the camera.</summary>
    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var view = Vector3.Transform(world, WorldToCameraMatrix);
        var clip = Vector4.Transform(new Vector4(view, 1), ProjectionMatrix);
        var w = MathF.Abs(clip.W) < 1e-12f ? 1e-12f : clip.W;
        return new Vector3((clip.X / w + 1) / 2, (clip.Y / w + 1) / 2, -view.Z);
    }

    public Vector3 ViewportToWorldPoint(Vector3 viewport)
    {
        if (!Matrix4x4.Invert(ProjectionMatrix, out var inverseProjection))
            return Transform.Position;
        var ndc = new Vector4(viewport.X * 2 - 1, viewport.Y * 2 - 1, 0, 1);
        var near = Vector4.Transform(ndc, inverseProjection);
        var onNear = new Vector3(near.X, near.Y, near.Z) / near.W;
        Vector3 view;
        if (Orthographic || MathF.Abs(onNear.Z) < 1e-12f)
            view = new Vector3(onNear.X, onNear.Y, -viewport.Z);
        else
            view = onNear * (viewport.Z / -onNear.Z);
        return Vector3.Transform(view, CameraToWorldMatrix);
    }

    /// <summary>Window pixels (origin top left, like the mouse) to this camera's screen point at depth z.</summary>
    public Vector3 WindowToScreenPoint(Vector2 window, float z = 0) => new(window.X, PixelHeight - window.Y, z);

    /// <summary>A screen point to window pixels (origin top left), where draw lists place things.</summary>
    public Vector2 ScreenToWindowPoint(Vector3 screen) => new(screen.X, PixelHeight - screen.Y);

    private Matrix4x4 DefaultWorldToCamera() => Transform.WorldToLocalMatrix * FlipZ;

    private Matrix4x4 DefaultProjection()
    {
        var near = Math.Max(1e-5f, NearClipPlane);
        var far = Math.Max(near + 1e-5f, FarClipPlane);
        if (Orthographic)
            return Matrix4x4.CreateOrthographic(2 * OrthographicSize * Aspect, 2 * OrthographicSize, near, far);
        var fov = Math.Clamp(FieldOfView, 1e-3f, 179.999f) * Angles.Deg2Rad;
        return Matrix4x4.CreatePerspectiveFieldOfView(fov, Aspect, near, far);
    }
}
