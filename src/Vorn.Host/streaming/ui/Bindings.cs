using Vorn.Lua;

// The classes of this folder that scripts see, each with the members scripts use.
[assembly: LuaBind(typeof(UIAssetManager), "InitAsync", "Destroy", "LoadUrl", "LoadUrls", "LoadPkgs", "Unload")]
[assembly: LuaBind(typeof(UIAssetManager.UILoadRequest), "New", "IsUnload", "OnFinished", "AssetPaths", Name = "UIAssetManager.UILoadRequest")]
[assembly: LuaBind(typeof(UIAssetCollector), "CollectByPackageName", "CollectByURL")]
[assembly: LuaBind(typeof(GLoaderEx), "New", "Dispose", "OnLoadExternalTextureFinish", "url", "icon")]
[assembly: LuaBind(typeof(SafeAreaAnchor), "New", "RequestSafeAreaInfo", "leftWidthOffset", "rightWidthOffset")]
