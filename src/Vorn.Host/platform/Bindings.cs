using Vorn.Lua;

// The classes of this folder that scripts see, each with the members scripts use.
[assembly: LuaBind(typeof(SDKShell), "getInstance", "login", "logout", "exit", "onLogReport", "pay", "isLogin", "submitChatData", "showPrivacyDialog", "showUserAgreementDialog", "SetSDKObjectOk", "OpenWebPage", "MyStopApp", "GetWxSystemInfo")]
