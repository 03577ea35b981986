/*
 * Turns a content source folder into installed and downloadable files: bundles, a script pack,
 * sound banks, version and boot settings. Build drives it in one pass: CollectBundles assigns
 * asset paths to bundles, WriteBundle makes and test-loads each bundle, and WritePack spreads the
 * results over the described packs. Two maps with the same keys tie these steps together, one from
 * file name to bytes and one from file name to pack name, so a file reaches the output by being
 * entered in both. Output goes through a ContentOutput that is committed last, while pack inputs
 * are staged in a temporary folder. Faults in the source surface as ContentSourceException.
 */
using System.Globalization;
using System.Text;
using System.Text.Json.Nodes;
using Streaming;
using Vorn.Engine;
using Vorn.Tools.Commands;

namespace Vorn.Tools.Content;

/// <summary>
/// Builds a content set from a content source (docs/content-source.md) into OUT/StreamingAssets and
/// OUT/server (docs/content-set.md). The same source always gives the same bytes.
/// </summary>
internal sealed class ContentBuilder(string source, string output, string? bootConfigUrl, PackLogCapture log)
{
    public const string BundleManifestBundle = ContentDescriptionReader.BundleManifestBundle;

    // The keys the client asks for, lower-cased as the client lower-cases them.
    public static readonly string BundleManifestAsset = "Assets/bundle_manifest.json".ToLowerInvariant();
    public static readonly string ShaderVariantAsset = "Assets/Res/ShaderVariants.shadervariants".ToLowerInvariant();

    /// <summary>
    /// Maps an asset path to the bundle that claimed it and to the source path as written, which
    /// the clash messages show. ClaimPath fills it while CollectBundles runs. Claims are not
    /// cleared, so a second Build on the same instance would collide with those of the first; use a
    /// new builder for each build.
    /// </summary>
    private readonly Dictionary<string, (string Bundle, string Source)> _assetOwners = new(StringComparer.Ordinal);

    public BuildSummary Build()
    {
        if (!Directory.Exists(source))
            throw new ContentSourceException(source + ": source folder not found");
        var description = ContentDescriptionReader.Read(source);

        // This must come before the shader variant check, which looks in _assetOwners, and that is
        // empty until the bundles have claimed their assets.
        var bundles = CollectBundles(description);
        if (!_assetOwners.ContainsKey(ShaderVariantAsset))
            throw new ContentSourceException("the shader variant collection the boot warms up, " + ShaderVariantAsset + ", is in no bundle; add it to one");

        // The two maps get the same keys: WritePack picks names by pack from packOf and then
        // indexes files with them, so a name entered only in packOf would throw there.
        var files = new Dictionary<string, byte[]>(StringComparer.Ordinal);
        var packOf = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var (bundle, pack) in bundles)
        {
            files[bundle.Name] = WriteBundle(bundle);
            packOf[bundle.Name] = pack;
        }
        // The manifest lists the assets of the collected bundles only. Its own bundle is not among
        // them, and ClaimPath refuses a source asset with its path.
        var manifest = BundleManifestOf(description, bundles.Select(b => b.Bundle));
        files[BundleManifestBundle] = BundleWriter.Write([new BundleInput(BundleManifestAsset, AssetKind.Text, ContentJson.Record(manifest))]);
        packOf[BundleManifestBundle] = description.BundleManifestPack;

        using var stage = new Stage();
        // Without an audio section the list is empty and the bank loop near the end writes
        // nothing. Building the banks here reports their faults before the output is begun, and
        // gives AddIdsModule the ids it needs.
        var banks = description.Audio is { } audio ? AudioBanks.Build(SourceFiles.Join(source, audio.Folder), audio.Folder) : [];
        if (description.Lua is { } lua)
        {
            var pack = description.Pack(lua.Pack);
            // Only for an installed pack of kind Single does WritePack put the file itself into
            // the streaming assets; the other installed kinds leave it inside the pack file alone.
            if (!pack.Installed || pack.Kind != PackKind.Single)
                throw new ContentSourceException(ContentDescription.FileName + ": $.lua.pack \"" + lua.Pack
                    + "\" must be an installed pack of type \"single\": the script loader opens " + Const.LUA_BASE_PACK + " as a file of its own in the streaming assets");
            var scripts = ScriptPacks.Scripts(SourceFiles.Join(source, lua.Folder), lua.Folder);
            // The ids module has to join the scripts before ScriptPacks.Write, or the pack would
            // lack it. It is written only when there is also a Lua section.
            if (description.Audio?.IdsModule is { } module)
                AddIdsModule(scripts, module, banks, stage, lua.Folder);
            var scriptsPack = stage.File("lua_base.pack");
            ScriptPacks.Write(scripts, scriptsPack, null, log);
            // Reading the staged pack back into files lets WritePack hash, size and place it like
            // any bundle.
            files[Const.LUA_BASE_PACK] = File.ReadAllBytes(scriptsPack);
            packOf[Const.LUA_BASE_PACK] = lua.Pack;
        }

        using var set = ContentOutput.Begin(output, source);
        // Filling in packs does real work: ToArray runs WritePack for each pack in the order of
        // the description, and each call writes that pack's files to the output before the info
        // record itself is written below.
        var info = new AssetPackInfo
        {
            appType = description.App.AppType,
            bigVersion = description.App.Version.bigVersion,
            appVersion = description.App.Version.appVersion,
            assetVersion = description.App.Version.assetVersion,
            inAppPacks = description.Packs.Where(p => p.Installed).Select(p => p.Name).ToArray(),
            packs = description.Packs.Select(p => WritePack(p, files, packOf, set, stage, description)).ToArray(),
        };
        set.Write(ContentOutput.StreamingAssets + "/" + Const.ASSET_PACK_INFO_NAME, ContentJson.Record(info));
        set.Write(ContentOutput.StreamingAssets + "/" + Const.VERSION_NAME, ContentJson.Record(description.App.Version));
        set.Write(ContentOutput.StreamingAssets + "/" + Const.PLATFORM_ARG_NAME, ContentJson.Object(description.PlatformArgs));
        // The client takes the file's whole text as the address: no line end.
        set.Write(ContentOutput.StreamingAssets + "/" + Const.BOOT_CONFIG_NAME, Encoding.UTF8.GetBytes(bootConfigUrl ?? description.BootConfigUrl));
        var bootConfig = new JsonObject();
        foreach (var (key, value) in description.BootConfig)
            bootConfig[key] = value;
        set.Write(ContentOutput.Server + "/" + ContentDescription.BootConfigFileName, ContentJson.Object(bootConfig));
        // Banks are in neither files nor packOf, so they belong to no pack and the pack info does
        // not list them. A bank "Voice" in language folder "en" lands at
        // Audio/GeneratedSoundBanks/PLATFORM/en/Voice.vbank, one of every language directly below
        // PLATFORM. Write throws if a bank does not read back, which is still before the commit.
        foreach (var bank in banks)
            set.Write(ContentOutput.StreamingAssets + "/" + AudioBanks.InstalledFolder + description.Audio!.Platform + "/" + bank.InstalledName, bank.File.Write());
        // Commit follows the last write, so an exception in any step above leaves the method
        // without reaching it.
        set.Commit();
        return new BuildSummary(files.Count, description.Packs.Count, info.inAppPacks.Length, set.StreamingAssetsFiles, set.ServerFiles, banks.Count);
    }

    /// <summary>The banks' ids as a Lua module in the base script pack, under the entry a require of <paramref name="module"/> asks for.</summary>
    private static void AddIdsModule(SortedDictionary<string, string> scripts, string module, List<BuiltBank> banks, Stage stage, string luaFolder)
    {
        // The name the script loader looks the module up by.
        var entry = ScriptsLoader.EntryName(module);
        // Assigning to scripts[entry] below would silently replace a script of the same entry, so
        // the clash is refused first.
        if (scripts.ContainsKey(entry))
            throw new ContentSourceException(ContentDescription.FileName + ": $.audio.idsModule \"" + module + "\" is also a script of " + luaFolder
                + " (both would be the entry " + entry + "); rename one");
        // A fixed line end keeps the module's bytes the same on each platform, where the default
        // would follow the system.
        var text = new StringWriter { NewLine = "\n" };
        Vorn.Audio.AudioIdsLua.Write(banks.Select(b => b.File.Bank), text);
        var file = stage.File("audio_ids.lua");
        File.WriteAllText(file, text.ToString());
        scripts[entry] = file;
    }

    /// <summary>
    /// Declared bundles come first, in the order of the description, then those made from the UI
    /// packages. When a UI asset clashes with a declared one, the declared bundle is therefore the
    /// owner named in the error.
    /// </summary>
    private List<(BundleSource Bundle, string Pack)> CollectBundles(ContentDescription description)
    {
        var bundles = new List<(BundleSource, string)>();
        for (var i = 0; i < description.Bundles.Count; i++)
        {
            var declared = description.Bundles[i];
            var where = ContentDescription.FileName + ": $.bundles[" + i.ToString(CultureInfo.InvariantCulture) + "]";
            var assets = new SortedDictionary<string, string>(StringComparer.Ordinal);
            foreach (var listed in declared.Assets)
            {
                // A trailing slash marks a folder, and it also serves as the joint: "Assets/UI/"
                // and the file "icons/a.png" below it are claimed as "Assets/UI/icons/a.png".
                if (listed.EndsWith('/'))
                {
                    var folder = SourceFiles.Join(source, listed);
                    if (!Directory.Exists(folder))
                        throw new ContentSourceException(where + ": folder " + listed + " not found in the source folder");
                    var below = SourceFiles.Below(folder);
                    if (below.Count == 0)
                        throw new ContentSourceException(where + ": folder " + listed + " holds no files");
                    foreach (var file in below)
                        Claim(assets, declared.Name, listed + file);
                }
                else
                {
                    var file = SourceFiles.Join(source, listed);
                    if (Directory.Exists(file))
                        throw new ContentSourceException(where + ": " + listed + " is a folder; write it as \"" + listed + "/\" to take every file below it");
                    if (!File.Exists(file))
                        throw new ContentSourceException(where + ": asset " + listed + " not found in the source folder");
                    Claim(assets, declared.Name, listed);
                }
            }
            bundles.Add((new BundleSource(declared.Name, assets, where), declared.Pack));
        }
        if (description.Ui is { } ui)
        {
            foreach (var bundle in UiPackages.Read(SourceFiles.Join(source, ui.Folder), ui.Folder, ui.Prefix))
            {
                if (description.Bundles.Any(b => b.Name == bundle.Name))
                    throw new ContentSourceException(ContentDescription.FileName + ": the bundle \"" + bundle.Name
                        + "\" is one the builder writes for the UI packages; rename the declared bundle");
                // The file path is made relative to the source with forward slashes, the form
                // Claim records, so that ClaimPath can compare the two as plain strings.
                foreach (var (asset, file) in bundle.Assets)
                    ClaimPath(bundle.Name, asset, Path.GetRelativePath(source, file).Replace('\\', '/'));
                bundles.Add((bundle, ui.Pack));
            }
        }
        return bundles;
    }

    /// <summary>
    /// Adds one source file to a bundle under its lower-cased path. ClaimPath runs before the entry
    /// is stored, so a refused asset does not get into the bundle.
    /// </summary>
    private void Claim(SortedDictionary<string, string> assets, string bundle, string relative)
    {
        var asset = relative.ToLowerInvariant();
        // Listing a file twice in one bundle is allowed: "Assets/UI/" together with
        // "Assets/UI/Logo.png" meets the logo a second time and returns here. If the spellings
        // differ, as in "Logo.png" and "logo.png", the source does not match and ClaimPath throws.
        // The owner lookup cannot miss, because an asset enters the bundle only after it was
        // claimed.
        if (assets.ContainsKey(asset) && _assetOwners[asset].Source == relative)
            return;
        ClaimPath(bundle, asset, relative);
        assets[asset] = SourceFiles.Join(source, relative);
    }

    /// <summary>
    /// Records the owner of an asset path across the whole content set, or throws if it has one.
    /// The comparison is ordinal, so the path must arrive in lower case to match: Claim lowers it,
    /// while UI bundle keys are used as they come.
    /// </summary>
    private void ClaimPath(string bundle, string asset, string relative)
    {
        if (asset == BundleManifestAsset)
            throw new ContentSourceException(relative + ": the asset " + asset + " is the bundle manifest, which the builder writes itself");
        if (_assetOwners.TryGetValue(asset, out var owner))
        {
            throw new ContentSourceException(owner.Source == relative
                ? "the asset " + relative + " is in two bundles: " + owner.Bundle + " and " + bundle
                : relative + " and " + owner.Source + " are both the asset " + asset + " (asset paths are compared ignoring case)");
        }
        _assetOwners[asset] = (bundle, relative);
    }

    /// <summary>The bundle's bytes, after every asset in it has been loaded once the way the client will.</summary>
    private byte[] WriteBundle(BundleSource bundle)
    {
        ObjectTemplates.Check(bundle, source);
        byte[] bytes;
        try
        {
            // The files are read while the writer enumerates the inputs, so the reads too happen
            // inside this try. An ArgumentException becomes a fault of the source that names the
            // bundle.
            bytes = BundleWriter.Write(bundle.Assets.Select(a => new BundleInput(a.Key, AssetKinds.FromPath(a.Key), File.ReadAllBytes(a.Value))));
        }
        catch (ArgumentException ex)
        {
            throw new ContentSourceException(bundle.ShownAs + ": bundle " + bundle.Name + ": " + ex.Message);
        }
        // Clearing first keeps messages of earlier bundles out of LastError, which supplies the
        // reason in the errors below.
        log.Clear();
        var loaded = AssetBundle.LoadFromMemory(bytes, bundle.Name)
            ?? throw new ContentSourceException("bundle " + bundle.Name + " does not load: " + log.LastError("unknown failure"));
        try
        {
            // Maps each asset back to its source path, so that errors name "Assets/UI/Logo.png" as
            // the user wrote it and not the lower-cased key.
            var shownAs = bundle.Assets.ToDictionary(a => a.Key, a => Path.GetRelativePath(source, a.Value).Replace('\\', '/'), StringComparer.Ordinal);
            foreach (var (asset, file) in shownAs)
            {
                if (loaded.LoadAsset<EngineAsset>(asset) is null)
                    throw new ContentSourceException(file + " cannot be loaded as a "
                        + AssetKinds.FromPath(asset).ToString().ToLowerInvariant() + " asset: " + log.LastError("unknown failure"));
            }
            Skeletons.Check(loaded, bundle.Name, shownAs);
        }
        finally
        {
            // The test load is undone even when a check throws, so the bundle does not stay
            // loaded.
            loaded.Unload(true);
        }
        return bytes;
    }

    /// <summary>
    /// Each asset path appears once, since ClaimPath allows one owner, and the ordinal sort fixes
    /// the order whatever the bundles' order. Dependencies come from the declared bundles only: one
    /// without any gets no entry, nor do the UI bundles.
    /// </summary>
    private BundleManifest BundleManifestOf(ContentDescription description, IEnumerable<BundleSource> bundles) => new()
    {
        assetPathToBundleNames = bundles.SelectMany(b => b.Assets.Keys.Select(a => new AssetPathToBundleName { assetPath = a, bundleName = b.Name }))
            .OrderBy(a => a.assetPath, StringComparer.Ordinal).ToArray(),
        bundleDeps = description.Bundles.Where(b => b.Deps.Count > 0)
            .Select(b => new BundleDep { bundleName = b.Name, depBundleNames = b.Deps.ToArray() }).ToArray(),
    };

    /// <summary>
    /// Writes one pack to the output and returns its record for the pack info. It needs files and
    /// packOf complete, as it finds the pack's content by searching packOf for the pack's name.
    /// </summary>
    private AssetPackDetail WritePack(PackDescription pack, Dictionary<string, byte[]> files, Dictionary<string, string> packOf,
        ContentOutput set, Stage stage, ContentDescription description)
    {
        var names = packOf.Where(p => p.Value == pack.Name).Select(p => p.Key).Order(StringComparer.Ordinal).ToList();
        if (names.Count == 0)
            throw new ContentSourceException(ContentDescription.FileName + ": pack \"" + pack.Name + "\" holds no files; put a bundle into it or remove it");
        var version = description.App.Version;
        // Version 1.2.3 gives "AppPack/1.2.3/" and then the app type. A pack that is not installed
        // puts its pack file directly there and its loose files in a subfolder named after the
        // pack.
        var remote = ContentOutput.Server + "/" + string.Format(CultureInfo.InvariantCulture, "AppPack/{0}.{1}.{2}/{3}/",
            version.bigVersion, version.appVersion, version.assetVersion, description.App.AppType);
        var detail = new AssetPackDetail
        {
            name = pack.Name,
            tag = pack.Tag,
            type = pack.Kind switch
            {
                PackKind.Pack => AssetPackType.Pack,
                PackKind.Single => AssetPackType.Single,
                _ => AssetPackType.PackAndSingle,
            },
            details = names.Select(n => new AssetDetail { name = n, md5 = Streaming.MD5.ComputeHash(files[n]), size = files[n].Length }).ToArray(),
            // A pack without a pack file downloads as its files: their total.
            size = names.Sum(n => (long)files[n].Length),
        };
        // Pack and PackAndSingle get a pack file. Its hash and length then replace the figures in
        // the record: files of 100 and 50 bytes give a size of 150 for Single, but the pack file's
        // own length here. A Single pack gets no hash of its own, only those of its files.
        if (pack.Kind != PackKind.Single)
        {
            var folder = stage.Folder(pack.Name);
            foreach (var name in names)
            {
                // A name may contain folders, so the parent is created before the file is written.
                var staged = SourceFiles.Join(folder, name);
                Directory.CreateDirectory(Path.GetDirectoryName(staged)!);
                File.WriteAllBytes(staged, files[name]);
            }
            // The packer writes to the reserved path itself, so hash and length can be taken only
            // after Pack has succeeded.
            var packFile = set.Reserve((pack.Installed ? ContentOutput.StreamingAssets + "/" : remote) + pack.Name + Const.PACK_FILE_SUFFIX);
            if (!VornFilePacker.Pack(folder, packFile, null))
                throw new ContentSourceException("could not write the pack " + pack.Name + ": " + log.LastError("unknown failure"));
            detail.md5 = Streaming.MD5.ComputeFileHash(packFile);
            detail.size = new System.IO.FileInfo(packFile).Length;
        }
        // A pack that is not installed gets its loose files on the server whatever its kind, even
        // beside a pack file. An installed one gets them only as Single; otherwise its content is
        // in the pack file alone.
        foreach (var name in names)
        {
            if (!pack.Installed)
                set.Write(remote + pack.Name + "/" + name, files[name]);
            else if (pack.Kind == PackKind.Single)
                set.Write(ContentOutput.StreamingAssets + "/" + name, files[name]);
        }
        return detail;
    }

    /// <summary>A temporary folder for the inputs of packs; removed when the build ends.</summary>
    private sealed class Stage : IDisposable
    {
        private readonly string _root = Directory.CreateTempSubdirectory("vorn-content-").FullName;

        /// <summary>
        /// The "packs" level keeps a pack's folder apart from the files that File places at the
        /// root, even if a pack is named like one of them.
        /// </summary>
        public string Folder(string name) => Directory.CreateDirectory(Path.Combine(_root, "packs", name)).FullName;

        /// <summary>
        /// Only composes the path; the caller creates the file.
        /// </summary>
        public string File(string name) => Path.Combine(_root, name);

        public void Dispose() => Directory.Delete(_root, recursive: true);
    }
}

/// <summary>
/// Files counts the names placed in packs, not the files on disk: three bundles, the manifest
/// bundle and the script pack make 5, even if a pack stores them both packed and loose. Sound banks
/// are counted apart.
/// </summary>
internal sealed record BuildSummary(int Files, int Packs, int InstalledPacks, int StreamingAssetsFiles, int ServerFiles, int SoundBanks);
