using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Streaming;
using Vorn.ContentServing;
using Vorn.Engine;
using Vorn.Tools.Cli;
using Vorn.Tools.Commands;

namespace Vorn.Player;

/// <summary>
/// The content the player runs when no streaming-assets directory is given: the demo source shipped
/// beside the program, built once into the user's cache (a folder per hash of the sources) and served
/// in-process on a free loopback port. The persistent data's "MyBootConfig.json" points the boot at
/// that server, whose port changes from run to run.
/// </summary>
public sealed class EmbeddedDemo : IDisposable
{
    public const string SourceFolderName = "demo";

    private readonly ContentServer _server;

    private EmbeddedDemo(string set, string persistentData, ContentServer server)
    {
        StreamingAssets = Path.Combine(set, "StreamingAssets");
        PersistentData = persistentData;
        _server = server;
    }

    /// <summary>The demo's source folder beside the program.</summary>
    public static string SourceFolder => Path.Combine(AppContext.BaseDirectory, SourceFolderName);

    public string StreamingAssets { get; }

    public string PersistentData { get; }

    /// <summary>The boot configuration's address on the in-process server.</summary>
    public string BootConfigUrl => _server.UrlOf("boot_config.json");

    /// <summary>
    /// Builds the demo (unless the cache holds this version of it already), starts its server and
    /// writes the boot-configuration override. Null when the program ships no demo source.
    /// </summary>
    /// <param name="persistentData">The persistent-data directory given on the command line; null keeps the demo's own beside its build.</param>
    public static EmbeddedDemo? Start(string? persistentData, string? cacheRoot = null)
    {
        var source = SourceFolder;
        if (!File.Exists(Path.Combine(source, "content.json")))
            return null;
        var root = Path.Combine(cacheRoot ?? DefaultCacheRoot(), SourceHash(source));
        var set = Path.Combine(root, "set");
        if (!File.Exists(Path.Combine(set, "StreamingAssets", Const.VERSION_NAME)))
            Build(source, set);

        var server = ContentServer.Start(new ContentServerOptions { Root = Path.Combine(set, "server"), Host = "127.0.0.1", Port = 0 });
        try
        {
            var demo = new EmbeddedDemo(set, persistentData ?? Path.Combine(root, "PersistentData"), server);
            Directory.CreateDirectory(demo.PersistentData);
            if (persistentData is null)
                ForgetDownloadedPacks(demo.PersistentData);
            var overrideJson = JsonSerializer.Serialize(new Dictionary<string, string> { ["url"] = demo.BootConfigUrl });
            AtomicFile.WriteAllBytes(Path.Combine(demo.PersistentData, Const.MY_BOOT_CONFIG_NAME), Encoding.UTF8.GetBytes(overrideJson));
            return demo;
        }
        catch
        {
            server.Dispose();
            throw;
        }
    }

    /// <summary>
    /// The demo's own persistent data starts each run without the packs an earlier run downloaded,
    /// so every run shows the update phase: the pack left on the server is offered and fetched again.
    /// </summary>
    private static void ForgetDownloadedPacks(string persistentData)
    {
        var packs = Path.Combine(persistentData, "Pack");
        if (Directory.Exists(packs))
            Directory.Delete(packs, recursive: true);
    }

    /// <summary>$XDG_CACHE_HOME/Vorn/demo, else ~/.cache/Vorn/demo.</summary>
    public static string DefaultCacheRoot()
    {
        var cache = Environment.GetEnvironmentVariable("XDG_CACHE_HOME");
        if (string.IsNullOrEmpty(cache) || !Path.IsPathRooted(cache))
            cache = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".cache");
        return Path.Combine(cache, "Vorn", "demo");
    }

    /// <summary>The first 16 hex digits of SHA-256 over every source file's relative path and bytes, in ordinal order.</summary>
    public static string SourceHash(string source)
    {
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        var files = Directory.GetFiles(source, "*", SearchOption.AllDirectories)
            .Select(f => (Relative: Path.GetRelativePath(source, f).Replace('\\', '/'), Full: f))
            .OrderBy(f => f.Relative, StringComparer.Ordinal);
        foreach (var (relative, full) in files)
        {
            hash.AppendData(Encoding.UTF8.GetBytes(relative + "\n"));
            var bytes = File.ReadAllBytes(full);
            hash.AppendData(BitConverter.GetBytes((long)bytes.Length));
            hash.AppendData(bytes);
        }
        return Convert.ToHexString(hash.GetHashAndReset())[..16].ToLowerInvariant();
    }

    public void Dispose() => _server.Dispose();

    private static void Build(string source, string set)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(set)!);
        using var output = new StringWriter();
        int code;
        try
        {
            code = new ContentCommand().Run(["build", source, set], new CliContext(output, output, Stream.Null));
        }
        catch (UsageException ex)
        {
            throw new InvalidOperationException("The embedded demo could not be built from " + source + ": " + ex.Message, ex);
        }
        if (code != 0)
            throw new InvalidOperationException("The embedded demo could not be built from " + source + ": " + output.ToString().Trim());
    }
}
