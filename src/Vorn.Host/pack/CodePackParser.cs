using System.Text;
using SystemExt;
using Vorn.Engine;

/// <summary>
/// The two script packs: the base pack with every script and the patch pack with the scripts changed
/// since that base. A patch pack records the MD5 of its base pack and is refused for any other base.
/// </summary>
#pragma warning disable CA1050 // Scripts and the loader know this class by its bare name.
public sealed class CodePackParser
#pragma warning restore CA1050
{
    private sealed class State
    {
        public CodePackParser? instance;
    }

    private VornFilePacker? basePack;
    private VornFilePacker? patchPack;

    /// <summary>The one parser of the running game, or null.</summary>
    public static CodePackParser? Instance => World.RequireCurrent().Services.Get<State>().instance;

    public bool HasBasePack => basePack is not null;

    public bool HasPatchPack => patchPack is not null;

    /// <summary>The existing parser (arguments ignored), else a new one; null when the patch check failed.</summary>
    public static CodePackParser? Create(string baseCodePack, string patchCodePack)
    {
        var state = World.RequireCurrent().Services.Get<State>();
        if (state.instance is not null)
            return state.instance;
        var parser = new CodePackParser();
        state.instance = parser;
        if (!parser.Init(baseCodePack, patchCodePack))
        {
            state.instance = null;
            return null;
        }
        Reloader.ReloadEvent += static () => World.RequireCurrent().Services.Get<State>().instance?.Release();
        return parser;
    }

    /// <summary>Opens both packs; false when the patch pack has no base MD5 or a different one (the base pack is opened anyway).</summary>
    public bool Init(string baseCodePack, string patchCodePack)
    {
        var ok = true;
        patchPack = null;
        // A patch pack the registry lists but that is not there is simply not used.
        if (!string.IsNullOrEmpty(patchCodePack) && MayExist(patchCodePack))
            patchPack = VornFilePacker.FromFile(patchCodePack);
        if (patchPack is not null)
        {
            var ext = patchPack.GetExtData();
            if (ext is null)
            {
                EngineLog.Error("取不到基础包MD5");
                ReleasePatch();
                ok = false;
            }
            else
            {
                var recorded = Encoding.UTF8.GetString(ext);
                var computed = md5(baseCodePack);
                if (!string.Equals(recorded.ToUpperInvariant(), computed.ToUpperInvariant(), StringComparison.Ordinal))
                {
                    ReleasePatch();
                    EngineLog.Error("基础包MD5与补丁包MD5不匹配 patchBaseMd5: " + recorded + " baseMD5: " + computed);
                    ok = false;
                }
            }
        }
        basePack = VornFilePacker.FromFile(baseCodePack);
        return ok;
    }

    /// <summary>An entry's bytes: from the patch pack when it has the entry, else from the base pack.</summary>
    public byte[]? GetFile(string fn) => patchPack?.GetFile(fn) ?? basePack?.GetFile(fn);

    /// <summary>The MD5 of a whole file; files below the streaming assets are read through their reader. Empty when unreadable.</summary>
#pragma warning disable CA1707, IDE1006 // The name the scripts' tools use.
    public static string md5(string fn)
#pragma warning restore CA1707, IDE1006
    {
        var root = Application.StreamingAssetsPath;
        byte[]? bytes;
        if (fn.StartsWith(root + "/", StringComparison.Ordinal))
            bytes = IOEx.ReadAllBytesFromStreamingAssets(fn[(root.Length + 1)..]);
        else
            bytes = File.Exists(fn) ? File.ReadAllBytes(fn) : null;
        return bytes is null ? "" : MD5Helper.ComputeHash(bytes);
    }

    /// <summary>Closes both packs and forgets this parser.</summary>
    public void Release()
    {
        basePack?.Release();
        basePack = null;
        ReleasePatch();
        var state = World.RequireCurrent().Services.Get<State>();
        if (ReferenceEquals(state.instance, this))
            state.instance = null;
    }

    /// <summary>False only when the file is certainly absent; streaming assets inside an Android package cannot be checked.</summary>
    private static bool MayExist(string path) =>
        File.Exists(path) || (Application.Platform == RuntimePlatform.Android && path.StartsWith(Application.StreamingAssetsPath + "/", StringComparison.Ordinal));

    private void ReleasePatch()
    {
        patchPack?.Release();
        patchPack = null;
    }
}
