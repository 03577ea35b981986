using Vorn.Engine;

/// <summary>
/// Forwards the scripts' platform SDK requests (login, payment, dialogs, chat reporting, web pages,
/// exit) to the SDK's activity as method calls by name. A failing call is logged and goes no further.
/// </summary>
#pragma warning disable CA1050 // Scripts know this class by its bare name.
public sealed class SDKShell
#pragma warning restore CA1050
{
    public const string WX_UNAVAILABLE_MESSAGE = "can not call GetWxSystemInfo";

    private sealed class State
    {
        public SDKShell? instance;
    }

    private readonly ISdkActivity activity;

    private SDKShell(ISdkActivity activity) => this.activity = activity;

    /// <summary>The one shell of the running game; its activity is taken from the platform when it is created.</summary>
    public static SDKShell getInstance()
    {
        var state = World.RequireCurrent().Services.Get<State>();
        return state.instance ??= new SDKShell(SdkPlatform.CurrentActivity());
    }

    public ISdkActivity Activity => activity;

    public void login(string calling_id) => Forward("login", calling_id);

    public void logout() => Forward("logout");

    public void exit(string calling_id) => Forward("exit", calling_id);

    public void onLogReport(string data) => Forward("onLogReport", data);

    public void pay(string calling_id, string data) => Forward("pay", calling_id, data);

    public bool isLogin()
    {
        try
        {
            return activity.CallBool("isLogin");
        }
        catch (Exception ex)
        {
            EngineLog.Error(ex.ToString());
            return false;
        }
    }

    public void submitChatData(string json) => Forward("submitChatData", json);

    public void showPrivacyDialog() => Forward("showPrivacyDialog");

    public void showUserAgreementDialog() => Forward("showUserAgreementDialog");

    public void SetSDKObjectOk(bool ok) => Forward("SetSDKObjectOk", ok);

    public void OpenWebPage(string url, string calling_id) => Forward("OpenWebPage", url, calling_id);

    public void MyStopApp() => Forward("MyStopApp");

    /// <summary>The mini-game platform's system information: not available here; always fails.</summary>
    public void GetWxSystemInfo(Action<string>? cb) => throw new NotSupportedException(WX_UNAVAILABLE_MESSAGE);

    private void Forward(string method, params object[] args)
    {
        try
        {
            activity.Call(method, args);
        }
        catch (Exception ex)
        {
            EngineLog.Error(ex.ToString());
        }
    }
}

/// <summary>Where the SDK's activity comes from: on the desktop, our stand-in.</summary>
#pragma warning disable CA1050 // Beside SDKShell, in the global namespace.
public static class SdkPlatform
#pragma warning restore CA1050
{
    private sealed class State
    {
        public ISdkActivity? activity;
    }

    /// <summary>The running game's activity; the desktop stand-in unless one was installed.</summary>
    public static ISdkActivity CurrentActivity() => World.RequireCurrent().Services.Get<State>().activity ??= new DesktopSdkActivity();

    /// <summary>Installs the activity the next <see cref="SDKShell.getInstance"/> of this game uses (the player's options, tests).</summary>
    public static void Install(ISdkActivity activity) => World.RequireCurrent().Services.Get<State>().activity = activity;
}
