/*
 * Builds content from a source folder that AudioSource provides and checks the sound banks that
 * come out. The good builds look at where banks are installed, whether AudioEngine can load and
 * play them, and whether the generated ids module sits in the script pack under the name the
 * script loader asks for. The bad builds start from the same good source, let Break introduce one
 * named fault, and expect a single error line and no output folder. Read and MediaSource open
 * installed banks for the checks.
 */
using System.Text.Json.Nodes;
using Vorn.Audio;
using Xunit;

namespace Vorn.Tools.Tests.Content;

/// <summary>
/// Sound banks in content builds: where each bank is installed, the ids module in the script pack,
/// and the bank sources refused when the content is built.
/// </summary>
public sealed class AudioBuildTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("vorn-content-audio-").FullName;

    public void Dispose() => Directory.Delete(_root, recursive: true);

    /// <summary>
    /// Not created by the tests, so its absence after a failed build shows that nothing was
    /// written.
    /// </summary>
    private string Out => Path.Combine(_root, "out");

    private AudioSource NewSource() => new(Path.Combine(_root, "src"));

    /// <summary>
    /// Spells the install path out by hand, so a change of layout in the builder fails these tests.
    /// </summary>
    private string Installed(string platform) => Path.Combine(Out, "StreamingAssets", "Audio", "GeneratedSoundBanks", platform);

    /// <summary>
    /// A null platform leaves the description as AudioSource wrote it, and the banks are then
    /// expected under Desktop.
    /// </summary>
    [Theory]
    [InlineData(null, "Desktop")]
    [InlineData("Desktop", "Desktop")]
    [InlineData("Android", "Android")]
    public void Banks_are_installed_in_the_platform_folder_with_language_banks_in_their_folders(string? platform, string folder)
    {
        var source = NewSource();
        if (platform is not null)
            ContentRun.EditDescription(source.Folder, d => d["audio"]!["platform"] = platform);

        var result = ContentRun.Vorn("content", "build", source.Folder, Out);

        Assert.True(result.Code == 0, result.Error);
        Assert.Contains("(4 sound banks)", result.Out, StringComparison.Ordinal);
        var banks = ContentRun.Snapshot(Path.Combine(Out, "StreamingAssets", "Audio"));
        // The slice cuts the common prefix by length alone, for example 28 characters for
        // "GeneratedSoundBanks/Desktop/". The check after this one proves that the characters cut
        // were really that prefix.
        Assert.Equal(
            ["Chinese/Voice.vbank", "English/Voice.vbank", "Init.vbank", "Sfx.vbank"],
            banks.Keys.Select(k => k[("GeneratedSoundBanks/" + folder + "/").Length..]));
        Assert.All(banks.Keys, k => Assert.StartsWith("GeneratedSoundBanks/" + folder + "/", k, StringComparison.Ordinal));

        // Each language's bank carries its own sound file, the English one the shared one above it.
        Assert.Equal(source.In("Audio/Chinese/hello.wav"), MediaSource(Path.Combine(Installed(folder), "Chinese", "Voice.vbank"), source));
        Assert.Equal(source.In("Audio/sounds/beep.wav"), MediaSource(Path.Combine(Installed(folder), "English", "Voice.vbank"), source));
        Assert.True(Read(Path.Combine(Installed(folder), "Init.vbank")).IsInit);
    }

    [Fact]
    public void The_installed_banks_load_into_the_sound_engine_from_the_installed_folder()
    {
        Assert.Equal(0, ContentRun.Vorn("content", "build", NewSource().Folder, Out).Code);
        using var engine = new AudioEngine(new AudioSettings { DefaultBankPath = Installed("Desktop") });

        // Order matters from here on: the initialisation bank goes first, the language is chosen
        // before Voice is loaded because Voice exists only in language folders, and object 7 is
        // registered before events are posted to it.
        Assert.Equal(AudioResult.Success, engine.LoadInitBank(false));
        Assert.Equal(AudioResult.Success, AudioSource.Load(engine, "Sfx"));
        Assert.Equal(AudioResult.Success, engine.SetCurrentLanguage("Chinese"));
        Assert.Equal(AudioResult.Success, AudioSource.Load(engine, "Voice"));
        Assert.Equal(AudioResult.Success, engine.RegisterObject(7));
        Assert.NotEqual(0u, engine.PostEvent(AudioIds.FromName("Play_Step"), 7, AudioCallbackType.None, null));
        Assert.NotEqual(0u, engine.PostEvent(AudioIds.FromName("Play_Hello"), 7, AudioCallbackType.None, null));
    }

    /// <summary>
    /// Dots become slashes, letters become lower case and a leading "Lua." is dropped: "Sound.Ids"
    /// gives sound/ids.bytes and "Lua.sound_ids" gives sound_ids.bytes.
    /// </summary>
    [Theory]
    [InlineData("audio.ids", "audio/ids.bytes")]
    [InlineData("Sound.Ids", "sound/ids.bytes")]
    [InlineData("Lua.sound_ids", "sound_ids.bytes")]
    public void The_ids_of_every_bank_go_into_the_script_pack_under_the_entry_a_require_of_the_module_finds(string module, string entry)
    {
        var source = NewSource();
        ContentRun.EditDescription(source.Folder, d => d["audio"]!["idsModule"] = module);
        Assert.Equal(0, ContentRun.Vorn("content", "build", source.Folder, Out).Code);

        using var world = ContentRun.NewWorld();
        // Asks the loader itself for the entry name, so builder and loader are held to the same
        // mapping.
        Assert.Equal(entry, ScriptsLoader.EntryName(module));
        var pack = VornFilePacker.FromFile(Path.Combine(Out, "StreamingAssets", "lua", "lua_base.pack"))!;
        // Sorting the expected names is needed because the place of the ids entry varies:
        // audio/ids.bytes comes before main.bytes, sound/ids.bytes after it.
        Assert.Equal(new[] { entry, "main.bytes" }.Order(StringComparer.Ordinal), pack.ListRecords()!.Select(r => r.Name));
        // A fixed line end makes the comparison below independent of the platform's own.
        var expected = new StringWriter { NewLine = "\n" };
        // The expected text is written again from the installed banks. GetFiles promises no order,
        // so a match relies on Write giving the same text whatever order the banks arrive in.
        AudioIdsLua.Write(Directory.GetFiles(Installed("Desktop"), "*.vbank", SearchOption.AllDirectories).Select(Read), expected);
        var text = System.Text.Encoding.UTF8.GetString(pack.GetFile(entry)!);
        Assert.Equal(expected.ToString(), text);
        Assert.Contains("[\"Play_Hello\"] = " + AudioIds.FromName("Play_Hello") + ",", text, StringComparison.Ordinal);
        // Releases the pack before Dispose deletes the folder it was read from.
        VornFilePacker.ReleaseAll();
    }

    /// <summary>
    /// Each row holds a fault name that Break must know and the start of the error after "vorn
    /// content: ". Only the start is compared, so some texts stop in the middle of a sentence.
    /// </summary>
    public static TheoryData<string, string> BadSources => new()
    {
        { "unsupported-version", "content.json: $.version 3 is not supported (this builder reads versions 1 and 2)" },
        { "audio-in-version-1", "content.json: $.audio needs \"version\": 2 (a version 1 description has no audio section)" },
        { "bad-platform", "content.json: $.audio.platform \"iOS\" must be one of \"Desktop\", \"Android\"" },
        { "bad-module", "content.json: $.audio.idsModule \"audio/ids\" must be a module name as scripts require it" },
        { "ids-without-lua", "content.json: $.audio.idsModule needs a $.lua section" },
        { "ids-clash", "content.json: $.audio.idsModule \"audio.ids\" is also a script of Lua (both would be the entry audio/ids.bytes); rename one" },
        { "no-audio-folder", "Sounds: audio folder not found" },
        { "no-init", "Audio: no initialisation bank; add Init.bank.json with \"init\": true" },
        { "init-in-language", "Audio/English/Init.bank.json: the initialisation bank lies at the top of the audio folder, not in a language folder" },
        { "init-misnamed", "Audio/Globals.bank.json: the initialisation bank must be named \"Init\"" },
        { "file-name", "Audio/Sfx.bank.json: the source names the bank \"Effects\"; name its file Effects.bank.json" },
        { "too-deep", "Audio/English/Extra/More.bank.json: a bank source lies at the top of the audio folder, or in a language folder just below it" },
        { "bad-language", "Audio/Eng lish/Voice.bank.json: the language folder \"Eng lish\" must be letters, digits" },
        { "bad-source-json", "Audio/Sfx.bank.json: $.sounds[1].volum is not a known field (known: name, file, volume, " },
        { "outside", "Audio/Sfx.bank.json: bank 'Sfx': sound 'Beep' names file '../outside.wav', which cannot be read: it lies outside Audio; keep the sound files inside it" },
        { "absolute", "Audio/Sfx.bank.json: bank 'Sfx': sound 'Beep' names file '/etc/hostname', which cannot be read: the path is absolute" },
        { "missing-sound", "Audio/Sfx.bank.json: bank 'Sfx': sound 'Beep' names file 'sounds/none.wav', which cannot be read: " },
        { "not-audio", "Audio/Sfx.bank.json: bank 'Sfx': sound 'Boop' names file 'sounds/boop.wav', which is neither WAV nor Ogg Vorbis" },
        { "unknown-parameter", "Audio/Sfx.bank.json: bank 'Sfx': sound 'Beep' maps parameter 'Loudness', which the initialisation bank Audio/Init.bank.json does not define" },
        { "unknown-state-group", "Audio/Sfx.bank.json: bank 'Sfx': sound 'Beep' names state group 'Mood', which the initialisation bank Audio/Init.bank.json does not define" },
        { "unknown-switch-value", "Audio/Sfx.bank.json: bank 'Sfx': container 'Step' names value 'Sand' of switch group 'Ground' (its values: Grass, Stone), which the initialisation bank" },
        { "unknown-state", "Audio/Sfx.bank.json: bank 'Sfx': event 'To_Game' names value 'Boss' of state group 'Music' (its values: Menu, Game), which the initialisation bank" },
        { "event-in-language-bank", "Audio/Sfx.bank.json: bank 'Sfx': event 'Play_Beep' is also defined by Audio/English/Voice.bank.json; an event lives in one bank of those loaded together" },
        { "event-in-two-banks", "Audio/Sfx.bank.json: bank 'Sfx': event 'Play_Beep' is also defined by Audio/More.bank.json (as 'play_beep', the same id)" },
        { "same-id-names", "Audio/Chinese/Voice.bank.json and Audio/English/voice.bank.json: the bank names \"Voice\" and \"voice\" are the same bank id" },
    };

    [Theory]
    [MemberData(nameof(BadSources))]
    public void A_bad_audio_source_fails_the_build_with_one_line(string fault, string expected)
    {
        var source = NewSource();
        Break(source, fault);

        var result = ContentRun.Vorn("content", "build", source.Folder, Out);

        Assert.StartsWith("vorn content: " + expected, result.ErrorLine(), StringComparison.Ordinal);
        // A refused source must not even leave an empty output folder behind.
        Assert.False(Directory.Exists(Out));
    }

    /// <summary>
    /// Turns the good source into one with the named fault and changes nothing else, so the error
    /// can only come from that fault. A name without a case throws, which catches a row added
    /// without its edit.
    /// </summary>
    private static void Break(AudioSource source, string fault)
    {
        // Checks that the text to replace is there, so a change to the sample source fails here
        // instead of leaving the source unbroken. All occurrences are replaced.
        void Edit(string relative, string find, string replace)
        {
            var text = File.ReadAllText(source.In(relative));
            Assert.Contains(find, text, StringComparison.Ordinal);
            File.WriteAllText(source.In(relative), text.Replace(find, replace, StringComparison.Ordinal));
        }
        void Describe(Action<JsonObject> edit) => ContentRun.EditDescription(source.Folder, edit);

        switch (fault)
        {
            case "unsupported-version":
                Describe(d => d["version"] = 3);
                break;
            case "audio-in-version-1":
                // The audio section stays in place; only the version that permits it is lowered.
                Describe(d => d["version"] = 1);
                break;
            case "bad-platform":
                Describe(d => d["audio"]!["platform"] = "iOS");
                break;
            case "bad-module":
                Describe(d => d["audio"]!["idsModule"] = "audio/ids");
                break;
            case "ids-without-lua":
                // The audio section still asks for an ids module, but there is no longer a script
                // pack to hold it.
                Describe(d => d.Remove("lua"));
                break;
            case "ids-clash":
                // This script becomes the entry audio/ids.bytes, the same one that module
                // audio.ids maps to.
                source.Write("Lua/audio/ids.lua", "return {}\n");
                break;
            case "no-audio-folder":
                Describe(d => d["audio"]!["folder"] = "Sounds");
                break;
            case "no-init":
                File.Delete(source.In("Audio/Init.bank.json"));
                break;
            case "init-in-language":
                // The top folder now has no initialisation bank either, yet the expected line is
                // about the misplaced one, so that complaint must win over "no initialisation
                // bank".
                File.Move(source.In("Audio/Init.bank.json"), source.In("Audio/English/Init.bank.json"));
                break;
            case "init-misnamed":
                File.Move(source.In("Audio/Init.bank.json"), source.In("Audio/Globals.bank.json"));
                // The name inside changes together with the file name. Otherwise the rule that
                // both agree would be broken as well.
                Edit("Audio/Globals.bank.json", "\"name\": \"Init\"", "\"name\": \"Globals\"");
                break;
            case "file-name":
                // Only the name inside changes, so it no longer agrees with the file name
                // Sfx.bank.json.
                Edit("Audio/Sfx.bank.json", "\"name\": \"Sfx\"", "\"name\": \"Effects\"");
                break;
            case "too-deep":
                // Extra lies two levels below Audio, one deeper than a language folder may.
                source.Write("Audio/English/Extra/More.bank.json", "{ \"name\": \"More\" }");
                break;
            case "bad-language":
                // The space is what makes the folder name invalid as a language.
                Directory.Move(source.In("Audio/English"), source.In("Audio/Eng lish"));
                break;
            case "bad-source-json":
                // The unknown field goes into Boop, the second sound, hence the index 1 in the
                // expected path.
                Edit("Audio/Sfx.bank.json", "\"name\": \"Boop\",", "\"name\": \"Boop\", \"volum\": 3,");
                break;
            case "outside":
                // A real, readable sound is put one level above Audio, so the refusal is about
                // where it lies and not about a missing or bad file.
                source.Write("outside.wav", AudioSource.SineWav(440, 0.05));
                Edit("Audio/Sfx.bank.json", "sounds/beep.wav", "../outside.wav");
                break;
            case "absolute":
                Edit("Audio/Sfx.bank.json", "sounds/beep.wav", "/etc/hostname");
                break;
            case "missing-sound":
                Edit("Audio/Sfx.bank.json", "sounds/beep.wav", "sounds/none.wav");
                break;
            case "not-audio":
                // The file still exists and can be read, so the build gets as far as checking its
                // format.
                source.Write("Audio/sounds/boop.wav", "not a sound");
                break;
            case "unknown-parameter":
                Edit("Audio/Sfx.bank.json", "\"parameter\": \"Volume\"", "\"parameter\": \"Loudness\"");
                break;
            case "unknown-state-group":
                Edit("Audio/Sfx.bank.json", "\"group\": \"Music\"", "\"group\": \"Mood\"");
                break;
            case "unknown-switch-value":
                // The group Ground stays valid and only the value is unknown, which is why the
                // expected line lists the group's values.
                Edit("Audio/Sfx.bank.json", "\"Stone\": \"Boop\"", "\"Sand\": \"Boop\"");
                break;
            case "unknown-state":
                Edit("Audio/Sfx.bank.json", "\"state\": \"Game\"", "\"state\": \"Boss\"");
                break;
            case "event-in-language-bank":
                // Both language versions of Voice may define Play_Hello, since only one is loaded
                // at a time. Sfx is loaded alongside either of them, so sharing Play_Beep with it
                // is a clash.
                Edit("Audio/English/Voice.bank.json", "\"Play_Hello\"", "\"Play_Beep\"");
                break;
            case "event-in-two-banks":
                // Makes a second top-level bank from the Voice text, with its inner name matching
                // its file name. Ids are computed from the lower-cased name, so play_beep has the
                // same id as Play_Beep in Sfx.
                source.Write("Audio/More.bank.json", AudioSource.Voice("sounds/boop.wav").Replace("\"Voice\"", "\"More\"", StringComparison.Ordinal)
                    .Replace("\"Play_Hello\"", "\"play_beep\"", StringComparison.Ordinal));
                break;
            case "same-id-names":
                // The file name and the name inside change together, leaving one fault: "voice"
                // and the Chinese "Voice" differ as text but give the same id.
                File.Move(source.In("Audio/English/Voice.bank.json"), source.In("Audio/English/voice.bank.json"));
                Edit("Audio/English/voice.bank.json", "\"name\": \"Voice\"", "\"name\": \"voice\"");
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(fault), fault, "no such fault");
        }
    }

    /// <summary>
    /// Opens a bank and fails the test with the reader's own message if it cannot be read. The
    /// second assertion also tells the compiler that bank is not null.
    /// </summary>
    private static SoundBank Read(string path)
    {
        Assert.Equal(AudioResult.Success, SoundBankReader.ReadFile(path, out var bank, out var error));
        Assert.True(bank is not null, error);
        return bank;
    }

    /// <summary>Which sound file of the source the bank's only media is.</summary>
    private static string MediaSource(string bankFile, AudioSource source)
    {
        // Holds only for a bank with exactly one media item whose bytes equal the sound file's.
        // Single also throws if two sound files under Audio have the same content, so the sample
        // sounds must all differ.
        var media = Assert.Single(Read(bankFile).Media).Encoded.ToArray();
        return Directory.GetFiles(source.In("Audio"), "*.wav", SearchOption.AllDirectories).Single(f => File.ReadAllBytes(f).AsSpan().SequenceEqual(media));
    }
}
