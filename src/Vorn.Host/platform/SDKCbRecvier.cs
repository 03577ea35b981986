using System.Text;
using Vorn.Engine;

/// <summary>
/// Receives the platform SDK's messages: "ok" starts the Lua VM, "false" reports a failed SDK start,
/// every other message goes to the scripts' global "on_sdk_cb".
/// </summary>
#pragma warning disable CA1050 // The SDK's activity addresses this component by its bare name.
public sealed class SDKCbRecvier : Behaviour
#pragma warning restore CA1050
{
    /// <summary>The receiver object's name in the game scene; the SDK's activity sends its messages there.</summary>
    public const string OBJECT_NAME = "SDKCbRecvier";

    /// <summary>The persistent-object priority of the receiver.</summary>
    public const int DDOL_PRIORITY = 2;

    /// <summary>Scene data: the scene's Lua entry.</summary>
    public LuaEntry? luaEntry;

    protected override void Awake()
    {
        DontDestroyOnLoadManager.DontDestroyOnLoad(GameObject, DDOL_PRIORITY);
        SDKShell.getInstance().SetSDKObjectOk(true);
    }

    protected override void OnDestroy() => SDKShell.getInstance().SetSDKObjectOk(false);

    public void OnSDKCallback(string data)
    {
        EngineLog.Info("C# rece data: " + data);
        if (data == DesktopSdkActivity.READY_MESSAGE)
        {
            luaEntry?.start_inner();
            return;
        }
        if (data == DesktopSdkActivity.FAILED_MESSAGE)
        {
            EngineLog.Error("sdk init failed!!!!!!!!!!!!!!");
            return;
        }
        var state = luaEntry?.L?.MainState;
        if (state is null || state.IsDisposed)
            return;
        // Protected end to end: a strict global table may raise on the read of "on_sdk_cb".
        if (!state.CallGlobal("on_sdk_cb", Encoding.UTF8.GetBytes(data), out var error))
            EngineLog.Error("call on_sdk_cb failed!!" + error);
    }
}
