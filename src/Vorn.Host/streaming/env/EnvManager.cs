using System.Collections;
using Vorn.Engine;

namespace Streaming;

/// <summary>
/// Resolves where the game is and what it is: the streaming setting, the installed version and its
/// working copy, the boot configuration from the content server and the platform arguments.
/// </summary>
public sealed class EnvManager : Manager
{
    /// <summary>Each boot configuration attempt is bounded by this; attempts repeat without limit.</summary>
    public const int BOOT_CONFIG_TIMEOUT_SECONDS = 5;

    private Setting? _setting;
    private Version? _baseVersion;
    private Version? _version;
    private BootConfig? _bootConfig;

    public EnvManager(Global G) : base(G)
    {
        _setting = Setting.Load(World.RequireCurrent().Resources);
        // Devices always stream from the installed content, whatever the stored record says.
        _setting.Mode = StreammingMode.App;
    }

    public Setting? GetSetting() => _setting;

    public Version? GetBaseVersion() => _baseVersion;

    public Version? GetVersion() => _version;

    public BootConfig? GetBootConfig() => _bootConfig;

    /// <summary>Changes the working version; the installed one stays as it is.</summary>
    public void UpdateAssetVersion(int assetVersion) => _version!.assetVersion = assetVersion;

    public override IEnumerator InitAsync()
    {
        if (_setting!.Mode == StreammingMode.Editor)
            yield break;
        yield return InitVersionAsync();
        yield return InitBootConfigAsync();
        _setting.RemoteUrl = _bootConfig!.GetRemoteUrl();
    }

    /// <summary>Forgets the setting and both versions; the boot configuration stays.</summary>
    public override void Destroy()
    {
        _setting = null;
        _baseVersion = null;
        _version = null;
    }

    private IEnumerator InitVersionAsync()
    {
        yield return IOUtils.LoadInfoFromStreamingAssets<Version>(Const.VERSION_NAME, version =>
        {
            _baseVersion = version;
            _version = version.Copy();
        });
    }

    private IEnumerator InitBootConfigAsync()
    {
        // The whole text, untrimmed, is the URL.
        var url = "";
        yield return IOUtils.LoadTextFromStreamingAssets(Const.BOOT_CONFIG_NAME, text => url = text);

        // The developer override of the URL; the browser player never looks for it.
        if (Application.Platform != RuntimePlatform.WebGL)
        {
            var myBootConfigPath = Const.LOCAL_DIR + Const.MY_BOOT_CONFIG_NAME;
            if (IOUtils.ExistFile(myBootConfigPath))
            {
                var parsed = JsonFields.TryParse(IOUtils.ReadAllText(myBootConfigPath), out var myBootConfig);
                Logger.Assert(parsed && myBootConfig["url"].Length > 0, "MyBootConfig.json Format Error!");
                url = myBootConfig["url"];
                Logger.Info("MyBootConfig Active");
            }
        }

        Logger.Info("BootConfigUrl:" + url);
        yield return RequestBootConfig(url);
    }

    /// <summary>
    /// Asks the content server until it answers. The attempts run in a loop rather than as nested
    /// routines, so an outage of any length cannot pile up nesting.
    /// </summary>
    private IEnumerator RequestBootConfig(string url)
    {
        string responseText;
        while (true)
        {
            using var request = WebRequest.Get(url);
            request.Timeout = BOOT_CONFIG_TIMEOUT_SECONDS;
            yield return request.SendWebRequest();
            if (request.Result == WebRequestResult.Success)
            {
                responseText = request.Text;
                break;
            }
            Logger.Error("Request BootConfig Failed! Url:" + url + " Error:" + request.Error);
        }

        var paText = "";
        yield return IOUtils.LoadTextFromStreamingAssets(Const.PLATFORM_ARG_NAME, text => paText = text);
        _bootConfig = new BootConfig(responseText, paText, _version!);
        Logger.Info("RequestBootConfig Finished! RawText:\n" + responseText);
    }
}
