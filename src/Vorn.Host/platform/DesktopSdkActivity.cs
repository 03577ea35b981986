using System.Text.Json;
using Vorn.Engine;

/// <summary>
/// The desktop's stand-in for the platform SDK's activity. It answers the way the phone's SDK does:
/// through text messages to the game scene's receiver, delivered on a later frame. When the receiver
/// reports that it exists, the stand-in sends "ok" (or "false" with <see cref="InitFails"/>). Login,
/// logout, pay, exit, the dialogs and web pages answer with a JSON message naming the method;
/// nothing is paid, shown or opened.
/// </summary>
#pragma warning disable CA1050 // Beside SDKShell, in the global namespace.
public sealed class DesktopSdkActivity : ISdkActivity
#pragma warning restore CA1050
{
    public const string READY_MESSAGE = "ok";
    public const string FAILED_MESSAGE = "false";

    /// <summary>Answers "false" instead of "ok" when the receiver appears, as an SDK that failed to start.</summary>
    public bool InitFails { get; init; }

    public bool LoggedIn { get; private set; }

    // It keeps no record of the calls: the stand-in lives as long as the game, reloads included.
    public void Call(string method, params object[] args)
    {
        switch (method)
        {
            case "SetSDKObjectOk":
                if (args is [true])
                    Send(InitFails ? FAILED_MESSAGE : READY_MESSAGE);
                break;
            case "login":
                LoggedIn = true;
                Answer(method, Arg(args, 0), ("uid", "desktop-user"));
                break;
            case "logout":
                LoggedIn = false;
                Answer(method, "");
                break;
            case "pay":
                Answer(method, Arg(args, 0), ("data", Arg(args, 1)));
                break;
            case "exit":
            case "OpenWebPage" when args.Length == 2:
                Answer(method, method == "exit" ? Arg(args, 0) : Arg(args, 1));
                break;
            case "showPrivacyDialog":
            case "showUserAgreementDialog":
                Answer(method, "");
                break;
            case "MyStopApp":
                Application.State.RequestQuit();
                break;
            case "onLogReport":
            case "submitChatData":
                break;
            default:
                throw new MissingMethodException("The desktop SDK stand-in has no method " + method + " taking " + args.Length + " arguments.");
        }
    }

    public bool CallBool(string method, params object[] args) => method == "isLogin"
        ? LoggedIn
        : throw new MissingMethodException("The desktop SDK stand-in has no method " + method + " with a boolean result.");

    private static string Arg(object[] args, int i) => i < args.Length ? Convert.ToString(args[i], System.Globalization.CultureInfo.InvariantCulture) ?? "" : "";

    private static void Answer(string method, string callingId, params (string Key, string Value)[] extra)
    {
        var message = new Dictionary<string, object> { ["method"] = method, ["calling_id"] = callingId, ["code"] = 0 };
        foreach (var (key, value) in extra)
            message[key] = value;
        Send(JsonSerializer.Serialize(message));
    }

    /// <summary>
    /// Delivers a message to the receiver object two frames later: a phone's SDK answers
    /// asynchronously, after the components of the receiver's scene have started.
    /// </summary>
    private static void Send(string message)
    {
        var world = World.RequireCurrent();
        world.MainThread.Post(() => world.MainThread.Post(() =>
        {
            var receiver = world.FindObject(SDKCbRecvier.OBJECT_NAME)?.GetComponent<SDKCbRecvier>();
            if (receiver is null)
                EngineLog.Warning("SDK message dropped, no " + SDKCbRecvier.OBJECT_NAME + " in the scene: " + message);
            else
                receiver.OnSDKCallback(message);
        }));
    }
}
