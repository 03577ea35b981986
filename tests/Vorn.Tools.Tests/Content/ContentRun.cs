using System.Text.Json.Nodes;
using Vorn.Engine;
using Vorn.Tools.Cli;
using Xunit;

namespace Vorn.Tools.Tests.Content;

/// <summary>Runs vorn commands in-process and finds the demo source; helpers shared by the content tests.</summary>
internal static class ContentRun
{
    public sealed record Result(int Code, string Out, string Error)
    {
        /// <summary>The one line a failed command printed on standard error, once its exit code and its silence on standard output are checked.</summary>
        public string ErrorLine(int code = CommandLine.UserError)
        {
            Assert.Equal(code, Code);
            Assert.Equal("", Out);
            return Assert.Single(Error.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        }
    }

    public static Result Vorn(params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        var code = new CommandLine(Program.AllCommands()).Run(args, new CliContext(output, error, new MemoryStream()));
        return new Result(code, output.ToString(), error.ToString());
    }

    public static string RepositoryRoot { get; } = FindRoot();

    public static string DemoSource => Path.Combine(RepositoryRoot, "samples", "demo");

    /// <summary>A world for reading packs and bundles on the test's thread (no streaming-assets directory).</summary>
    public static World NewWorld() => new(new HeadlessBackend(), new ManualClock(), new AppSettings { StreamingAssetsPath = "" });

    /// <summary>
    /// The smallest source with a bundle of one's own: a version 1 description of one installed pack
    /// "base", the shader collection the build requires (the demo's) in a bundle, and the bundle
    /// <paramref name="bundle"/> of every file below the source's <paramref name="folder"/>, which is made empty.
    /// </summary>
    public static void WriteOneBundleSource(string source, string bundle, string folder)
    {
        Directory.CreateDirectory(Path.Combine(source, folder));
        Directory.CreateDirectory(Path.Combine(source, "Assets", "Res"));
        File.WriteAllText(Path.Combine(source, "content.json"), $$"""
            {
              "format": "vorn-content", "version": 1,
              "app": { "appType": "test" },
              "packs": [ { "name": "base", "installed": true } ],
              "bundleManifestPack": "base",
              "bundles": [
                { "name": "assetbundle/shader_collection.bundle", "pack": "base", "assets": ["Assets/Res/ShaderVariants.shadervariants"] },
                { "name": "{{bundle}}", "pack": "base", "assets": ["{{folder}}/"] }
              ]
            }
            """);
        File.Copy(Path.Combine(DemoSource, "Assets", "Res", "ShaderVariants.shadervariants"), Path.Combine(source, "Assets", "Res", "ShaderVariants.shadervariants"));
    }

    public static void CopyFolder(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }

    public static void EditDescription(string source, Action<JsonObject> edit)
    {
        var path = Path.Combine(source, "content.json");
        var json = JsonNode.Parse(File.ReadAllText(path))!.AsObject();
        edit(json);
        File.WriteAllText(path, json.ToJsonString());
    }

    /// <summary>Opens a bundle where the file registry points for an installed pack: at its offset in the pack file.</summary>
    public static AssetBundle OpenFromPack(string packFile, string bundle)
    {
        var offset = VornFilePacker.FromFile(packFile)!.getFileOffset(bundle);
        return AssetBundle.LoadFromFile(packFile, (ulong)offset) ?? throw new InvalidOperationException(bundle + " does not open from " + packFile);
    }

    /// <summary>Every file below a folder: relative path → bytes.</summary>
    public static SortedDictionary<string, byte[]> Snapshot(string folder)
    {
        var files = new SortedDictionary<string, byte[]>(StringComparer.Ordinal);
        foreach (var file in Directory.GetFiles(folder, "*", SearchOption.AllDirectories))
            files[Path.GetRelativePath(folder, file).Replace('\\', '/')] = File.ReadAllBytes(file);
        return files;
    }

    private static string FindRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Vorn.slnx")))
                return dir.FullName;
        }
        throw new InvalidOperationException("Vorn.slnx not found above " + AppContext.BaseDirectory);
    }
}

/// <summary>The demo content built once into a temporary folder, shared by a test class.</summary>
public sealed class DemoBuild : IDisposable
{
    public DemoBuild()
    {
        Root = Directory.CreateTempSubdirectory("vorn-content-demo-").FullName;
        Out = Path.Combine(Root, "out");
        var result = ContentRun.Vorn("content", "build", ContentRun.DemoSource, Out);
        if (result.Code != 0)
            throw new InvalidOperationException("the demo content did not build: " + result.Error);
    }

    public string Root { get; }

    public string Out { get; }

    public string StreamingAssets => Path.Combine(Out, "StreamingAssets");

    public string Server => Path.Combine(Out, "server");

    public void Dispose() => Directory.Delete(Root, recursive: true);
}
