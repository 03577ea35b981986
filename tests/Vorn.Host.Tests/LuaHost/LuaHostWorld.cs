using Xunit;
using System.Collections;
using Streaming;
using Vorn.Engine;
using Vorn.Host.Tests.Files;
using StreamingFacade = Streaming.Streaming;

namespace Vorn.Host.Tests.LuaHost;

/// <summary>
/// A streaming world whose install manifest lists the two script packs as files of their own, with
/// the packs written into its streaming assets; the game scene and a small boot scene registered.
/// </summary>
internal sealed class LuaHostWorld : IDisposable
{
    public const string EntryModule = "core/entry/lua_entry.bytes";

    private readonly RegistryWorld _w = new();

    /// <param name="scriptFiles">The script pack names the install manifest lists.</param>
    public LuaHostWorld(params string[] scriptFiles)
    {
        if (scriptFiles.Length == 0)
            scriptFiles = ["lua/lua_base.pack", "lua/lua_patch.pack"];
        _w.AddPack("lua", AssetPackType.Single, inApp: true, [.. scriptFiles.Select(name => (name, name))]);
        GameScene.Register(World);
        World.RegisterScene(0, "Boot", static w => new GameObject(w, TestBoot.ObjectName).AddComponent<TestBoot>());
    }

    public HeadlessHost Host => _w.Host;

    public World World => _w.Host.World;

    public string BasePackPath => _w.InstallDir + "lua/lua_base.pack";

    public string PatchPackPath => _w.InstallDir + "lua/lua_patch.pack";

    public FileManager Files => _w.Files;

    public string PatchDir => _w.PatchDir;

    public void WriteBase(params (string Entry, string Text)[] scripts) => ScriptPackWriter.Write(BasePackPath, scripts);

    public void WritePatch(byte[]? extData, params (string Entry, string Text)[] scripts) => ScriptPackWriter.Write(PatchPackPath, scripts, extData);

    /// <summary>Writes only the base pack's entry module.</summary>
    public void WriteEntry(string lua) => WriteBase((EntryModule, lua));

    /// <summary>Writes the install manifest only, for a boot scene that initialises streaming itself.</summary>
    public void InstallManifest(params (string Path, string Text)[] assets)
    {
        // The asset registry, initialised last, loads the bundle manifest from an installed pack.
        Registry.BundleManifestPack.AddTo(_w.Manifest, _w.InstallDir, assets);
        File.WriteAllText(_w.InstallDir + Const.ASSET_PACK_INFO_NAME, JsonRecords.ToJson(_w.Manifest));
    }

    /// <summary>Runs the streaming initialisation and marks the boot as done.</summary>
    public void Init()
    {
        var init = _w.Init();
        if (init.State != RoutineState.Finished || _w.Failed)
            throw new InvalidOperationException("streaming initialisation failed: " + string.Join(" | ", Host.Log.Messages.Select(m => m.Text)));
        Bootstrap.IsInited = true;
    }

    /// <summary>A Lua entry on its own object, started (its first frame has run), VM not yet created.</summary>
    public LuaEntry AddEntry()
    {
        var entry = new GameObject(World, GameScene.LUA_ENTRY_NAME).AddComponent<LuaEntry>();
        Host.Step();
        return entry;
    }

    /// <summary>Init, a Lua entry, and its VM started.</summary>
    public LuaEntry StartEntry(string lua)
    {
        WriteEntry(lua);
        Init();
        var entry = AddEntry();
        entry.start_inner();
        return entry;
    }

    /// <summary>
    /// The demo's scripts in the base pack, its welcome text installed, the desktop SDK stand-in, the
    /// boot scene loaded and run until the demo's entry has started; returns that entry.
    /// </summary>
    public LuaEntry StartDemo()
    {
        WriteBase([.. ScriptPackWriter.DemoScripts()]);
        // The demo streams this text asset and logs it.
        InstallManifest(("assets/res/text/welcome.txt", "Welcome to the Vorn demo."));
        SdkPlatform.Install(new DesktopSdkActivity());
        World.LoadSceneNow(0);
        RunUntil(() => World.FindObjectOfType<LuaEntry>()?.MS is not null);
        return World.FindObjectOfType<LuaEntry>()!;
    }

    public IReadOnlyList<string> Lines(LogLevel level) => Host.Log.Lines(level);

    public int RunUntil(Func<bool> condition, double seconds = 10) => Host.RunUntil(condition, TimeSpan.FromSeconds(seconds));

    public void Dispose() => _w.Dispose();
}

/// <summary>
/// Scene 0 for tests: what the boot does for the Lua host. Persistent at priority 0 with a teardown
/// that clears the boot flag and the streaming manager set; streams in, then loads the game scene.
/// </summary>
internal sealed class TestBoot : Behaviour
{
    public const string ObjectName = "Bootstrap";

    protected override void Awake() => DontDestroyOnLoadManager.DontDestroyOnLoad(GameObject, 0, Teardown);

    protected override void Start() => StartRoutine(Enter());

    private static IEnumerator Enter()
    {
        Bootstrap.IsInited = true;
        yield return StreamingFacade.InitAsync();
        World.RequireCurrent().LoadScene(GameScene.BUILD_INDEX);
    }

    private static void Teardown()
    {
        Bootstrap.IsInited = false;
        if (StreamingFacade.Current is not null)
            StreamingFacade.Destroy();
    }
}
