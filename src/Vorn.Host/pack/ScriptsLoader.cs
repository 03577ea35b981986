using Streaming;
using Vorn.Engine;
using StreamingFacade = Streaming.Streaming;

/// <summary>
/// The Lua VM's module loader: maps a module name to a script pack entry and reads it, patch pack
/// first. The packs are picked through the file registry.
/// </summary>
#pragma warning disable CA1050 // The Lua entry knows this class by its bare name.
public static class ScriptsLoader
#pragma warning restore CA1050
{
    private const string PATCH_DIR_PACK_NAME = "Patch";

    private sealed class State
    {
        public CodePackParser? pack;
    }

    /// <summary>The parser in use, or null.</summary>
    public static CodePackParser? pack => World.RequireCurrent().Services.Get<State>().pack;

    /// <summary>
    /// Picks the script packs through the file registry and opens them. False, with one error line,
    /// when the base script pack is missing: the scripts cannot start without it. A patch pack that
    /// fails its check is dropped and the base pack is used alone.
    /// </summary>
    public static bool Init()
    {
        EngineLog.Info("[ScriptLoader]AssetBundle");
        var baseInfo = StreamingFacade.GetFileInfo(Const.LUA_BASE_PACK);
        var patchInfo = StreamingFacade.GetFileInfo(Const.LUA_PATCH_PACK);
        if (baseInfo is null)
        {
            EngineLog.Error("[ScriptLoader]" + Const.LUA_BASE_PACK + " is not in the file registry, so the scripts cannot start. "
                + "List it in " + Const.ASSET_PACK_INFO_NAME + " (the content build writes it beside the base script pack).");
            return false;
        }
        var basePath = baseInfo.Path;
        EngineLog.Info("[ScriptLoader]basePath " + basePath);
        var patchPath = "";
        if (patchInfo is not null && !(baseInfo.PackName == PATCH_DIR_PACK_NAME && patchInfo.PackName != PATCH_DIR_PACK_NAME))
        {
            patchPath = patchInfo.Path;
            EngineLog.Info("[ScriptLoader]patchPath " + patchPath);
        }
        var parser = CodePackParser.Create(basePath, patchPath);
        if (parser is null)
        {
            EngineLog.Warning("[ScriptLoader]the patch script pack was refused; the scripts start from the base script pack alone");
            parser = CodePackParser.Create(basePath, "");
        }
        World.RequireCurrent().Services.Get<State>().pack = parser;
        if (parser is null || !parser.HasBasePack)
        {
            EngineLog.Error("[ScriptLoader]the base script pack " + basePath + " cannot be read, so the scripts cannot start. Reinstall the content or rebuild the pack.");
            return false;
        }
        return true;
    }

    /// <summary>The bytes of a module, or null when neither pack has it. <paramref name="absoluteFn"/> is left unchanged.</summary>
    public static byte[]? LoadScript(string fn, ref string absoluteFn) => pack?.GetFile(EntryName(fn));

    /// <summary>The pack entry of a module name: dots become "/", ".bytes" is appended, every "Lua/" goes, lower case.</summary>
    public static string EntryName(string fn) =>
        (fn.Replace('.', '/') + ".bytes").Replace("Lua/", "", StringComparison.Ordinal).ToLowerInvariant();

    public static void Destroy()
    {
        var state = World.RequireCurrent().Services.Get<State>();
        if (state.pack is null)
            return;
        state.pack.Release();
        state.pack = null;
    }
}
