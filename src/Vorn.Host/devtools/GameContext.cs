using System.Globalization;
using System.Text;
using Vorn.Engine;
using Vorn.Lua;

/// <summary>
/// The description of a game project to spawn, as the scripts hand it over: its name, resource and
/// script folders and the files its build pipeline writes. One per running game.
/// </summary>
#pragma warning disable CA1050 // Tooling knows this class by its bare name.
public sealed class GameContext
#pragma warning restore CA1050
{
    private const string LineIndent = "                    ";
    private const string EndIndent = "            ";

    private sealed class State
    {
        public GameContext? instance;
    }

    public string GameName { get; set; } = "";
    public string GameResPath { get; set; } = "";
    public string GameLuaScriptPath { get; set; } = "";
    public string AssetbundleVariant { get; set; } = "";
    public string GameAssetsPath { get; set; } = "";
    public string GameProjectPath { get; set; } = "";
    public string ProjectPath { get; set; } = "";
    public string OutputResPath { get; set; } = "";
    public string OutputLastWriteTimePath { get; set; } = "";
    public string OutputAssetDependencyHashPath { get; set; } = "";
    public string OutputAssetpath2BundleNamePath { get; set; } = "";
    public string OutputPath { get; set; } = "";
    public string AppDataPath { get; set; } = "";
    public string AssetResRootDirPath { get; set; } = "";
    public string AssetScriptLuaRootDirPath { get; set; } = "";

    /// <summary>The running game's context, made on first use.</summary>
    public static GameContext GetInstance()
    {
        var state = World.RequireCurrent().Services.Get<State>();
        return state.instance ??= new GameContext();
    }

    /// <summary>
    /// Reads the description: "name", "game_res_path" and "game_lua_script_path" of its table "static";
    /// "game_project_path" and the four output paths of its table "dynamic". A missing value throws
    /// (a Lua error in the calling script). Logs the context, then "todo Android" as an error.
    /// </summary>
    public void Initialization(LuaTable table)
    {
        using (var statics = Section(table, "static"))
        {
            GameName = Text(statics, "static", "name");
            GameResPath = Text(statics, "static", "game_res_path");
            GameLuaScriptPath = Text(statics, "static", "game_lua_script_path");
        }
        using (var dynamics = Section(table, "dynamic"))
        {
            GameProjectPath = Text(dynamics, "dynamic", "game_project_path");
            OutputLastWriteTimePath = Text(dynamics, "dynamic", "output_last_write_time_path");
            OutputAssetDependencyHashPath = Text(dynamics, "dynamic", "output_asset_dependency_hash_path");
            OutputAssetpath2BundleNamePath = Text(dynamics, "dynamic", "output_assetpath_2_bundlename_path");
            OutputResPath = Text(dynamics, "dynamic", "output_res_path");
        }
        EngineLog.Info(ToString());
        EngineLog.Error("todo Android");
    }

    /// <summary>
    /// The part of <paramref name="path"/> below the game project's folder, with "/" separators and in
    /// lower case. Throws unless the path lies inside that folder (the folder itself does not).
    /// </summary>
    public string ToAssetPath(string path)
    {
        var project = GameProjectPath.Replace('\\', '/').ToLowerInvariant().TrimEnd('/');
        var converted = path.Replace('\\', '/').ToLowerInvariant();
        // Below the folder means past its separator: "proj2/x" is not inside "proj".
        if (project.Length > 0 && converted.Length > project.Length + 1 && converted.StartsWith(project + "/", StringComparison.Ordinal))
            return converted[(project.Length + 1)..];
        throw new InvalidOperationException("ToAssetPath failed!!\npath=" + path);
    }

    /// <summary>Where a pipeline file is read: the streaming assets root + "/" + the configured path's file name.</summary>
    public static string OutputPathToStreamingAssetPath(string outputPath) => Application.StreamingAssetsPath + "/" + FileNamePart(outputPath);

    /// <summary>The part after the last "/" or "\", whichever the path uses.</summary>
    public static string FileNamePart(string path) => path[(path.LastIndexOfAny(['/', '\\']) + 1)..];

    public static bool IsDirectory(string path) => !IOEx.isFile(path);

    public static bool IsFile(string path) => IOEx.isFile(path);

    /// <inheritdoc cref="IOEx.GetPathWithoutExtension"/>
    public static string GetPathWithoutExtension(string path) => IOEx.GetPathWithoutExtension(path);

    /// <summary>
    /// The key-value text of the pipeline: lines split at "\n", each trimmed and split at "|"; a line
    /// with two fields or more gives the first as key and the second as value. A key given twice throws.
    /// </summary>
    public static Dictionary<string, string> Log2Dictionary(string str)
    {
        var map = new Dictionary<string, string>(StringComparer.Ordinal);
        var number = 0;
        foreach (var line in str.Trim().Split('\n'))
        {
            number++;
            var fields = line.Trim().Split('|');
            if (fields.Length >= 2 && !map.TryAdd(fields[0], fields[1]))
                throw new InvalidDataException("The key '" + fields[0] + "' is given twice (again on line " + number + ").");
        }
        return map;
    }

    /// <summary>The map as key-value text: key, "|", value and "\n" per entry in map order; null gives "".</summary>
    public static string Dictionary2Log(Dictionary<string, string>? dict)
    {
        if (dict is null)
            return "";
        var text = new StringBuilder();
        foreach (var (key, value) in dict)
            text.Append(key).Append('|').Append(value).Append('\n');
        return text.ToString();
    }

    /// <summary>The context for the log: one "key = value" line per property under its section.</summary>
    public override string ToString()
    {
        string[] lines =
        [
            "[static]",
            "name = " + GameName,
            "game_res_path = " + GameResPath,
            "game_lua_script_path = " + GameLuaScriptPath,
            "assetbundle_variant = " + AssetbundleVariant,
            "[dynamic]",
            "game_assets_path = " + GameAssetsPath,
            "game_project_path = " + GameProjectPath,
            "project_path = " + ProjectPath,
            "output_res_path = " + OutputResPath,
            "output_last_write_time_path = " + OutputLastWriteTimePath,
            "output_asset_dependency_hash_path = " + OutputAssetDependencyHashPath,
            "output_assetpath_2_bundlename_path = " + OutputAssetpath2BundleNamePath,
            "[customize]",
            "output_path = " + OutputPath,
        ];
        var text = new StringBuilder("\r\n");
        foreach (var line in lines)
            text.Append(LineIndent).Append(line).Append("\r\n");
        return text.Append(EndIndent).ToString();
    }

    private static LuaTable Section(LuaTable description, string name) =>
        description.Get(name) as LuaTable
        ?? throw new InvalidOperationException("The game description has no table \"" + name + "\".");

    /// <summary>A value in its text form: strings as they are, numbers and booleans as Lua writes them.</summary>
    private static string Text(LuaTable section, string sectionName, string key) => section.Get(key) switch
    {
        string s => s,
        long n => n.ToString(CultureInfo.InvariantCulture),
        double d => d.ToString(CultureInfo.InvariantCulture),
        bool b => b ? "true" : "false",
        null => throw new InvalidOperationException("The game description has no \"" + key + "\" in \"" + sectionName + "\"."),
        var other => throw new InvalidOperationException("The game description's \"" + sectionName + "." + key + "\" must be text, not " + other.GetType().Name + "."),
    };
}
