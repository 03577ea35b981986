using Vorn.Lua;

// The classes of this folder that scripts see, each with the members scripts use.
[assembly: LuaBind(typeof(VornCoroutineNative), "ExecuteWhen")]
[assembly: LuaBind(typeof(ScriptRoutineExtension), "StartScriptRoutine")]
[assembly: LuaBind(typeof(DontDestroyOnLoadManager), "DontDestroyOnLoad", "DestroyAll")]
[assembly: LuaBind(typeof(Reloader), "DoReload", "AppQuit", "InReload")]
