using System.Text;
using System.Text.Json.Nodes;
using Streaming;
using Vorn.Engine;
using Vorn.Tools.Cli;
using Vorn.Tools.Commands;

namespace Vorn.FaultMatrix.Tests;

/// <summary>
/// The content the matrix boots, built once per run with `vorn content build`: an installed pack
/// with the boot's assets, the matrix's script, a pack left on the server as single files (the
/// remote bundle road), a pack left on the server as a pack file (the pack download road), and a
/// plain file on the server for the resumable download road.
/// </summary>
internal sealed class MatrixContent : IDisposable
{
    public const string AppPack = "AppPack/1.0.1/matrix/";
    public const string RemoteBundle = "assetbundle/remote.bundle";
    public const string PackedPack = "packed";
    public const string ResumableFile = "files/resumable.bin";

    private const int BlobCharacters = 192 * 1024;
    private const int ResumableBytes = 2 * 1024 * 1024;

    private MatrixContent(string root)
    {
        Root = root;
        var info = JsonRecords.FromJson<AssetPackInfo>(File.ReadAllText(Path.Combine(StreamingAssets, Const.ASSET_PACK_INFO_NAME)));
        var remote = info.packs.Single(p => p.name == "remote").details.Single(d => d.name == RemoteBundle);
        var packed = info.packs.Single(p => p.name == PackedPack);
        Trusted = new Dictionary<string, string>(StringComparer.Ordinal)
        {
            ["Pack/" + RemoteBundle] = remote.md5,
            ["Pack/" + PackedPack + ".pack"] = packed.md5,
            [Road.ResumableTarget] = Streaming.MD5.ComputeFileHash(Path.Combine(Server, ResumableFile)),
        };
    }

    public string Root { get; }

    public string StreamingAssets => Path.Combine(Root, "set", "StreamingAssets");

    /// <summary>The server tree each cell copies.</summary>
    public string Server => Path.Combine(Root, "set", "server");

    /// <summary>Files under persistent data that the client trusts once they are there, with the MD5 they must have.</summary>
    public IReadOnlyDictionary<string, string> Trusted { get; }

    public string ResumableMd5 => Trusted[Road.ResumableTarget];

    public static MatrixContent Build()
    {
        var root = Directory.CreateTempSubdirectory("vorn-fault-matrix-").FullName;
        var source = Path.Combine(root, "source");
        WriteSource(source);
        var output = new StringWriter();
        var code = new ContentCommand().Run(["build", source, Path.Combine(root, "set")], new CliContext(output, output, Stream.Null));
        if (code != 0)
            throw new InvalidOperationException("the matrix content did not build: " + output);
        var resumable = Path.Combine(root, "set", "server", ResumableFile);
        Directory.CreateDirectory(Path.GetDirectoryName(resumable)!);
        File.WriteAllBytes(resumable, Pattern(ResumableBytes, seed: 7));
        return new MatrixContent(root);
    }

    /// <summary>The server's boot configuration for a cell: the content's own, plus the road its script drives.</summary>
    public static string BootConfigFor(string serverRoot, Road road)
    {
        var config = JsonNode.Parse(File.ReadAllText(Path.Combine(serverRoot, "boot_config.json")))!.AsObject();
        config["matrix_road"] = road.Key;
        return config.ToJsonString();
    }

    /// <summary>Set when a cell failed: the cells' folders (client logs, server trees) stay for a look.</summary>
    public bool Keep { get; set; }

    public void Dispose()
    {
        if (Keep)
            return;
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private static void WriteSource(string source)
    {
        void Write(string relative, byte[] bytes)
        {
            var path = Path.Combine(source, relative);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, bytes);
        }

        var demo = Path.Combine(Vorn.Player.EmbeddedDemo.SourceFolder, "Assets", "Res", "ShaderVariants.shadervariants");
        Write("Assets/Res/ShaderVariants.shadervariants", File.ReadAllBytes(demo));
        Write("Assets/Res/Text/hello.txt", "hello from the matrix\n"u8.ToArray());
        Write("Assets/Res/Remote/blob.txt", Text(BlobCharacters, seed: 1));
        Write("Assets/Res/Packed/blob.txt", Text(BlobCharacters, seed: 2));
        Write("Lua/core/entry/lua_entry.lua", File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Content", "lua_entry.lua")));
        Write("content.json", Encoding.UTF8.GetBytes("""
            {
              "format": "vorn-content",
              "version": 1,
              "app": { "appType": "matrix", "bigVersion": 1, "appVersion": 0, "assetVersion": 1, "appGit": "matrix-1",
                       "buildTarget": "Desktop", "worldLine": "dev", "buildType": "debug" },
              "packs": [
                { "name": "base", "installed": true, "type": "pack" },
                { "name": "scripts", "installed": true, "type": "single" },
                { "name": "remote", "installed": false, "type": "single" },
                { "name": "packed", "installed": false, "type": "pack" }
              ],
              "bundleManifestPack": "base",
              "bundles": [
                { "name": "assetbundle/shader_collection.bundle", "pack": "base", "assets": ["Assets/Res/ShaderVariants.shadervariants"] },
                { "name": "assetbundle/text.bundle", "pack": "base", "assets": ["Assets/Res/Text/"] },
                { "name": "assetbundle/remote.bundle", "pack": "remote", "assets": ["Assets/Res/Remote/"] },
                { "name": "assetbundle/packed.bundle", "pack": "packed", "assets": ["Assets/Res/Packed/"] }
              ],
              "lua": { "folder": "Lua", "pack": "scripts" }
            }
            """));
    }

    /// <summary>Printable text that does not compress to nothing, the same for the same seed.</summary>
    private static byte[] Text(int length, int seed)
    {
        var random = new Random(seed);
        var bytes = new byte[length];
        for (var i = 0; i < length; i++)
            bytes[i] = i % 64 == 63 ? (byte)'\n' : (byte)('a' + random.Next(26));
        return bytes;
    }

    private static byte[] Pattern(int length, int seed)
    {
        var bytes = new byte[length];
        new Random(seed).NextBytes(bytes);
        return bytes;
    }
}
