using Vorn.Engine;
using Vorn.Host.DevTools;
using Vorn.Lua;

namespace MyGameSpawn;

/// <summary>
/// Receives the description of a game project to spawn from the scripts (<see cref="GameContext"/>)
/// and offers loads of that project's assets, which are placeholders here. For tooling it reads the
/// project's pipeline files and clears files the pipeline no longer produces out of the streaming
/// assets root.
/// </summary>
public sealed class GameSpawnManager
{
    public const string STEP1_LOG = "======================== Step1: init game context ======================";

    /// <summary>Fewer redundant files than this are left alone: a handful is no sign of a stale build.</summary>
    public const int MIN_FILES_TO_DELETE = 3;

    private sealed class State
    {
        public GameSpawnManager? instance;
    }

    /// <summary>Asset path → bundle name.</summary>
    public Dictionary<string, string> assetPath2BundleName { get; } = new(StringComparer.Ordinal);

    /// <summary>Lower-cased asset path → asset path.</summary>
    public Dictionary<string, string> assetPathLowerCase2AssetPath { get; } = new(StringComparer.Ordinal);

    /// <summary>Script asset path → last write time.</summary>
    public Dictionary<string, string> assetPath2LastWriteTime { get; private set; } = new(StringComparer.Ordinal);

    /// <summary>The running game's manager, made on first use; a reload forgets it.</summary>
    public static GameSpawnManager GetInstance()
    {
        var state = World.RequireCurrent().Services.Get<State>();
        if (state.instance is null)
        {
            state.instance = new GameSpawnManager();
            Reloader.ReloadEvent += () => state.instance = null;
        }
        return state.instance;
    }

    public void Initialization(LuaTable table)
    {
        EngineLog.Info(STEP1_LOG);
        GameContext.GetInstance().Initialization(table);
    }

    /// <summary>
    /// A placeholder: returns nothing and never calls <paramref name="callback"/> (any value; a Lua
    /// function's reference is released at once).
    /// </summary>
    public static object? Load(string assetPath, object? assetType, object? callback)
    {
        (callback as IDisposable)?.Dispose();
        return null;
    }

    /// <inheritdoc cref="Load"/>
    public static object? LoadAsync(string assetPath, object? assetType, object? callback) => Load(assetPath, assetType, callback);

    /// <summary>No effect.</summary>
    public static void Unload(string assetPath)
    {
    }

    /// <summary>No effect.</summary>
    public static void Destroy()
    {
    }

    /// <summary>Reads the asset-to-bundle file into <see cref="assetPath2BundleName"/> and <see cref="assetPathLowerCase2AssetPath"/>, replacing what they held.</summary>
    public void InitAssetDependency()
    {
        var file = GameContext.OutputPathToStreamingAssetPath(GameContext.GetInstance().OutputAssetpath2BundleNamePath);
        var entries = PipelineFiles.ReadAssetBundles(file);
        assetPath2BundleName.Clear();
        assetPathLowerCase2AssetPath.Clear();
        foreach (var (asset, bundle) in entries)
        {
            assetPath2BundleName.Add(asset, bundle);
            assetPathLowerCase2AssetPath[asset.ToLowerInvariant()] = asset;
        }
    }

    /// <summary>Reads the last-write-time file into <see cref="assetPath2LastWriteTime"/>.</summary>
    public void InitLastWriteTimeLuaScripts()
    {
        var file = GameContext.OutputPathToStreamingAssetPath(GameContext.GetInstance().OutputLastWriteTimePath);
        assetPath2LastWriteTime = PipelineFiles.ReadLastWriteTimes(file);
    }

    /// <summary>The asset path in its stored letter case for a lower-cased one; null (and an error logged) when it has no bundle.</summary>
    public string? GetValidAssetPath(string assetPath)
    {
        if (string.IsNullOrEmpty(assetPath))
            return Invalid("assetPath == null");
        if (!assetPathLowerCase2AssetPath.TryGetValue(assetPath, out var stored))
            return Invalid("invalid assetPath!!\nassetPath=" + assetPath);
        if (!assetPath2BundleName.TryGetValue(stored, out var bundle) || string.IsNullOrEmpty(bundle))
            return Invalid("bundleName == null!!\nassetPath=" + assetPath);
        return stored;
    }

    /// <summary>
    /// Deletes the files below the streaming assets root that the pipeline did not produce (below),
    /// but only when there are at least <see cref="MIN_FILES_TO_DELETE"/> of them. Sound banks
    /// (any path containing "GeneratedSoundBanks") and files ending in "game_spawn_mode" always stay.
    /// Links are neither followed nor deleted, and nothing outside the root is ever touched. What is
    /// deleted is logged first.
    /// </summary>
    public void DeleteRedundantResources()
    {
        var root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(Application.StreamingAssetsPath));
        if (!Directory.Exists(root))
        {
            EngineLog.Warning("DeleteRedundantResources: there is no streaming assets folder " + root + "; nothing to delete.");
            return;
        }
        var redundant = RedundantFiles(root, KeptNames(GameContext.GetInstance()));
        if (redundant.Count < MIN_FILES_TO_DELETE)
        {
            EngineLog.Info("DeleteRedundantResources: " + redundant.Count + " redundant files in " + root + ", fewer than "
                + MIN_FILES_TO_DELETE + "; nothing is deleted.");
            return;
        }
        EngineLog.Info("DeleteRedundantResources deletes " + redundant.Count + " files from " + root + ":\n"
            + string.Join("\n", redundant.Select(f => f.Relative)));
        foreach (var (full, relative) in redundant)
        {
            try
            {
                File.Delete(full);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                EngineLog.Error("DeleteRedundantResources could not delete " + relative + ": " + e.Message);
            }
        }
    }

    /// <summary>Every name the pipeline produced, as a path relative to the streaming assets root.</summary>
    private HashSet<string> KeptNames(GameContext context)
    {
        var keep = new HashSet<string>(assetPath2BundleName.Values, StringComparer.Ordinal);
        var scriptFolder = context.ToAssetPath(context.GameLuaScriptPath).Length + 1;
        foreach (var script in assetPath2LastWriteTime.Keys)
        {
            if (script.Length < scriptFolder)
                throw new InvalidDataException("The script \"" + script + "\" of the last-write-time file is not below the script folder "
                    + context.GameLuaScriptPath + "; nothing is deleted.");
            keep.Add(GameContext.GetPathWithoutExtension(script[scriptFolder..]));
        }
        var res = GameContext.FileNamePart(context.OutputResPath);
        keep.Add(res);
        keep.Add(res + ".manifest");
        keep.Add(GameContext.FileNamePart(context.OutputLastWriteTimePath));
        keep.Add(GameContext.FileNamePart(context.OutputAssetDependencyHashPath));
        keep.Add(GameContext.FileNamePart(context.OutputAssetpath2BundleNamePath));
        keep.Add(context.GameName + ".json");
        return keep;
    }

    private static List<(string Full, string Relative)> RedundantFiles(string root, HashSet<string> keep)
    {
        var walk = new EnumerationOptions
        {
            RecurseSubdirectories = true,
            // A link may lead out of the root: neither entered nor deleted.
            AttributesToSkip = FileAttributes.ReparsePoint,
            IgnoreInaccessible = true,
        };
        var redundant = new List<(string, string)>();
        foreach (var file in Directory.EnumerateFiles(root, "*", walk))
        {
            if (file.Contains("GeneratedSoundBanks", StringComparison.Ordinal) || !IsBelow(root, file))
                continue;
            var relative = file[(root.Length + 1)..].Replace('\\', '/');
            if (keep.Contains(relative) || relative.EndsWith("game_spawn_mode", StringComparison.Ordinal))
                continue;
            redundant.Add((file, relative));
        }
        return redundant;
    }

    private static bool IsBelow(string root, string path) =>
        path.Length > root.Length + 1 && path.StartsWith(root, StringComparison.Ordinal) && path[root.Length] is '/' or '\\';

    private static string? Invalid(string message)
    {
        EngineLog.Error(message);
        return null;
    }
}
