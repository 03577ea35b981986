using System.Numerics;
using Vorn.Engine;

/// <summary>
/// Shakes cameras: each shake runs a number of sine cycles that move and roll a camera's view by an
/// amount that decays from cycle to cycle, with a random sign per axis shared by every camera of one
/// shake. Shakes running together on a camera are averaged. The camera's transform never moves: its
/// view matrix is replaced every frame and handed back to the camera's own when the shake ends. The
/// same motion in pixels moves a debug-overlay group (<see cref="DoBeginShakeGUI"/>), so overlay text
/// shakes with the view. Public fields are scene data: set <see cref="cameras"/> before the component
/// is enabled (on an inactive object), or it takes the camera on its own object, else the main camera.
/// </summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1050", Justification = "Scripts and scenes know this component by its bare name.")]
public sealed partial class CameraShake : Behaviour
{
    private const bool checkForMinimumValues = true;
    private const float minShakeValue = 0.001f;
    private const float minRotationValue = 0.001f;

    /// <summary>Cameras a shake moves.</summary>
    public List<Camera> cameras = [];

    /// <summary>Full sine cycles of a shake.</summary>
    public int numberOfShakes = 2;

    /// <summary>Positional amplitude per axis, in view-space units.</summary>
    public Vector3 shakeAmount = Vector3.One;

    /// <summary>Rotational amplitude per axis, in degrees.</summary>
    public Vector3 rotationAmount = Vector3.One;

    /// <summary>Initial positional strength, multiplying <see cref="shakeAmount"/>.</summary>
    public float distance = 0.1f;

    /// <summary>Phase speed in radians per second of scaled game time.</summary>
    public float speed = 50;

    /// <summary>Share of the strength taken away after each cycle (0..1).</summary>
    public float decay = 0.2f;

    /// <summary>Multiplies the overlay offset.</summary>
    public float guiShakeModifier = 1;

    /// <summary>Amplitudes are multiplied by the time scale taken when a shake begins.</summary>
    public bool multiplyByTimeScale = true;

    /// <summary>The overlay offset (x, y) in pixels and the screen's size (width, height).</summary>
    public Rect shakeRect;

    private readonly Dictionary<Camera, List<ShakeState>> states = [];
    private readonly Dictionary<Camera, int> shakeCount = [];
    private readonly List<Vector3> offsetCache = new(10);
    private readonly List<Quaternion> rotationCache = new(10);
    private bool shaking;
    private bool cancelling;

    /// <summary>Shaking begins (the first shake of an idle component).</summary>
    public event Action? cameraShakeStarted;

    /// <summary>The last running shake of a camera ended.</summary>
    public event Action? allCameraShakesCompleted;

    /// <summary>A view matrix was set: the camera, the view's offset and its rotation.</summary>
    public event Action<Camera?, Vector3, Quaternion>? cameraShake;

    /// <summary>Shakes with the <see cref="CameraShake"/> on <paramref name="obj"/>; nothing when it has none.</summary>
    public static void Shake(GameObject? obj, int numberOfShakes, Vector3 shakeAmount, Vector3 rotationAmount, float distance, float speed, float decay, float guiShakeModifier, bool multiplyByTimeScale) =>
        obj?.GetComponent<CameraShake>()?.DoShake(numberOfShakes, shakeAmount, rotationAmount, distance, speed, decay, guiShakeModifier, multiplyByTimeScale);

    /// <summary>Shakes with the component's own field values.</summary>
    public void DoShake() => DoShake(null);

    /// <summary>Shakes with the component's own field values; <paramref name="callback"/> runs when each camera's shake ends.</summary>
    public void DoShake(Action? callback) =>
        DoShake(numberOfShakes, shakeAmount, rotationAmount, distance, speed, decay, guiShakeModifier, multiplyByTimeScale, callback);

    public void DoShake(int numberOfShakes, Vector3 shakeAmount, Vector3 rotationAmount, float distance, float speed, float decay, float guiShakeModifier, bool multiplyByTimeScale) =>
        DoShake(numberOfShakes, shakeAmount, rotationAmount, distance, speed, decay, guiShakeModifier, multiplyByTimeScale, null);

    /// <summary>
    /// Starts one shake on every camera, all with the same random signs; <paramref name="callback"/>
    /// runs when each camera's shake ends (once per camera). A shake with a NaN or infinite value ends
    /// at once, with a warning, as a shake of no cycles would.
    /// </summary>
    public void DoShake(int numberOfShakes, Vector3 shakeAmount, Vector3 rotationAmount, float distance, float speed, float decay, float guiShakeModifier, bool multiplyByTimeScale, Action? callback)
    {
        if (!IsActiveAndEnabled)
        {
            EngineLog.Warning("Camera Shake: the component on " + Name + " is inactive or destroyed; the shake does not start.");
            return;
        }
        var shake = new ShakeParameters(numberOfShakes, shakeAmount, rotationAmount, distance, speed, decay, guiShakeModifier, multiplyByTimeScale);
        if (!shake.IsFinite)
        {
            EngineLog.Warning("Camera Shake: " + shake + " has a NaN or infinite value; the shake ends at once.");
            shake = shake with { numberOfShakes = 0 };
        }
        var seed = WorldRandom.Of(World).InsideUnitBall();
        for (var i = 0; i < cameras.Count; i++)
            StartRoutine(DoShake_Internal(cameras[i], seed, shake, callback));
    }

    public bool IsShaking() => shaking;

    public bool IsCancelling() => cancelling;

    /// <summary>Opens a debug-overlay group moved by the shake's pixel offset and clipped to the screen.</summary>
    public void DoBeginShakeGUI()
    {
        CheckShakeRect();
        DebugOverlay.BeginGroup(shakeRect);
    }

    public void DoEndShakeGUI() => DebugOverlay.EndGroup();

    /// <summary>Opens a debug-overlay layout area moved by the shake's pixel offset and clipped to the screen.</summary>
    public void DoBeginShakeGUILayout()
    {
        CheckShakeRect();
        DebugOverlay.BeginArea(shakeRect);
    }

    public void DoEndShakeGUILayout() => DebugOverlay.EndArea();

    protected override void OnEnable()
    {
        if (cameras.Count == 0 && GetComponent<Camera>() is { } own)
            cameras.Add(own);
        if (cameras.Count == 0 && Camera.Main is { } main)
            cameras.Add(main);
        if (cameras.Count == 0)
            EngineLog.Error("Camera Shake: No cameras assigned in the inspector!");
    }

    private void CheckShakeRect()
    {
        var width = World.App.ScreenWidth;
        var height = World.App.ScreenHeight;
        if (shakeRect.Width != width || shakeRect.Height != height)
            shakeRect = shakeRect with { Width = width, Height = height };
    }

    /// <summary>Runs a shake's or the fade's subscribers; one that throws is logged and the shake goes on.</summary>
    private static void Notify(Action? handlers)
    {
        try
        {
            handlers?.Invoke();
        }
        catch (Exception ex)
        {
            EngineLog.Exception(ex);
        }
    }

    private void NotifyShake(Camera? camera, Vector3 offset, Quaternion rotation)
    {
        try
        {
            cameraShake?.Invoke(camera, offset, rotation);
        }
        catch (Exception ex)
        {
            EngineLog.Exception(ex);
        }
    }
}
