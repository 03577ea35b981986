using Vorn.Engine;

namespace Streaming;

public static class PlatformUtils
{
    /// <summary>
    /// The platform folder of the content server: "Android" for the Android player, empty for any other.
    /// The engine has no iOS player, so the "iOS" folder never comes up.
    /// </summary>
    public static string GetPlatformName(RuntimePlatform platform) => platform switch
    {
        RuntimePlatform.Android => "Android",
        _ => "",
    };

    /// <summary>False for the browser player, which has no threads.</summary>
    public static bool IsMutliThreadPlatform(RuntimePlatform platform) => platform != RuntimePlatform.WebGL;
}
