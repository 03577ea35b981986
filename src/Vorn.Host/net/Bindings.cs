using Vorn.Lua;

// The classes of this folder that scripts see, each with the members scripts use.
[assembly: LuaBind(typeof(VornDownloadHttp), "New", "Start", "Stop", "HasFill", "data", "isDone", "error", "isError")]
[assembly: LuaBind(typeof(WebRequestHelper), "New", "HttpBasicAuth")]
