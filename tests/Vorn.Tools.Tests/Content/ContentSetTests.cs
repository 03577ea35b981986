/*
 * Checks the demo build's output tree: what is installed under StreamingAssets, what goes to the
 * server folder, and whether packs, bundles, manifests, scripts, skeletons and sound banks read
 * back correctly. The tests share one build and only read it. OpenBundle and FileBytes use the
 * install manifest to decide whether a file comes from an installed pack or from the server tree.
 * Tests that open packs or bundles create a world first and keep it alive while they read. Opened
 * bundles and packs are held in static state, which is why many tests end with static unload and
 * release calls.
 */
using System.Numerics;
using System.Text;
using Streaming;
using Vorn.Audio;
using Vorn.Engine;
using Vorn.Skeleton;
using Vorn.UI;
using Xunit;

namespace Vorn.Tools.Tests.Content;

/// <summary>The demo's built content set, file by file, read with the classes the client reads it with.</summary>
public sealed class ContentSetTests(DemoBuild demo) : IClassFixture<DemoBuild>
{
    /// <summary>
    /// Folder of the remote packs below the server root: the version as big.app.asset, then the app
    /// type. It must agree with the 1, 0, 1 and "desktop" that the install manifest test expects.
    /// </summary>
    private const string Remote = "AppPack/1.0.1/desktop/";

    /// <summary>
    /// One line per asset: its lower-case path, a tab, its bundle. The list is compared in sequence
    /// with the bundle manifest, so a new demo asset needs its line at the right place in path
    /// order, not at the end.
    /// </summary>
    private static readonly string[] DemoAssets =
    [
        "assets/res/characters/walker.atlas.json\tassetbundle/characters.bundle",
        "assets/res/characters/walker.png\tassetbundle/characters.bundle",
        "assets/res/characters/walker.skel.json\tassetbundle/characters.bundle",
        "assets/res/effects/soft_dot.png\tassetbundle/effects.bundle",
        "assets/res/effects/sparkles.prefab\tassetbundle/effects.bundle",
        "assets/res/shadervariants.shadervariants\tassetbundle/shader_collection.bundle",
        "assets/res/storymap/grass.png\tassetbundle/storymap.bundle",
        "assets/res/storymap/house.png\tassetbundle/storymap.bundle",
        "assets/res/storymap/lantern.png\tassetbundle/storymap.bundle",
        "assets/res/storymap/lantern.prefab\tassetbundle/storymap.bundle",
        "assets/res/storymap/paving.png\tassetbundle/storymap.bundle",
        "assets/res/storymap/sign.png\tassetbundle/storymap.bundle",
        "assets/res/storymap/spark.png\tassetbundle/storymap.bundle",
        "assets/res/storymap/storymap.prefab\tassetbundle/storymap.bundle",
        "assets/res/storymap/tree.png\tassetbundle/storymap.bundle",
        "assets/res/storymap/well.png\tassetbundle/storymap.bundle",
        "assets/res/text/credits.txt\tassetbundle/text.bundle",
        "assets/res/text/items.json\tassetbundle/text.bundle",
        "assets/res/text/welcome.txt\tassetbundle/text.bundle",
        "assets/res/textures/banner.png\tassetbundle/textures.bundle",
        "assets/res/textures/gradient.png\tassetbundle/textures.bundle",
        "assets/res/textures/icons/coin.png\tassetbundle/textures.bundle",
        "assets/res/textures/logo.png\tassetbundle/textures.bundle",
        "assets/res/ui/game_atlas0.png\tassetbundle/ui/game.bundle",
        "assets/res/ui/game_fui.bytes\tassetbundle/ui_bytes.bundle",
    ];

    /// <summary>
    /// Reads and parses the file again on each access, so tests that need it repeatedly keep the
    /// result in a local.
    /// </summary>
    private AssetPackInfo PackInfo => JsonRecords.FromJson<AssetPackInfo>(File.ReadAllText(Path.Combine(demo.StreamingAssets, Const.ASSET_PACK_INFO_NAME)));

    [Fact]
    public void The_set_holds_exactly_the_expected_files()
    {
        // The keys come in ordinal order, so capitals sort before small letters (Version.json
        // before asset_pack_info.json) and "." before "/" (extra.pack before extra/). A missing
        // file and an unexpected one both fail the comparison.
        Assert.Equal(
            [
                "StreamingAssets/Audio/GeneratedSoundBanks/Desktop/Demo.vbank", "StreamingAssets/Audio/GeneratedSoundBanks/Desktop/Init.vbank",
                "StreamingAssets/Version.json", "StreamingAssets/asset_pack_info.json", "StreamingAssets/base.pack",
                "StreamingAssets/boot_config.txt", "StreamingAssets/lua/lua_base.pack", "StreamingAssets/pa.json",
                "server/" + Remote + "extra.pack", "server/" + Remote + "extra/assetbundle/textures.bundle", "server/boot_config.json",
            ],
            ContentRun.Snapshot(demo.Out).Keys);
    }

    [Fact]
    public void Version_platform_arguments_and_boot_configuration_pointer_carry_the_description_values()
    {
        var version = JsonRecords.FromJson<Streaming.Version>(File.ReadAllText(Path.Combine(demo.StreamingAssets, Const.VERSION_NAME)));
        Assert.Equal((1, 0, 1, "demo-app-1", "dev", "debug", "Desktop"),
            (version.bigVersion, version.appVersion, version.assetVersion, version.appGit, version.worldLine, version.buildType, version.buildTarget));

        // The boot configuration is left empty here, so the agent values below can only come from
        // the platform arguments.
        var pa = new BootConfig("{}", File.ReadAllText(Path.Combine(demo.StreamingAssets, Const.PLATFORM_ARG_NAME)), version);
        Assert.Equal(1, pa.GetAgentID());
        Assert.Equal("demo", pa.GetAgentFlag());

        // The file is the bare address; even a trailing line break would fail this.
        Assert.Equal("http://127.0.0.1:8600/boot_config.json", File.ReadAllText(Path.Combine(demo.StreamingAssets, Const.BOOT_CONFIG_NAME)));
    }

    [Fact]
    public void Server_boot_configuration_names_the_server_itself_through_the_template_tokens()
    {
        // The reverse of the platform argument check: the server's document is given and the
        // platform arguments are empty.
        var config = new BootConfig(File.ReadAllText(Path.Combine(demo.Server, "boot_config.json")), "{}", new Streaming.Version());
        // The tokens must still stand unreplaced in the built file, because the address is known
        // only when a server runs; ServedContentTests checks the replaced values.
        Assert.Equal("{{SERVER_URL}}", config.GetJsonValue("update_list"));
        Assert.Equal("{{SERVER_ORIGIN}}", config.GetPlatformUrl());
        Assert.Equal("Vorn demo content", config.GetJsonValue("notice"));
    }

    [Fact]
    public void Install_manifest_lists_the_packs_and_every_file_with_its_real_hash_and_size()
    {
        var info = PackInfo;
        Assert.Equal(("desktop", 1, 0, 1), (info.appType, info.bigVersion, info.appVersion, info.assetVersion));
        Assert.Equal(["base", "scripts"], info.inAppPacks);
        // The order matters below: packs[0] is "base" and packs[2] is "extra".
        Assert.Equal(["base", "scripts", "extra"], info.packs.Select(p => p.name));
        // "scripts" is a Single pack, with loose files instead of one pack file, so the whole-file
        // check below covers only the two others.
        Assert.Equal([AssetPackType.Pack, AssetPackType.Single, AssetPackType.Pack], info.packs.Select(p => p.type));
        Assert.Equal([AssetPackTag.Base, AssetPackTag.Base, AssetPackTag.Other], info.packs.Select(p => p.tag));

        var basePack = Path.Combine(demo.StreamingAssets, "base.pack");
        var extraPack = Path.Combine(demo.Server, Remote, "extra.pack");
        Assert.Equal((Streaming.MD5.ComputeFileHash(basePack), new System.IO.FileInfo(basePack).Length), (info.packs[0].md5, info.packs[0].size));
        Assert.Equal((Streaming.MD5.ComputeFileHash(extraPack), new System.IO.FileInfo(extraPack).Length), (info.packs[2].md5, info.packs[2].size));

        using var world = ContentRun.NewWorld();
        foreach (var pack in info.packs)
        {
            foreach (var file in pack.details)
            {
                // The bytes are fetched from where the pack's kind puts them, so a right hash
                // listed under the wrong name or pack fails as well.
                var bytes = FileBytes(pack, file.name);
                Assert.Equal((Streaming.MD5.ComputeHash(bytes), (long)bytes.Length), (file.md5, file.size));
            }
        }
    }

    [Fact]
    public void Installed_pack_is_only_in_the_streaming_assets_and_the_other_only_on_the_server()
    {
        using var world = ContentRun.NewWorld();
        var installed = VornFilePacker.FromFile(Path.Combine(demo.StreamingAssets, "base.pack"));
        Assert.NotNull(installed);
        // Record names are compared in stored order. The textures bundle must be absent, since it
        // belongs to the remote pack.
        Assert.Equal(
            ["assetbundle/bundle_manifest.json_bundle", "assetbundle/characters.bundle", "assetbundle/effects.bundle",
             "assetbundle/shader_collection.bundle", "assetbundle/storymap.bundle", "assetbundle/text.bundle",
             "assetbundle/ui/game.bundle", "assetbundle/ui_bytes.bundle"],
            installed.ListRecords()!.Select(r => r.Name));
        // A remote pack exists on the server in two forms, a whole .pack and a folder of single
        // files; an installed pack must have neither.
        Assert.False(File.Exists(Path.Combine(demo.Server, Remote, "base.pack")));
        Assert.False(Directory.Exists(Path.Combine(demo.Server, Remote, "base")));

        var remote = VornFilePacker.FromFile(Path.Combine(demo.Server, Remote, "extra.pack"));
        Assert.NotNull(remote);
        Assert.Equal(["assetbundle/textures.bundle"], remote.ListRecords()!.Select(r => r.Name));
        // The single file the client downloads is the same bundle as the one inside the whole pack.
        Assert.Equal(File.ReadAllBytes(Path.Combine(demo.Server, Remote, "extra", "assetbundle", "textures.bundle")), remote.GetFile("assetbundle/textures.bundle"));
        Assert.False(File.Exists(Path.Combine(demo.StreamingAssets, "extra.pack")));
        // The packs opened through FromFile are not released one by one; this static call does it
        // while the world still exists.
        VornFilePacker.ReleaseAll();
    }

    [Fact]
    public void Bundle_manifest_maps_every_asset_to_its_bundle_and_declares_the_dependencies()
    {
        using var world = ContentRun.NewWorld();
        var manifest = ReadBundleManifest();
        // Each entry is flattened to the "path, tab, bundle" form of DemoAssets, so a failure
        // shows the asset and its bundle together.
        Assert.Equal(DemoAssets, manifest.assetPathToBundleNames.Select(a => a.assetPath + "\t" + a.bundleName));
        // The map's bundle depends on the characters bundle for its walking skeleton.
        Assert.Equal(
            ["assetbundle/textures.bundle: assetbundle/text.bundle", "assetbundle/storymap.bundle: assetbundle/characters.bundle"],
            manifest.bundleDeps.Select(d => d.bundleName + ": " + string.Join(", ", d.depBundleNames)));
        VornFilePacker.ReleaseAll();
    }

    [Fact]
    public void Every_bundle_opens_where_the_client_finds_it_and_holds_its_declared_assets()
    {
        using var world = ContentRun.NewWorld();
        var manifest = ReadBundleManifest();
        var info = PackInfo;
        // Keeps each bundle for the checks after the loop, because opening the same one again
        // would be refused.
        var opened = new Dictionary<string, AssetBundle>();
        foreach (var group in manifest.assetPathToBundleNames.GroupBy(a => a.bundleName))
        {
            var bundle = opened[group.Key] = OpenBundle(info, group.Key);
            // The manifest's paths are sorted ordinally to match the order in which the bundle
            // lists its names. This catches an asset that is in the bundle but not declared, as
            // well as the opposite.
            Assert.Equal(group.Select(a => a.assetPath).Order(StringComparer.Ordinal), bundle.GetAllAssetNames());
            // Loading as the base type EngineAsset lets one check cover textures, texts, prefabs
            // and the shader collection alike.
            foreach (var asset in group)
                Assert.NotNull(bundle.LoadAsset<EngineAsset>(asset.assetPath));
        }

        var texture = opened["assetbundle/textures.bundle"].LoadAsset<Texture>("assets/res/textures/logo.png");
        Assert.Equal((32, 32), (texture!.Width, texture.Height));
        var shaders = opened["assetbundle/shader_collection.bundle"].LoadAsset<ShaderVariantCollection>("assets/res/shadervariants.shadervariants");
        Assert.Equal(3, shaders!.WarmUp());
        var welcome = opened["assetbundle/text.bundle"].LoadAsset<TextAsset>("assets/res/text/welcome.txt");
        Assert.Equal(File.ReadAllText(Path.Combine(ContentRun.DemoSource, "Assets", "Res", "Text", "welcome.txt")), welcome!.Text);
        // Bundles are unloaded before the packs they were opened from are released, and both
        // before the world is disposed at the end of the method.
        AssetBundle.UnloadAllAssetBundles(true);
        VornFilePacker.ReleaseAll();
    }

    [Fact]
    public void UI_package_description_and_its_resource_file_are_registry_assets()
    {
        using var world = ContentRun.NewWorld();
        var info = PackInfo;
        // The package description and its atlas image lie in two different bundles, so each is
        // opened separately, and only once.
        var description = OpenBundle(info, "assetbundle/ui_bytes.bundle").LoadAsset<TextAsset>("assets/res/ui/game_fui.bytes");
        var package = PackageDescriptionReader.Read(description!.Bytes);
        Assert.Equal("Game", package.Name);
        // Single fails the test when the item or the child is missing, and also when two share the
        // name.
        var slider = package.Items.Single(i => i.Name == "MainScreen").Component!.Children.Single(c => c.Name == "sld_ambience");
        // In order: a range of 0 to 100, a start value of 80, whole numbers only, in steps of 10.
        Assert.Equal((ChildType.Slider, 0, 100, 80, true, 10), (slider.Type, slider.Min, slider.Max, slider.Value, slider.WholeNumbers, slider.Step));
        var atlas = OpenBundle(info, "assetbundle/ui/game.bundle").LoadAsset<Texture>("assets/res/ui/game_atlas0.png");
        Assert.Equal((64, 32), (atlas!.Width, atlas.Height));
        AssetBundle.UnloadAllAssetBundles(true);
        VornFilePacker.ReleaseAll();
    }

    [Fact]
    public void Base_script_pack_holds_every_script_under_its_module_entry_name()
    {
        using var world = ContentRun.NewWorld();
        var pack = VornFilePacker.FromFile(Path.Combine(demo.StreamingAssets, "lua", "lua_base.pack"));
        Assert.NotNull(pack);
        // An entry name is the script's path below the Lua folder in lower case, with .lua turned
        // into .bytes. A script added to the demo must be added here in sorted place.
        Assert.Equal(["core/entry/lua_entry.bytes", "game/audio_demo.bytes", "game/audio_ids.bytes", "game/camera_demo.bytes", "game/clock.bytes", "game/debug_panel.bytes", "game/effects_demo.bytes", "game/lantern_demo.bytes", "game/routine.bytes", "game/screen.bytes", "game/screenfx_demo.bytes", "game/storymap_demo.bytes", "game/storymap_walk.bytes", "game/update.bytes", "game/voice_demo.bytes"], pack.ListRecords()!.Select(r => r.Name));
        // Extra data is what a patch pack carries, namely its base's MD5; the base pack itself has
        // none.
        Assert.False(pack.HasExtData);
        Assert.Equal(File.ReadAllBytes(Path.Combine(ContentRun.DemoSource, "Lua", "core", "entry", "lua_entry.lua")), pack.GetFile("core/entry/lua_entry.bytes"));
        Assert.Contains("update", Encoding.UTF8.GetString(pack.GetFile("core/entry/lua_entry.bytes")!), StringComparison.Ordinal);
        VornFilePacker.ReleaseAll();
    }

    [Fact]
    public void The_character_skeleton_and_the_particle_dot_read_back_from_their_bundles()
    {
        using var world = ContentRun.NewWorld();
        var info = PackInfo;
        var characters = OpenBundle(info, "assetbundle/characters.bundle");
        var atlasBytes = characters.LoadAsset<TextAsset>("assets/res/characters/walker.atlas.json")!.Bytes;
        var skeletonBytes = characters.LoadAsset<TextAsset>("assets/res/characters/walker.skel.json")!.Bytes;
        Assert.Equal(File.ReadAllBytes(Path.Combine(ContentRun.DemoSource, "Assets", "Res", "Characters", "walker.skel.json")), skeletonBytes);

        var atlas = AtlasReader.Read("walker.atlas.json", atlasBytes);
        // The callback resolves the atlas the skeleton names. It ignores the name and hands back
        // the one atlas already read; SkeletonBuildTests checks which name is passed.
        var data = SkeletonReader.Read("walker.skel.json", skeletonBytes, _ => atlas);
        Assert.Equal(["root", "body", "head", "arm_left", "arm_right", "leg_left", "leg_right"], data.Bones.Select(b => b.Name));
        Assert.Equal(["idle", "walk"], data.Animations.Select(a => a.Name));
        // The page's path is built from the image name inside the atlas, so a wrong name there
        // fails the load.
        var page = characters.LoadAsset<Texture>("assets/res/characters/" + atlas.Pages[0].Image)!;
        Assert.Equal((atlas.Pages[0].Width, atlas.Pages[0].Height), (page.Width, page.Height));

        // Both animations loop without a jump: every bone is posed alike at the start and the end.
        foreach (var animation in data.Animations)
        {
            var start = Pose(data, animation.Name, 0);
            // Pose does not loop, so the full duration shows the last frame instead of wrapping to
            // the first, which would make the comparison meaningless.
            var end = Pose(data, animation.Name, animation.Duration);
            // Zip pairs the bones by position in the list. Only world positions are compared,
            // within 0.001 units, so a jump in a bone's own rotation shows only through the bones
            // attached to it.
            Assert.All(start.Zip(end), p => Assert.True(Vector2.Distance(p.First, p.Second) < 1e-3f, animation.Name + ": " + p.First + " vs " + p.Second));
        }

        var dot = OpenBundle(info, "assetbundle/effects.bundle").LoadAsset<Texture>("assets/res/effects/soft_dot.png")!;
        Assert.Equal((32, 32), (dot.Width, dot.Height));
        var pixels = dot.Pixels!;
        // Pixels are 4 bytes each in rows of 32, with alpha last: row 16, column 16 is pixel 528,
        // so its alpha is byte 528 * 4 + 3 = 2115.
        Assert.True(pixels[(16 * 32 + 16) * 4 + 3] > 240, "the dot is opaque in the middle");
        // Byte 3 is the alpha of the first pixel, a corner, which must be fully transparent.
        Assert.Equal(0, pixels[3]);
        AssetBundle.UnloadAllAssetBundles(true);
        VornFilePacker.ReleaseAll();
    }

    [Fact]
    public void The_demo_banks_load_from_the_installed_folder_and_the_ambience_follows_its_parameter()
    {
        using var engine = new AudioEngine(new AudioSettings { DefaultBankPath = Path.Combine(demo.StreamingAssets, "Audio", "GeneratedSoundBanks", "Desktop") });
        // The Init bank is loaded before the demo's own bank, and the player object is registered
        // before any event is posted to it.
        Assert.Equal(AudioResult.Success, engine.LoadInitBank(false));
        Assert.Equal(AudioResult.Success, AudioSource.Load(engine, "Demo"));
        const ulong player = 1;
        Assert.Equal(AudioResult.Success, engine.RegisterObject(player));
        string[] events = ["Play_Click", "Play_Ambience", "Stop_Ambience", "Play_Footstep", "Play_Music", "Stop_Music", "Music_To_Menu", "Music_To_Game"];
        // PostEvent returns 0 when it fails, so this shows that each name is an event the loaded
        // banks know.
        foreach (var name in events)
            Assert.NotEqual(0u, engine.PostEvent(AudioIds.FromName(name), player, AudioCallbackType.None, null));
        engine.StopAll(player);
        // Renders a moment after the stop so that sounds from the events above do not leak into
        // the measurements below.
        Render(engine, 0.1);

        Assert.NotEqual(0u, engine.PostEvent(AudioIds.FromName("Play_Ambience"), player, AudioCallbackType.None, null));
        // Only the last 4800 floats are measured, which is 2400 stereo frames, so the start of the
        // sound does not count. The slice needs a buffer at least that long.
        var loud = Rms(Render(engine, 1.5).AsSpan()[^4800..]);
        // Without the bypass the parameter could glide to 0, and part of the old volume might
        // remain in the measured tail.
        Assert.Equal(AudioResult.Success, engine.SetParameter(AudioIds.FromName("Ambience_Volume"), 0, player, bypassInterpolation: true));
        var silent = Rms(Render(engine, 0.5).AsSpan()[^4800..]);
        // The ratio demands a drop to under a thousandth: a loud level of 0.2 needs a silent one
        // below 0.0002. The lower bound of 0.01 makes sure there was real sound to begin with.
        Assert.True(loud > 0.01 && silent < loud / 1000, "ambience at the default volume " + loud + ", at 0 " + silent);
    }

    /// <summary>
    /// Builds a new skeleton per call, so no pose carries over from an earlier one, and advances it
    /// from 0 to the given time in one update. Returns each bone's world position in bone order,
    /// which lets two results be paired by index.
    /// </summary>
    private static Vector2[] Pose(SkeletonData data, string animation, float time)
    {
        var skeleton = new SkeletonAnimation(data) { AnimationName = animation, Loop = false };
        skeleton.Initialize();
        skeleton.Update(time);
        return skeleton.Skeleton.Bones.Select(b => new Vector2(b.WorldX, b.WorldY)).ToArray();
    }

    private static float[] Render(AudioEngine engine, double seconds)
    {
        // Two floats per frame, left and right interleaved: 0.5 s is half of SampleRate in frames,
        // so SampleRate floats.
        var buffer = new float[(int)(seconds * AudioEngine.SampleRate) * 2];
        engine.Render(buffer);
        // Rendering and callback delivery are separate steps; both run here so that callers need
        // only one call.
        engine.DeliverCallbacks();
        return buffer;
    }

    /// <summary>
    /// Root mean square, a measure of loudness: samples 3 and 4 give the root of (9 + 16) / 2,
    /// about 3.54. The sum is a double to keep precision over thousands of samples. An empty span
    /// gives NaN, which fails any comparison.
    /// </summary>
    private static double Rms(ReadOnlySpan<float> samples)
    {
        var sum = 0.0;
        foreach (var sample in samples)
            sum += sample * sample;
        return Math.Sqrt(sum / samples.Length);
    }

    /// <summary>
    /// Needs a living world, since it opens a bundle. The manifest is itself an asset in a bundle
    /// of the base pack, so the install manifest has to be read first to find it.
    /// </summary>
    private BundleManifest ReadBundleManifest()
    {
        var bundle = OpenBundle(PackInfo, "assetbundle/bundle_manifest.json_bundle");
        var text = bundle.LoadAsset<TextAsset>("assets/bundle_manifest.json");
        Assert.NotNull(text);
        var manifest = JsonRecords.FromJson<BundleManifest>(text.Text);
        // Unloading lets a test open this bundle again later. The text has been parsed by now, so
        // the returned manifest does not depend on the bundle.
        bundle.Unload(true);
        return manifest;
    }

    /// <summary>Opens a bundle (once per world: the engine refuses a second load of the same file and offset) from where the file registry would point: at its offset in an installed pack, or as the downloaded single file.</summary>
    private AssetBundle OpenBundle(AssetPackInfo info, string name)
    {
        // Throws when no pack lists the bundle, or when more than one does.
        var pack = info.packs.Single(p => p.details.Any(d => d.name == name));
        AssetBundle? bundle;
        // For example, assetbundle/characters.bundle is read at its offset inside base.pack, while
        // assetbundle/textures.bundle is opened as a file of its own below
        // server/AppPack/1.0.1/desktop/extra.
        if (info.inAppPacks.Contains(pack.name) && pack.type == AssetPackType.Pack)
            bundle = ContentRun.OpenFromPack(Path.Combine(demo.StreamingAssets, pack.name + ".pack"), name);
        else
        {
            bundle = AssetBundle.LoadFromFile(Path.Combine(demo.Server, Remote, pack.name, name));
        }
        Assert.NotNull(bundle);
        return bundle;
    }

    /// <summary>
    /// Three cases: a file of a remote pack is read from the pack's folder on the server, a file of
    /// an installed Single pack lies loose below StreamingAssets, and any other is taken out of the
    /// installed .pack file. The last case needs a world, as packs are read through the engine.
    /// </summary>
    private byte[] FileBytes(AssetPackDetail pack, string name)
    {
        if (!PackInfo.inAppPacks.Contains(pack.name))
            return File.ReadAllBytes(Path.Combine(demo.Server, Remote, pack.name, name));
        if (pack.type == AssetPackType.Single)
            return File.ReadAllBytes(Path.Combine(demo.StreamingAssets, name));
        return VornFilePacker.FromFile(Path.Combine(demo.StreamingAssets, pack.name + ".pack"))!.GetFile(name)!;
    }
}
