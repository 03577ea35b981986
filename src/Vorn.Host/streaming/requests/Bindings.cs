using Vorn.Lua;

// The classes of this folder that scripts see, each with the members scripts use.
[assembly: LuaBind(typeof(Streaming.Request), "Start", "WaitForCompletion", "Release", "AddOnStartedFunc", "AddOnCompletedFunc", "AddOnReleasedFunc", "DebugName", "Progress", "IsValid", "IsDone")]
[assembly: LuaBind(typeof(Streaming.AssetRequest), "New", "GetAsset")]
[assembly: LuaBind(typeof(Streaming.AssetsRequest), "New", "GetAssets", "GetAsset")]
