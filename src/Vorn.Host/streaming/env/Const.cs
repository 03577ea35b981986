/*
 * Names fixed for the whole program are compile-time constants, while paths that depend on the
 * world are properties reading one Values object kept in that world's services. The first such
 * read creates the object through Current, so a world must be current by then. Replacing a path
 * changes it for that world alone.
 */
using Vorn.Engine;

namespace Streaming;

/// <summary>
/// File names and directories shared by streaming, the script loader and the audio facade. The
/// directory values are fixed for a world the first time that world reads the table; the three
/// paths the scripts may replace are per world too.
/// </summary>
public static class Const
{
    public const string ASSET_PACK_INFO_NAME = "asset_pack_info.json";
    public const string PATCH_ASSET_INFO_NAME = "patch_asset_info.json";
    public const string ASSETBUNDLE_DIR_PREFIX = "assetbundle/";
    public const string BUNDLE_MANIFEST_NAME = "bundle_manifest.json";
    public const string VERSION_NAME = "Version.json";
    public const string BOOT_CONFIG_NAME = "boot_config.txt";
    public const string PLATFORM_ARG_NAME = "pa.json";
    public const string MY_BOOT_CONFIG_NAME = "MyBootConfig.json";
    public const string SHADER_COLLECTION_BUNDLE_PATH = "assetbundle/shader_collection.bundle";
    public const string UI_BYTES_BUNDLE_PATH = "assetbundle/ui_bytes.bundle";
    public const string LUA_DIR_PREFIX = "lua/";
    public const string LUA_BASE_PACK_NAME = "lua_base.pack";
    public const string LUA_PATCH_PACK_NAME = "lua_patch.pack";
    /// <summary>
    /// Repeats LUA_DIR_PREFIX + LUA_BASE_PACK_NAME as a literal, so a change to either must be made
    /// here too.
    /// </summary>
    public const string LUA_BASE_PACK = "lua/lua_base.pack";
    public const string LUA_PATCH_PACK = "lua/lua_patch.pack";
    public const string LUA_RES_DIR = "Assets/Res/Lua/";
    public const string LUA_BUNDLE_NAME = "lua_scripts.bundle";
    /// <summary>
    /// Global.LoadLuaScripts looks this up as a registry key, so it must match the manifest's
    /// spelling.
    /// </summary>
    public const string LUA_BUNDLE_PATH = "lua/lua_scripts.bundle";

    public static string LOCAL_DIR => Current.LocalDir;

    public static string INSTALL_DIR => Current.InstallDir;

    /// <summary>
    /// Joined anew at each read: a LocalDir of "/data/" gives "/data/Patch/".
    /// </summary>
    public static string PATCH_DIR => Current.LocalDir + "Patch/";

    public static string PACK_DIR => Current.LocalDir + "Pack/";

    public static string PACK_FILE_SUFFIX => ".pack";

    public static string BUNDLE_MANIFEST_BUNDLE_PATH
    {
        get => Current.BundleManifestBundlePath;
        // Stored as given, with no check or lowercasing.
        set => Current.BundleManifestBundlePath = value;
    }

    public static string BUNDLE_MANIFEST_ASSET_PATH
    {
        get => Current.BundleManifestAssetPath;
        set => Current.BundleManifestAssetPath = value;
    }

    public static string SHADER_VARIANT_PATH
    {
        get => Current.ShaderVariantPath;
        set => Current.ShaderVariantPath = value;
    }

    private static Values Current => World.RequireCurrent().Services.GetOrAdd(static world => new Values(world.App));

    private sealed class Values(ApplicationState app)
    {
        /// <summary>
        /// The trailing slash lets callers append a name directly.
        /// </summary>
        public readonly string LocalDir = app.PersistentDataPath + "/";
        public readonly string InstallDir = app.StreamingAssetsPath + "/";
        public string BundleManifestBundlePath = "assetbundle/bundle_manifest.json_bundle";
        /// <summary>
        /// Starts as "assets/bundle_manifest.json"; only this default is lowercased, so a
        /// replacement must arrive in the case its lookup needs.
        /// </summary>
        public string BundleManifestAssetPath = "Assets/bundle_manifest.json".ToLowerInvariant();
        public string ShaderVariantPath = "Assets/Res/ShaderVariants.shadervariants".ToLowerInvariant();
    }
}
