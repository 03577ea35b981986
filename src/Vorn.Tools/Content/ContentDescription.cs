using System.Text.Json.Nodes;

namespace Vorn.Tools.Content;

/// <summary>What "content.json" declares, checked (docs/content-source.md).</summary>
public sealed record ContentDescription(
    AppDescription App,
    string BootConfigUrl,
    IReadOnlyList<KeyValuePair<string, string>> BootConfig,
    JsonObject PlatformArgs,
    IReadOnlyList<PackDescription> Packs,
    string BundleManifestPack,
    IReadOnlyList<BundleDescription> Bundles,
    ScriptsDescription? Lua,
    UiDescription? Ui)
{
    public const string FileName = "content.json";
    public const string FormatName = "vorn-content";
    public const int FormatVersion = 1;
    public const string DefaultBootConfigUrl = "http://127.0.0.1:8600/" + BootConfigFileName;

    /// <summary>The boot configuration's file name in the server tree.</summary>
    public const string BootConfigFileName = "boot_config.json";

    public PackDescription Pack(string name) => Packs.First(p => p.Name == name);
}

/// <summary>The version record and the app type of the build.</summary>
public sealed record AppDescription(string AppType, Streaming.Version Version);

public enum PackKind
{
    Pack,
    Single,
    PackAndSingle,
}

public sealed record PackDescription(string Name, bool Installed, PackKind Kind, Streaming.AssetPackTag Tag);

/// <param name="Assets">Source paths relative to the source folder: files, or folders ending in "/".</param>
public sealed record BundleDescription(string Name, string Pack, IReadOnlyList<string> Assets, IReadOnlyList<string> Deps);

public sealed record ScriptsDescription(string Folder, string Pack);

public sealed record UiDescription(string Folder, string Prefix, string Pack);
