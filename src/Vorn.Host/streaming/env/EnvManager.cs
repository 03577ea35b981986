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

    /// <summary>The most bytes a boot configuration answer may have; a larger one is a failed attempt.</summary>
    public const int BOOT_CONFIG_MAX_BYTES = 1 << 20;

    /// <summary>How much of an answer that is no boot configuration its error line shows.</summary>
    public const int BOOT_CONFIG_PREVIEW_CHARS = 200;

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
        yield return EnvFile.Read(Const.VERSION_NAME, IOUtils.LoadInfoFromStreamingAssets<Version>(Const.VERSION_NAME, version =>
        {
            _baseVersion = version;
            _version = version.Copy();
        }));
    }

    private IEnumerator InitBootConfigAsync()
    {
        // The whole text, untrimmed, is the URL.
        var url = "";
        yield return EnvFile.Read(Const.BOOT_CONFIG_NAME, IOUtils.LoadTextFromStreamingAssets(Const.BOOT_CONFIG_NAME, text => url = text));

        // The developer override of the URL; the browser player never looks for it.
        if (Application.Platform != RuntimePlatform.WebGL && ReadMyBootConfig() is { } myUrl)
        {
            url = myUrl;
            Logger.Info("MyBootConfig Active");
        }

        Logger.Info("BootConfigUrl:" + url);
        yield return RequestBootConfig(url);
    }

    /// <summary>
    /// The URL of "MyBootConfig.json", or null without one. A file that cannot be read, does not
    /// parse or lacks its "url" is reported once, naming the file, and ignored: the installed pointer
    /// is used instead of stopping the boot.
    /// </summary>
    private static string? ReadMyBootConfig()
    {
        var path = Const.LOCAL_DIR + Const.MY_BOOT_CONFIG_NAME;
        if (!IOUtils.ExistFile(path))
            return null;
        string problem;
        try
        {
            if (!JsonFields.TryParse(IOUtils.ReadAllText(path), out var myBootConfig))
                problem = "it is not a JSON object";
            else if (myBootConfig["url"].Length == 0)
                problem = "its \"url\" is missing or empty";
            else
                return myBootConfig["url"];
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            problem = "it cannot be read (" + ex.Message + ")";
        }
        Logger.Error("MyBootConfig.json Format Error! " + path + ": " + problem + "; the installed " + Const.BOOT_CONFIG_NAME + " is used instead");
        return null;
    }

    /// <summary>
    /// Asks the content server until it answers with a JSON object. A failed request, a stalled or
    /// oversized answer and an answer that does not parse (a captive portal's page) are all failed
    /// attempts: paced, logged the first time and then in summary lines, and tried again. The attempts
    /// run in a loop rather than as nested routines, so an outage of any length cannot pile up nesting.
    /// </summary>
    private IEnumerator RequestBootConfig(string url)
    {
        var setting = _setting!;
        var pacing = new RetryPacing();
        string responseText;
        while (true)
        {
            using var request = WebRequest.Get(url);
            request.Timeout = BOOT_CONFIG_TIMEOUT_SECONDS;
            request.IdleTimeout = setting.IdleTimeout;
            request.DownloadHandler = new DownloadHandlerBuffer(BOOT_CONFIG_MAX_BYTES);
            yield return request.SendWebRequest();
            string error;
            if (request.Result == WebRequestResult.Success)
            {
                responseText = request.Text;
                if (JsonFields.TryParse(responseText, out _))
                    break;
                error = "BootConfig Parse Error! The answer is not a JSON object: " + BodyPreview.Of(responseText, BOOT_CONFIG_PREVIEW_CHARS);
            }
            else
            {
                error = request.Error;
            }
            if (pacing.Failed("Request BootConfig Failed! Url:" + url + " Error:" + error, setting, Time.RealtimeSinceStartup) is { } line)
                Logger.Error(line);
            yield return new WaitForSecondsRealtime(pacing.NextDelay(setting).TotalSeconds);
        }

        var paText = "";
        yield return EnvFile.Read(Const.PLATFORM_ARG_NAME, IOUtils.LoadTextFromStreamingAssets(Const.PLATFORM_ARG_NAME, text => paText = text));
        _bootConfig = EnvFile.Parse(Const.PLATFORM_ARG_NAME, () => new BootConfig(responseText, paText, _version!));
        Logger.Info("RequestBootConfig Finished! RawText:\n" + responseText);
    }
}
