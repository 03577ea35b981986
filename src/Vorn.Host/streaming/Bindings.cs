using Vorn.Lua;

// The classes of this folder that scripts see, each with the members scripts use.
[assembly: LuaBind(typeof(Streaming.Streaming), "InitAsync", "Destroy", "LoadAssetAsync", "LoadAssetsAsync", "LoadLuaScriptAsync", "GetFileInfo", "GetNotExistPackList", "GetPackDetail", "GetAppPackRemoteUrl", "GetPatchRemoteUrl", "UpdatePackInfo", "UpdatePatchFileInfo", "GetBaseVersion", "GetVersion", "UpdateAssetVersion", "GetBootConfig")]
