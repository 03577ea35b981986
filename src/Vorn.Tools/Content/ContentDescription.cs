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
    UiDescription? Ui,
    AudioDescription? Audio)
{
    public const string FileName = "content.json";
    public const string FormatName = "vorn-content";

    /// <summary>The newest version this builder reads; version 2 adds "audio", and version 1 descriptions read as before.</summary>
    public const int FormatVersion = 2;

    public const int AudioVersion = 2;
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

/// <param name="Folder">The bank sources, relative to the source folder.</param>
/// <param name="Platform">The platform folder the banks are installed under ("Desktop" or "Android").</param>
/// <param name="IdsModule">The Lua module (as scripts require it) that gets the banks' ids; none when null.</param>
public sealed record AudioDescription(string Folder, string Platform, string? IdsModule);
