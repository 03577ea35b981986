using System.Numerics;
using System.Text;
using Vorn.Engine;
using Vorn.Host.DevTools;

/// <summary>
/// Developer utilities for scripts and tooling: a collection trigger, a running-state text, picking
/// the object under a screen point, and queries of the version-control tools on the developer's
/// machine. Some script-facing members do nothing here; they exist so that scripts written for
/// development builds run unchanged.
/// </summary>
/// <remarks>Instances exist only because the scripts may construct one; every member is static.</remarks>
#pragma warning disable CA1050 // Scripts know this class by its bare name.
public sealed class CsUtil
#pragma warning restore CA1050
{
    /// <summary>What <see cref="GetBranch()"/> answers when git wrote an error (reads: check whether git is on the search path).</summary>
    public const string BRANCH_UNKNOWN = "取不到，请检查git在不在环境变量里";

    /// <summary>Distance below which the camera and the picked point count as one (no direction).</summary>
    private const float SamePointDistance = 0.00001f;

    /// <summary>svn's markers of a new and a changed file, each one character wide.</summary>
    internal static readonly string[] ExcelMarkers = ["?", "M"];

    /// <summary>git's porcelain markers, two characters wide.</summary>
    internal static readonly string[] GitMarkers = ["??", "M"];

    private sealed class State
    {
        public string running_st = "";
    }

    /// <summary>A free running-state text the scripts set; empty at start and after each reload.</summary>
    public static string running_st
    {
        get => Current.running_st;
        set => Current.running_st = value;
    }

    private static State Current => World.RequireCurrent().Services.Get<State>();

    /// <summary>A full, blocking, compacting collection of the managed heap.</summary>
    public static void DoCSGC() => GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);

    public static void SetRunningStText(string txt) => running_st = txt;

    public static string GetStatsInfo() => "";

    public static void OnProtoResponseCallback(string protoName, string respStr)
    {
    }

    public static void OnProtoRequestCallback(string protoName, string reqStr)
    {
    }

    /// <summary>Always nothing: the text is not run.</summary>
    public static object? DoLuaString(string str) => null;

    /// <summary>The reload's reset of this class.</summary>
    public static void onReload() => running_st = "";

    /// <summary>
    /// The object whose collider lies first under a screen point of the main camera (pixels, origin
    /// bottom left; z is ignored), or null without a main camera or hit.
    /// </summary>
    public static GameObject? PickCollider(Vector3 screen_pos)
    {
        var camera = Camera.Main;
        if (camera is null)
            return null;
        var origin = camera.ScreenToWorldPoint(new Vector3(screen_pos.X, screen_pos.Y, camera.NearClipPlane));
        Vector3 direction;
        if (camera.Orthographic)
        {
            direction = camera.Transform.Forward;
        }
        else
        {
            var toOrigin = origin - camera.Transform.Position;
            direction = toOrigin.Length() <= SamePointDistance ? Vector3.Zero : Vector3.Normalize(toOrigin);
        }
        return Physics.Raycast(origin, direction, out var hit) ? hit.Transform.GameObject : null;
    }

    /// <summary>The git branch of the script folder (the current directory's "Assets/Script"), or <see cref="BRANCH_UNKNOWN"/>.</summary>
    public static string GetBranch() => GetBranch(Directory.GetCurrentDirectory());

    internal static string GetBranch(string projectFolder)
    {
        var run = ToolCommand.Run("git", ["rev-parse", "--abbrev-ref", "HEAD"], Path.Combine(projectFolder, "Assets", "Script"), encoding: null);
        if (run.Failed)
            return BRANCH_UNKNOWN;
        return run.Output.Count > 0 ? run.Output[^1] : "";
    }

    /// <summary>
    /// Spreadsheets changed or new in the spreadsheet working copy ("../excel" of the current directory),
    /// as absolute paths in svn's order. Windows runs the svn the converter ships
    /// ("../convertor/bin/svnbin/svn.exe"); other systems the svn on the search path.
    /// </summary>
    public static List<string> GetExcelChange() => GetExcelChange(Directory.GetCurrentDirectory());

    internal static List<string> GetExcelChange(string projectFolder)
    {
        var folder = Path.GetFullPath(Path.Combine(projectFolder, "..", "excel"));
        var program = OperatingSystem.IsWindows() ? Path.GetFullPath(Path.Combine(projectFolder, "..", "convertor", "bin", "svnbin", "svn.exe")) : "svn";
        var run = ToolCommand.Run(program, ["st"], folder, ChangeListEncoding(OperatingSystem.IsWindows()));
        return ChangedPaths(run.Output, ExcelMarkers, folder);
    }

    /// <summary>
    /// Files changed or new in the cross-platform script folder ("Assets/Script/Lua/crossplatformcore"
    /// of the current directory, a repository of its own), as absolute paths in git's order.
    /// </summary>
    public static List<string> GetCorssplatformChange() => GetCorssplatformChange(Directory.GetCurrentDirectory());

    internal static List<string> GetCorssplatformChange(string projectFolder)
    {
        var folder = Path.GetFullPath(Path.Combine(projectFolder, "Assets", "Script", "Lua", "crossplatformcore"));
        var run = ToolCommand.Run("git", ["status", "--porcelain"], folder, ChangeListEncoding(OperatingSystem.IsWindows()));
        return ChangedPaths(run.Output, GitMarkers, folder);
    }

    /// <summary>
    /// The paths of the status lines that, trimmed, begin with one of the markers: the rest after the
    /// marker column (as wide as the first marker), trimmed and made absolute below <paramref name="folder"/>.
    /// </summary>
    internal static List<string> ChangedPaths(IEnumerable<string> lines, string[] markers, string folder)
    {
        var width = markers[0].Length;
        var paths = new List<string>();
        foreach (var raw in lines)
        {
            var line = raw.Trim();
            if (line.Length > width && markers.Any(m => line.StartsWith(m, StringComparison.Ordinal)))
                paths.Add(Path.GetFullPath(Path.Join(folder, line[width..].Trim())));
        }
        return paths;
    }

    /// <summary>
    /// The tools' output encoding: GBK on Windows, where the tools write the console's Chinese code
    /// page; UTF-8 elsewhere, where they write UTF-8.
    /// </summary>
    internal static Encoding ChangeListEncoding(bool windows) =>
        windows ? CodePagesEncodingProvider.Instance.GetEncoding(936) ?? Encoding.UTF8 : Encoding.UTF8;

    /// <summary>The text's UTF-16 little-endian bytes, two upper-case hexadecimal digits each.</summary>
    public static string ToHexString(string str) => Convert.ToHexString(Encoding.Unicode.GetBytes(str));

    /// <summary>The reverse of <see cref="ToHexString"/>; a trailing odd digit is ignored.</summary>
    public static string FromHexString(string hexString) =>
        Encoding.Unicode.GetString(Convert.FromHexString(hexString.AsSpan(0, hexString.Length & ~1)));
}
