using Xunit;
using System.Text;
using Vorn.Host.Tests.Pack;

namespace Vorn.Host.Tests.LuaHost;

/// <summary>Writes script packs with the pack writer: entries named as modules map them ("core/entry/x.bytes").</summary>
internal static class ScriptPackWriter
{
    public static string Write(string packPath, IEnumerable<(string Entry, string Text)> scripts, byte[]? extData = null)
    {
        using var sources = new TempFolder();
        foreach (var (entry, text) in scripts)
            sources.Write(entry, Encoding.UTF8.GetBytes(text));
        Directory.CreateDirectory(Path.GetDirectoryName(packPath)!);
        if (!VornFilePacker.Pack(sources.Path, packPath, extData))
            throw new InvalidOperationException("the pack writer wrote nothing for " + packPath);
        return packPath;
    }

    /// <summary>The extra data of a patch pack made against <paramref name="basePackPath"/>: its MD5 as text.</summary>
    public static byte[] BaseMd5(string basePackPath, bool lowerCase = false)
    {
        var md5 = SystemExt.MD5Helper.ComputeHash(File.ReadAllBytes(basePackPath));
        return Encoding.UTF8.GetBytes(lowerCase ? md5.ToLowerInvariant() : md5);
    }

    /// <summary>The demo's Lua folder as pack entries: each ".lua" file becomes its ".bytes" entry.</summary>
    public static IEnumerable<(string Entry, string Text)> DemoScripts()
    {
        var folder = Path.Combine(RepositoryRoot(), "samples", "demo", "lua");
        foreach (var file in Directory.EnumerateFiles(folder, "*.lua", SearchOption.AllDirectories))
        {
            var relative = Path.GetRelativePath(folder, file).Replace('\\', '/');
            yield return (relative[..^".lua".Length] + ".bytes", File.ReadAllText(file));
        }
    }

    private static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Vorn.slnx")))
                return dir.FullName;
        }
        throw new DirectoryNotFoundException("No Vorn.slnx above " + AppContext.BaseDirectory);
    }
}
