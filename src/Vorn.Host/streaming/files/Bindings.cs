using Vorn.Lua;

// The classes of this folder that scripts see, each with the members scripts use.
[assembly: LuaBind(typeof(Streaming.FileManager), "New", "UpdatePatchFileInfo", "UpdatePackInfo", "InitAsync", "Destroy", "GetFileInfo", "GetNotExistPackList", "GetPackDetail", "GetAppPackRemoteUrl", "GetPatchRemoteUrl")]
[assembly: LuaBind(typeof(Streaming.AssetPackDetail), "name", "md5", "size", Name = "Streaming.AssetPackDetail")]
