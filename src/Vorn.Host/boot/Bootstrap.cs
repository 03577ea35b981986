using System.Collections;
using System.Globalization;
using Boot;
using Core;
using Streaming;
using Vorn.Engine;
using Vorn.UI;
using StreamingFacade = Streaming.Streaming;

/// <summary>
/// Drives the start of the game from scene 0: boot windows, streaming, shader warm-up, version
/// text, the UI loader hook, then scene 1. Kept across scene loads at priority 0; its teardown runs
/// when the persistent objects are destroyed on a reload.
/// </summary>
#pragma warning disable CA1050 // The boot scene and the game scene know this class by its bare name.
public sealed partial class Bootstrap : Behaviour
#pragma warning restore CA1050
{
    public const string TAG = "Bootstrap";

    /// <summary>The persistent-object priority of the boot object.</summary>
    public const int DDOL_PRIORITY = 0;

    public const int GAME_SCENE_INDEX = 1;

    /// <summary>Content line 2 while the game starts.</summary>
    public const string STARTING_TEXT = "启动中";

    /// <summary>Content line 2 when the boot stopped on a failure.</summary>
    public const string FAILED_TEXT = "启动失败";

    /// <summary>The boot routine, once started.</summary>
    internal Routine? BootRoutine { get; private set; }

    /// <summary>The warm-up request: kept, so the shader collection and its bundle stay loaded until the teardown.</summary>
    internal AssetRequest? ShaderRequest { get; private set; }

    /// <summary>"{buildTarget}_{bigVersion}.{appVersion}.{assetVersion}", numbers in plain decimal.</summary>
    public static string VersionText(Streaming.Version version)
    {
        ArgumentNullException.ThrowIfNull(version);
        return string.Format(CultureInfo.InvariantCulture, "{0}_{1}.{2}.{3}", version.buildTarget, version.bigVersion, version.appVersion, version.assetVersion);
    }

    protected override void Awake() => DontDestroyOnLoadManager.DontDestroyOnLoad(GameObject, DDOL_PRIORITY, Destory);

    protected override void Start()
    {
        // A previous boot's routines included (the boot scene loaded again after a reload).
        CoroutineRunner.Instance.StopAll();
        BootRoutine = CoroutineRunner.Instance.Run(Guarded(Enter()));
    }

    /// <summary>The boot routine, one step per resumption.</summary>
    internal IEnumerator Enter()
    {
        IsInited = true;
        yield return BootUI.InitAsync();
        Log.Info(TAG, "BootUI Ready");

        BootUI.ShowMain();
        BootUI.SetMainContent(2, STARTING_TEXT);
        yield return StreamingFacade.InitAsync();
        Log.Info(TAG, "Streaming Ready");

        yield return WarmUpShaders();

        var version = VersionText(StreamingFacade.GetVersion()!);
        BootUI.SetMainVersionText(version);
        Log.Info(TAG, "Version " + version);

        // Every loader a package builds from now on streams its item's resources before showing it.
        UIObjectFactory.SetLoaderCreator(static () => new GLoaderEx());

        Log.Info(TAG, "Load Scene " + GAME_SCENE_INDEX);
        World.LoadScene(GAME_SCENE_INDEX);
    }

    /// <summary>Loads the shader variant collection and compiles all its variants now rather than on first use.</summary>
    internal IEnumerator WarmUpShaders()
    {
        var request = StreamingFacade.LoadAssetAsync(Const.SHADER_VARIANT_PATH);
        ShaderRequest = request;
        yield return request;
        if (request.GetAsset() is not ShaderVariantCollection collection)
            throw new InvalidOperationException("WarmUpShaders Failed! " + Const.SHADER_VARIANT_PATH + " is no shader variant collection.");
        var variants = collection.WarmUp();
        Log.Info(TAG, "Shaders Warmed Up! Variants:" + variants.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>The teardown: leaves the system as before the boot.</summary>
    internal void Destory()
    {
        IsInited = false;
        Core.Scheduler.Instance.RemoveAll();
        UIObjectFactory.Reset();
        CoroutineRunner.Instance.StopAll();
        // The streaming manager set does not release live requests: the boot's own and the UI
        // files go first.
        if (ShaderRequest is { IsValid: true } request)
            request.Release();
        ShaderRequest = null;
        UIAssetManager.Release();
        // A boot that stopped before streaming was built has nothing to destroy.
        if (StreamingFacade.Current is not null)
            StreamingFacade.Destroy();
        BootUI.Destroy();
    }
}
