using Vorn.Engine;

namespace Streaming;

/// <summary>The bundle that holds the Lua scripts; scripts are read from it by module name.</summary>
public sealed class LuaScriptsRequest : Request
{
    private readonly ManifestData _manifestData;
    private BundleAsyncTask? _asyncTask;

    public LuaScriptsRequest(Global G, ManifestData data) : base(G)
    {
        ArgumentNullException.ThrowIfNull(data);
        _manifestData = data;
        Logger.Assert(typeof(BundleAsyncTask).IsAssignableFrom(data.AsyncTaskType), $"{DebugName} Needs A Bundle Entry! {data}");
        _asyncTask = (BundleAsyncTask)AddRequest(data);
    }

    public override string ToString() => "LuaScriptsRequest<" + _manifestData.Key + ">";

    /// <summary>The path a module name is stored under: a.b.c → Assets/Res/a/b/c.bytes.</summary>
    public static string ScriptAssetPath(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        return "Assets/Res/" + name.Replace('.', '/') + ".bytes";
    }

    /// <summary>The bytes of one script; null when released, missing or empty.</summary>
    public byte[]? GetScript(string name)
    {
        if (!IsValid)
            return null;
        var path = ScriptAssetPath(name);
        if (_asyncTask!.LoadAsset(path, typeof(TextAsset), nullable: true) is TextAsset { Data.Length: > 0 } script)
            return script.Bytes;
        Logger.Info("Load Lua Scripts Failed! path:" + path);
        return null;
    }

    protected override void OnAsyncTaskChainsCompleted() => SetCompleted();

    protected override void OnRelease() => _asyncTask = null;
}
