using System.Numerics;
using Vorn.Engine;

#pragma warning disable CA1050 // The scripts know this class by its bare name.
#pragma warning disable IDE1006 // The scene data and the scripts use these names.

/// <summary>
/// A zoom blur around a point of its camera's image, switched on by <see cref="DoBlur"/> and off by
/// as many <see cref="EndBlur"/> calls (overlapping requests are counted), or at once by
/// <see cref="ForceEndBlur"/>. The static calls reach the one most recently created blur of the world.
/// Each frame the camera's image is halved through the blur's multi-tap copy and copied back up.
/// </summary>
public sealed class RadialBlur : Behaviour, IImageEffect
{
    public const string NO_INSTANCE_ERROR = "没有RadialBlur对象，无法径向模糊";
    public const float MAX_FACTOR = 0.01f;

    private static readonly Vector2[] TapOffsets = [new(-1, -1), new(-1, 1), new(1, 1), new(1, -1)];

    /// <summary>Blur strength, 0..<see cref="MAX_FACTOR"/>: the shader's "_BlurFactor".</summary>
    public float blurFactor = 0.002f;

    /// <summary>The centre in viewport units (0..1, origin bottom left): the shader's "_BlurCenter".</summary>
    public Vector2 blurCenter = new(0.5f, 0.5f);

    /// <summary>The radial blur shader (scene data; the engine ships one, <see cref="BuiltinShaders.RadialBlur"/>).</summary>
    public Shader? blurShader;

    /// <summary>The camera whose image is blurred; the one beside the blur unless set.</summary>
    public Camera? camera1;

    /// <summary>Made from <see cref="blurShader"/> by the readiness check.</summary>
    public Material? m_Material { get; private set; }

    /// <summary>Blur requests not yet ended, in the current world.</summary>
    public static int OverlapCount => State.OverlapCount;

    /// <summary>The blur the static calls reach in the current world, or null.</summary>
    public static RadialBlur? instance => State.Instance.IsAlive() ? State.Instance : null;

    private static Requests State => RequestsOf(World.RequireCurrent());

    /// <summary>
    /// Switches the blur on (or keeps it on) with <paramref name="factor"/> (clamped to 0..0.01) around
    /// <paramref name="centre"/>, a world point that the blur's camera projects into its image; counts one request.
    /// </summary>
    public static void DoBlur(float factor, Vector3 centre)
    {
        if (instance is not { } blur)
        {
            EngineLog.Error(NO_INSTANCE_ERROR);
            return;
        }
        blur.blurFactor = float.IsNaN(factor) ? 0 : Math.Clamp(factor, 0, MAX_FACTOR);
        blur.blurCenter = ViewportCentre(blur.camera1.IsAlive() ? blur.camera1 : blur.GetComponent<Camera>(), centre);
        blur.Enabled = true;
        blur.CheckReady();
        State.OverlapCount++;
    }

    /// <summary>Ends one request; the last one switches the blur off. The count never goes below 0.</summary>
    public static void EndBlur()
    {
        if (instance is not { } blur)
            return;
        var state = State;
        state.OverlapCount--;
        if (state.OverlapCount > 0)
            return;
        state.OverlapCount = 0;
        blur.Enabled = false;
    }

    /// <summary>Ends every request and switches the blur off.</summary>
    public static void ForceEndBlur()
    {
        State.OverlapCount = 0;
        if (instance is { } blur)
            blur.Enabled = false;
    }

    /// <summary>
    /// The blur's centre for a world point: where <paramref name="camera"/> shows it, clamped into the
    /// image. Without a camera the point is taken as viewport units already; a point behind a
    /// perspective camera (whose projection would mirror it) or one that is not a number gives the middle.
    /// </summary>
    internal static Vector2 ViewportCentre(Camera? camera, Vector3 centre)
    {
        var point = centre;
        if (camera is not null)
        {
            point = camera.WorldToViewportPoint(centre);
            if (!camera.Orthographic && point.Z <= 0)
                return new Vector2(0.5f, 0.5f);
        }
        if (!float.IsFinite(point.X) || !float.IsFinite(point.Y))
            return new Vector2(0.5f, 0.5f);
        return new Vector2(Math.Clamp(point.X, 0, 1), Math.Clamp(point.Y, 0, 1));
    }

    public void OnRenderImage(RenderTexture source, RenderTexture? destination)
    {
        if (m_Material is not { } material)
        {
            Graphics.Blit(source, destination);
            return;
        }
        var half = RenderTexture.GetTemporary(Math.Max(1, source.Width / 2), Math.Max(1, source.Height / 2));
        Graphics.BlitMultiTap(source, half, material, TapOffsets);
        // Taken by the next frame's multi-tap copy: the copy above has its values already.
        material.SetFloat("_BlurFactor", blurFactor);
        material.SetVector("_BlurCenter", new Vector4(blurCenter.X, blurCenter.Y, 0, 0));
        Graphics.Blit(half, destination);
        RenderTexture.ReleaseTemporary(half);
    }

    protected override void Awake()
    {
        var state = RequestsOf(World);
        state.Instance = this;
        state.OverlapCount = 0;
        CheckReady();
    }

    protected override void OnDestroy()
    {
        m_Material?.Destroy();
        m_Material = null;
        var state = RequestsOf(World);
        if (!ReferenceEquals(state.Instance, this))
            return;
        state.OverlapCount = 0;
        Enabled = false;
        state.Instance = null;
    }

    /// <summary>Finds the camera and makes the material; switches the blur off where it cannot run.</summary>
    private void CheckReady()
    {
        if (!camera1.IsAlive())
            camera1 = GetComponent<Camera>();
        if (!Graphics.SupportsImageEffects)
        {
            Enabled = false;
            return;
        }
        var shader = blurShader is { IsDestroyed: false } s ? s : null;
        if (shader is not null && m_Material is null)
            m_Material = new Material(shader);
        if (shader is null || m_Material?.Shader is not { IsSupported: true })
            Enabled = false;
    }

    private static Requests RequestsOf(World world) => world.Services.Get<Requests>();

    /// <summary>The world's blur requests.</summary>
    private sealed class Requests
    {
        public RadialBlur? Instance;
        public int OverlapCount;
    }
}
