using Vorn.Lua;

// The classes of this folder that scripts see, each with the members scripts use.
[assembly: LuaBind(typeof(Streaming.Const), "ASSET_PACK_INFO_NAME", "PATCH_ASSET_INFO_NAME", "LOCAL_DIR", "INSTALL_DIR", "PATCH_DIR", "PACK_DIR", "PACK_FILE_SUFFIX", "ASSETBUNDLE_DIR_PREFIX", "BUNDLE_MANIFEST_NAME", "BUNDLE_MANIFEST_BUNDLE_PATH", "BUNDLE_MANIFEST_ASSET_PATH", "VERSION_NAME", "BOOT_CONFIG_NAME", "PLATFORM_ARG_NAME", "MY_BOOT_CONFIG_NAME", "SHADER_VARIANT_PATH", "SHADER_COLLECTION_BUNDLE_PATH", "UI_BYTES_BUNDLE_PATH", "LUA_DIR_PREFIX", "LUA_BASE_PACK_NAME", "LUA_PATCH_PACK_NAME", "LUA_BASE_PACK", "LUA_PATCH_PACK", "LUA_RES_DIR", "LUA_BUNDLE_NAME", "LUA_BUNDLE_PATH")]
[assembly: LuaBind(typeof(Streaming.BootConfig), "New", "GetRawText", "GetJsonValue", "GetRemoteUrl", "GetPlatformUrl", "GetPaJsonValue", "GetAgentFlag", "GetAgentID")]
