using Vorn.Engine;

namespace Streaming;

public enum StreammingMode
{
    Editor = 0,
    App = 1,
}

/// <summary>
/// The streaming settings record. It lives among the world's built-in resources under
/// <see cref="RESOURCE_NAME"/>; the player (or a test) may register its own, otherwise a default
/// record is registered on first load, so every reader shares one instance.
/// </summary>
public sealed class Setting
{
    public const string RESOURCE_NAME = "StreamingSetting";

    public StreammingMode Mode = StreammingMode.App;

    /// <summary>The content root; written at the end of the environment's initialisation.</summary>
    public string RemoteUrl = "";

    public static Setting Load(BuiltinResources resources)
    {
        var setting = resources.Load<Setting>(RESOURCE_NAME);
        if (setting is null)
        {
            setting = new Setting();
            resources.Register(RESOURCE_NAME, setting);
        }
        return setting;
    }
}
