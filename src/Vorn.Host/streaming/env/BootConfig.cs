using System.Globalization;
using Vorn.Engine;

namespace Streaming;

/// <summary>
/// The boot configuration (the content server's answer) and the platform arguments ("pa.json"), both
/// generic JSON objects read as text: a string as is, a number in its text form, a missing key as "".
/// </summary>
public sealed class BootConfig
{
    private readonly string _cfgRawText;
    private readonly JsonFields _cfgJson;
    private readonly string _paRawText;
    private readonly JsonFields _paJson;
    private readonly Version _version;

    public BootConfig(string cfgRawText, string paRawText, Version version)
    {
        _cfgRawText = cfgRawText;
        Logger.Assert(JsonFields.TryParse(cfgRawText, out _cfgJson), "BootConfig Parse Error! CfgRawText:\n" + cfgRawText);
        _paRawText = paRawText;
        Logger.Assert(JsonFields.TryParse(paRawText, out _paJson), "BootConfig Parse Error! PaRawText:\n" + paRawText);
        _version = version;
    }

    public string GetRawText() => _cfgRawText;

    public string GetJsonValue(string key) => _cfgJson[key];

    public string GetPaJsonValue(string key) => _paJson[key];

    public string GetAgentFlag() => GetPaJsonValue("agent_flag");

    /// <summary>Throws <see cref="FormatException"/> when "agent_id" is missing or not a decimal integer.</summary>
    public int GetAgentID() => int.Parse(GetPaJsonValue("agent_id"), NumberStyles.Integer, CultureInfo.InvariantCulture);

    /// <summary>The base of the log upload.</summary>
    public string GetPlatformUrl() => GetJsonValue("platform_url");

    /// <summary>
    /// The content root: "update_list" as it stands when set, else "inner_update_prefix" + "/" +
    /// platform folder + "/" + world line + "/" + build type + "/".
    /// </summary>
    public string GetRemoteUrl()
    {
        var remoteUrl = GetJsonValue("update_list");
        if (remoteUrl.Length == 0)
        {
            var prefix = GetJsonValue("inner_update_prefix");
            if (prefix.Length > 0)
                remoteUrl = prefix + "/" + PlatformUtils.GetPlatformName(Application.Platform) + "/" + _version.worldLine + "/" + _version.buildType + "/";
        }
        Logger.Assert(remoteUrl.Length > 0, "BootConfig 'update_list' Not Exist!");
        return remoteUrl;
    }
}
