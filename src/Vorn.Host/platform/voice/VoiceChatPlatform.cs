using Vorn.Engine;
using Vorn.Sdk.Voice;

namespace GME;

/// <summary>Lends the voice SDK what a platform layer cannot reach itself: the world's sound and the game's server.</summary>
public static class VoiceChatPlatform
{
    /// <summary>
    /// Voice messages play through the world's sound engine and go through the server of the boot
    /// configuration's "platform_url" (the one the log upload uses), read at each transfer.
    /// </summary>
    public static void Install(World world)
    {
        var platform = VoicePlatform.Of(world);
        platform.Speaker = new SceneVoiceSpeaker(world);
        platform.ServerUrl = static () => Streaming.Streaming.Current?.EnvMgr.GetBootConfig()?.GetPlatformUrl();
    }
}
