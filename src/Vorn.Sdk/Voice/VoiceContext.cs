using Vorn.Engine;
using Vorn.Sdk.Voice;

namespace GME;

/// <summary>
/// The voice SDK's entry point, one per running game: initialised with the application's and the
/// player's ids, it hands out the push-to-talk interface.
/// </summary>
public sealed class VoiceContext
{
    private VoiceContext(World world)
    {
        World = world;
        Files = new VoiceFiles(world);
        Delivery = new VoiceDelivery(world);
        Server = new VoiceServer(VoicePlatform.Of(world));
        Ptt = new PushToTalk(this);
    }

    /// <summary>The running game's context.</summary>
    public static VoiceContext GetInstance() => World.RequireCurrent().Services.GetOrAdd(static w => new VoiceContext(w));

    public bool IsInitialized { get; private set; }

    public string AppId { get; private set; } = "";

    public string OpenId { get; private set; } = "";

    internal World World { get; }

    internal VoiceFiles Files { get; }

    internal VoiceDelivery Delivery { get; }

    internal VoicePlatform Platform => VoicePlatform.Of(World);

    internal VoiceServer Server { get; }

    private PushToTalk Ptt { get; }

    /// <summary>The push-to-talk interface's single instance (usable once the context is initialised).</summary>
    public PushToTalk GetPtt() => Ptt;

    /// <summary>Initialises the context; calling it again takes the new ids.</summary>
    public int Init(string appId, string openId)
    {
        if (string.IsNullOrWhiteSpace(appId) || string.IsNullOrWhiteSpace(openId))
        {
            EngineLog.Warning(VoiceLog.PREFIX + "Init refused (InvalidArgument): give a non-empty application id and player id.");
            return (int)VoiceResult.InvalidArgument;
        }
        AppId = appId;
        OpenId = openId;
        IsInitialized = true;
        return (int)VoiceResult.Ok;
    }

    /// <summary>Ends the session: a recording is dropped, playing and transfers stop, and no queued completion arrives.</summary>
    public int Uninit()
    {
        IsInitialized = false;
        Ptt.Reset();
        Server.Cancel();
        Delivery.Clear();
        return (int)VoiceResult.Ok;
    }
}
