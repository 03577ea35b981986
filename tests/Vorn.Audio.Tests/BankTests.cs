/*
 * Exercises sound banks from building to unloading: the tests write banks to a temporary fixture
 * folder, load them through the engine and compare result codes, log lines and rendered sound.
 * Most start from ToneBank, which gives a ready engine and a bank with one 440 Hz tone. The damage
 * tests patch the bytes of that bank with Flip, Set, Rehead and Rechecked, so that a chosen check
 * of the reader is reached. The engine needs its initialisation bank before other banks, and load
 * results arrive when callbacks are delivered or a bank is waited for.
 */
using System.Buffers.Binary;
using System.IO.Hashing;

namespace Vorn.Audio.Tests;

public sealed class BankTests
{
    /// <summary>
    /// Two loads need two unloads. The first unload lowers the count from 2 to 1 and the event
    /// still posts; the second empties it, and a third has nothing to release.
    /// </summary>
    [Fact]
    public void Loads_are_counted_and_an_unload_beyond_them_fails()
    {
        using var audio = ToneBank();
        Assert.Equal(AudioResult.Success, audio.Load("Tones"));
        // Names are ids, and ids ignore case: this is a second hold on the same bank.
        Assert.Equal(AudioResult.Success, audio.Load("TONES"));

        Assert.Equal(AudioResult.Success, audio.Engine.UnloadBank("Tones"));
        Assert.True(audio.Engine.IsBankLoaded("Tones"));
        // A playing id other than 0 means the event was found, which shows that the bank's content
        // is still in place and not just its name.
        Assert.NotEqual(0u, audio.Post("Play_Tone"));
        Assert.Equal(AudioResult.Success, audio.Engine.UnloadBank("Tones"));
        Assert.False(audio.Engine.IsBankLoaded("Tones"));
        Assert.Equal(AudioResult.BankNotLoaded, audio.Engine.UnloadBank("Tones"));
        // With the bank gone its event is unknown, so the post answers 0.
        Assert.Equal(0u, audio.Post("Play_Tone"));
    }

    /// <summary>
    /// Preparing and loading keep separate holds on one bank, and it stays in memory while either
    /// is left. An unload cannot use up a preparation, nor the reverse.
    /// </summary>
    [Fact]
    public void Preparations_hold_a_bank_apart_from_loads_by_name_or_id()
    {
        using var audio = ToneBank();
        Assert.Equal(AudioResult.Success, audio.Engine.PrepareBank(BankPreparation.Load, "Tones"));
        Assert.Equal(AudioResult.Success, audio.Load("Tones"));
        Assert.Equal(AudioResult.Success, audio.Engine.UnloadBank("Tones"));
        // The single load is already released, so this fails although the bank is still in memory
        // through its preparation.
        Assert.Equal(AudioResult.BankNotLoaded, audio.Engine.UnloadBank("Tones"));
        Assert.True(audio.Engine.IsBankLoaded("Tones"));

        // Releasing by id must find the preparation that was made by name, since the id is
        // computed from that name.
        Assert.Equal(AudioResult.Success, audio.Engine.PrepareBank(BankPreparation.Unload, AudioIds.FromName("Tones")));
        Assert.False(audio.Engine.IsBankLoaded("Tones"));
        Assert.Equal(AudioResult.BankNotLoaded, audio.Engine.PrepareBank(BankPreparation.Unload, AudioIds.FromName("Tones")));
    }

    /// <summary>
    /// An unload that overtakes its load must still answer the load's callback, and the bank must
    /// not turn up later.
    /// </summary>
    [Fact]
    public void Unloading_while_the_bank_still_loads_abandons_the_load()
    {
        using var audio = ToneBank();
        // Stays null until the callback runs, which lets the loop below tell "not answered yet"
        // from any result code.
        AudioResult? result = null;
        // Success here says that the request was accepted; the outcome of the load itself goes to
        // the callback.
        Assert.Equal(AudioResult.Success, audio.Engine.LoadBank("Tones", r => result = r));
        Assert.Equal(AudioResult.Success, audio.Engine.UnloadBank("Tones"));
        var watch = System.Diagnostics.Stopwatch.StartNew();
        // Callbacks run inside DeliverCallbacks, so the test has to keep calling it. The
        // ten-second limit turns a lost callback into a failed assertion instead of a hang.
        while (result is null && watch.Elapsed < TimeSpan.FromSeconds(10))
            audio.Engine.DeliverCallbacks();
        Assert.Equal(AudioResult.BankNotLoaded, result);
        // Leaves time for a read still under way to finish, then delivers once more: a late
        // arrival must not bring the abandoned bank back.
        Thread.Sleep(50);
        audio.Engine.DeliverCallbacks();
        Assert.False(audio.Engine.IsBankLoaded("Tones"));
    }

    [Fact]
    public void Waiting_for_a_bank_takes_it_in_at_once_with_its_callbacks()
    {
        using var audio = ToneBank();
        AudioResult? delivered = null;
        // Nothing has been requested yet, so the wait answers at once with a code and does not use
        // up its ten seconds.
        Assert.Equal(AudioResult.BankNotLoaded, audio.Engine.WaitForBank("Tones", TimeSpan.FromSeconds(10)));
        Assert.Equal(AudioResult.Success, audio.Engine.LoadBank("Tones", r => delivered = r));

        Assert.Equal(AudioResult.Success, audio.Engine.WaitForBank("Tones", TimeSpan.FromSeconds(10)));
        // No DeliverCallbacks call comes before this line, so the wait itself must have run the
        // load's callback.
        Assert.Equal(AudioResult.Success, delivered);
        Assert.True(audio.Engine.IsBankLoaded("Tones"));
        Assert.NotEqual(0u, audio.Post("Play_Tone"));
        // Loaded already: nothing to wait for.
        Assert.Equal(AudioResult.Success, audio.Engine.WaitForBank("TONES", TimeSpan.Zero));
    }

    /// <summary>
    /// A failed load leaves no hold behind: the first wait reports the failure, and later calls
    /// treat the bank as one that was not asked for.
    /// </summary>
    [Fact]
    public void Waiting_for_a_bank_that_fails_answers_its_code_and_forgets_it()
    {
        using var audio = ToneBank();
        // Three bytes cannot hold even the 32-byte header. The file is replaced before LoadBank,
        // which still accepts the request because the content is judged later.
        File.WriteAllBytes(Path.Combine(audio.Folder, "Tones.vbank"), [1, 2, 3]);
        Assert.Equal(AudioResult.Success, audio.Engine.LoadBank("Tones"));

        Assert.Equal(AudioResult.BankCorrupt, audio.Engine.WaitForBank("Tones", TimeSpan.FromSeconds(10)));
        // The failure is logged once, however many calls ask about the bank afterwards.
        Assert.Single(audio.Log);
        Assert.Equal(AudioResult.BankNotLoaded, audio.Engine.WaitForBank("Tones", TimeSpan.FromSeconds(10)));
        Assert.Equal(AudioResult.BankNotLoaded, audio.Engine.UnloadBank("Tones"));
    }

    /// <summary>
    /// Each label selects an arm of the switch in the test below, so a new row needs an arm of the
    /// same name or the test throws ArgumentException.
    /// </summary>
    public static TheoryData<string, AudioResult> Damages => new()
    {
        { "truncated header", AudioResult.BankCorrupt },
        { "truncated table", AudioResult.BankCorrupt },
        { "truncated media", AudioResult.BankCorrupt },
        { "trailing bytes", AudioResult.BankCorrupt },
        { "flipped table byte", AudioResult.BankCorrupt },
        { "flipped media byte", AudioResult.BankCorrupt },
        { "wrong magic", AudioResult.BankCorrupt },
        { "huge media count", AudioResult.BankCorrupt },
        { "newer version", AudioResult.BankVersionUnsupported },
        { "lying table", AudioResult.BankCorrupt },
    };

    /// <summary>
    /// Each damage goes through the reader directly and then through the engine, and both must give
    /// the same code.
    /// </summary>
    [Theory]
    [MemberData(nameof(Damages))]
    public void A_damaged_bank_fails_with_a_code_and_one_log_line(string damage, AudioResult expected)
    {
        using var audio = ToneBank();
        var path = Path.Combine(audio.Folder, "Tones.vbank");
        var bytes = File.ReadAllBytes(path);
        // The table follows the 32-byte header and one 16-byte entry per media item, whose count
        // is at offset 12. With one item it starts at 32 + 16 = 48.
        var tableStart = 32 + (16 * BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(12)));
        var tableSize = BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(16));
        // The arms differ in which checksums they repair. Truncations and flips leave them stale.
        // The header edits go through Rehead, so the reader must object to the value itself:
        // 0x7FFFFFFF entries of 16 bytes would exceed a 32-bit size, and version 2 has its own
        // code. The lying table skips two bytes and the five letters of "Tones", so with one media
        // item it overwrites offsets 55 and 56.
        bytes = damage switch
        {
            "truncated header" => bytes[..20],
            "truncated table" => bytes[..(tableStart + 10)],
            "truncated media" => bytes[..^100],
            "trailing bytes" => [.. bytes, 0],
            "flipped table byte" => Flip(bytes, tableStart + 5),
            "flipped media byte" => Flip(bytes, bytes.Length - 100),
            "wrong magic" => Flip(bytes, 0),
            "huge media count" => Rehead(bytes, h => BinaryPrimitives.WriteUInt32LittleEndian(h[12..], 0x7FFFFFFF)),
            "newer version" => Rehead(bytes, h => BinaryPrimitives.WriteUInt16LittleEndian(h[4..], 2)),
            // A count in the table that promises more records than the table holds, with every checksum made right.
            "lying table" => Rechecked(Set(bytes, tableStart + 2 + "Tones".Length, [0xFF, 0xFF]), tableStart, tableSize),
            _ => throw new ArgumentException(damage),
        };
        File.WriteAllBytes(path, bytes);

        // The reader reports damage by its code, a null bank and an error text, and does not
        // throw.
        Assert.Equal(expected, SoundBankReader.ReadFile(path, out var bank, out var error));
        Assert.Null(bank);
        Assert.NotEmpty(error);
        Assert.Equal(expected, audio.Load("Tones"));
        // Exactly one line, holding both the bank's name and the code, so that a log reader can
        // tell which bank failed and how.
        var line = Assert.Single(audio.Log);
        Assert.Equal(AudioLogLevel.Error, line.Level);
        Assert.Contains("Tones", line.Text, StringComparison.Ordinal);
        Assert.Contains(expected.ToString(), line.Text, StringComparison.Ordinal);
        Assert.False(audio.Engine.IsBankLoaded("Tones"));
    }

    /// <summary>
    /// Writes a bank that uses many of the format's fields with values unlike each other, then
    /// checks them after reading, so a swapped or dropped field shows up.
    /// </summary>
    [Fact]
    public void A_built_bank_reads_back_as_it_was_built()
    {
        using var audio = new AudioFixture();
        audio.AddFile("tone.wav", Signals.Wav(Signals.Sine(440, 0.2)));
        var source = new SoundBankSource
        {
            Name = "Everything",
            Sounds =
            [
                new SoundSource
                {
                    Name = "Tone", File = "tone.wav", Volume = -3, Pitch = 100, LowPass = 5000, Loop = true, Positional = true, Priority = 70,
                    Attenuation = [[0, 0], [50, -40]],
                    Parameters = [new MappingSource { Parameter = "Speed", Target = MappingTarget.Pitch, Points = [[0, 0], [100, 1200]] }],
                    StateVolumes = new StateVolumesSource { Group = "Music", Values = { ["Combat"] = -6 } },
                    Markers = [new MarkerSource { Name = "Hit", TimeMs = 50 }],
                },
                new SoundSource { Name = "Again", File = "tone.wav" },
            ],
            Containers =
            [
                new ContainerSource { Name = "Either", Type = ContainerKind.Random, Children = ["Tone", "Again"], Weights = [1, 3] },
                new ContainerSource { Name = "ByState", Type = ContainerKind.Switch, StateGroup = "Music", Cases = { ["Combat"] = "Either" }, Default = "Tone" },
            ],
            Events = [new EventSource { Name = "Go", Actions = [new ActionSource { Type = EventActionKind.Play, Target = "ByState", FadeMs = 20, Curve = FadeCurve.SCurve }, new ActionSource { Type = EventActionKind.SetState, StateGroup = "Music", State = "Calm" }] }],
        };
        var path = audio.WriteBank(source);

        Assert.Equal(AudioResult.Success, SoundBankReader.ReadFile(path, out var bank, out _));
        // Both sounds name tone.wav, and the bank stores that file once.
        Assert.Single(bank!.Media);
        var tone = bank.Sounds[0];
        Assert.Equal((-3f, 100f, 5000f, true, true, 70), (tone.VolumeDb, tone.PitchCents, tone.LowPassHz, tone.Loop, tone.Positional, tone.Priority));
        // The distance 50 is the last point of the curve, so its value comes back exactly.
        Assert.Equal(-40f, tone.Attenuation!.Evaluate(50));
        // Speed 50 lies halfway between the points (0, 0) and (100, 1200), so linear interpolation
        // gives 600 cents.
        Assert.Equal(600f, tone.Mappings[0].Curve.Evaluate(50));
        Assert.Equal([(AudioIds.FromName("Combat"), -6f)], tone.StateVolumes!.Values);
        Assert.Equal("Hit", tone.Markers[0].Name);
        Assert.Equal([1f, 3f], bank.Containers[0].Weights);
        // A case stores an index into its container's children, and the reader resolves children
        // to shared objects: the switch must point to the very container in the list, not to an
        // equal copy.
        Assert.Same(bank.Containers[0], bank.Containers[1].Children[bank.Containers[1].Cases[0].ChildIndex]);
        Assert.Same(bank.Containers[1], bank.Events[0].Actions[0].Target);
        Assert.Equal((20, FadeCurve.SCurve), (bank.Events[0].Actions[0].FadeMs, bank.Events[0].Actions[0].Curve));

        var listing = new StringWriter();
        SoundBankListing.Write(bank, listing);
        // The listing shows the event's name with its id, and the action's target by name although
        // actions refer to objects once read.
        Assert.Contains("event Go (" + AudioIds.FromName("Go") + "): play ByState over 20 ms SCurve", listing.ToString(), StringComparison.Ordinal);
        Assert.Equal(AudioResult.Success, audio.Engine.LoadInitBank(false));
        // Loading checks more than reading does: a parameter unknown to the initialisation bank
        // would be refused here, as the next test shows.
        Assert.Equal(AudioResult.Success, audio.Load("Everything"));
    }

    /// <summary>
    /// The file is well formed, so the refusal comes from matching its ids against the
    /// initialisation bank when the engine takes it in.
    /// </summary>
    [Fact]
    public void A_bank_that_names_what_the_initialisation_bank_lacks_is_refused()
    {
        using var audio = new AudioFixture();
        audio.AddFile("tone.wav", Signals.Wav(Signals.Sine(440, 0.1)));
        audio.WriteBank(AudioFixture.SoundsBank("Odd", new SoundSource
        {
            Name = "Tone",
            File = "tone.wav",
            Parameters = [new MappingSource { Parameter = "Altitude", Target = MappingTarget.Volume, Points = [[0, 0]] }],
        }));
        audio.Engine.LoadInitBank(false);
        Assert.Equal(AudioResult.UnknownId, audio.Load("Odd"));
        // The log gives the parameter's id, so the expected text is computed from the name with
        // the same function.
        Assert.Contains("parameter id " + AudioIds.FromName("Altitude"), Assert.Single(audio.Log).Text, StringComparison.Ordinal);
    }

    /// <summary>
    /// Follows the initialisation bank through its whole order: refused loads before it, no unload
    /// of it while another bank is held, and a reload that clears the others.
    /// </summary>
    [Fact]
    public void The_initialisation_bank_comes_first_and_goes_last()
    {
        using var audio = ToneBank(loadInit: false);
        // The refusal is the direct return value of LoadBank, so no callback has to be delivered
        // to see it.
        Assert.Equal(AudioResult.InitBankNotLoaded, audio.Engine.LoadBank("Tones"));
        Assert.Equal(AudioResult.BankNotLoaded, audio.Engine.UnloadInitBank());
        Assert.Equal(AudioResult.Success, audio.Engine.LoadInitBank(false));
        Assert.Equal(AudioResult.Success, audio.Load("Tones"));
        // "Tones" is still held, and its ids rest on the initialisation bank, so that bank may not
        // go first.
        Assert.Equal(AudioResult.InvalidState, audio.Engine.UnloadInitBank());

        // The initialisation bank has its own load method and cannot be taken in as an ordinary
        // bank.
        Assert.Equal(AudioResult.InvalidParameter, audio.Load("Init"));

        // Clearing drops "Tones" without an unload of its own, which is why the unload two lines
        // further on succeeds.
        Assert.Equal(AudioResult.Success, audio.Engine.LoadInitBank(clearBanks: true));
        Assert.False(audio.Engine.IsBankLoaded("Tones"));
        Assert.Equal(AudioResult.Success, audio.Engine.UnloadInitBank());
    }

    /// <summary>
    /// Three kinds of refusal have separate codes: a path that leaves the folder, a blank name, and
    /// a plain name without a file. "sub/../../Tones" goes down one level and up two, so it ends
    /// one level above the search path.
    /// </summary>
    [Theory]
    [InlineData("../Tones", AudioResult.PathRefused)]
    [InlineData("sub/../../Tones", AudioResult.PathRefused)]
    [InlineData("/etc/Tones", AudioResult.PathRefused)]
    [InlineData("", AudioResult.InvalidParameter)]
    [InlineData("  ", AudioResult.InvalidParameter)]
    [InlineData("Missing", AudioResult.BankNotFound)]
    public void Bank_names_stay_inside_the_search_paths(string name, AudioResult expected)
    {
        using var audio = ToneBank();
        Assert.Equal(expected, audio.Load(name));
    }

    /// <summary>
    /// The same bank name exists in two places with different tones, so the frequency heard tells
    /// which file was loaded.
    /// </summary>
    [Fact]
    public void The_newest_search_path_and_the_language_folder_win()
    {
        using var audio = new AudioFixture();
        audio.AddFile("low.wav", Signals.Wav(Signals.Sine(440, 0.5)));
        audio.AddFile("high.wav", Signals.Wav(Signals.Sine(880, 0.5)));
        var pack = Path.Combine(audio.Folder, "pack");
        var patch = Path.Combine(audio.Folder, "patch");
        audio.WriteBank(AudioFixture.SoundsBank("Voice", new SoundSource { Name = "Line", File = "low.wav" }), pack);
        audio.WriteBank(AudioFixture.SoundsBank("Voice", new SoundSource { Name = "Line", File = "high.wav" }), Path.Combine(patch, "French"));
        audio.Engine.AddBasePath(pack);
        // Added after "pack", so it is searched first. Its bank sits in the French folder and is
        // out of reach until that language is set.
        audio.Engine.AddBasePath(patch);
        audio.Engine.LoadInitBank(false);
        audio.Engine.RegisterObject(AudioFixture.Emitter);

        Assert.Equal(440, HeardLine(audio), 1.0);
        Assert.Equal(AudioResult.Success, audio.Engine.SetCurrentLanguage("French"));
        Assert.Equal(880, HeardLine(audio), 1.0);
        // A language becomes part of a path, so one that climbs out of the folder is refused as
        // well.
        Assert.Equal(AudioResult.InvalidParameter, audio.Engine.SetCurrentLanguage("../French"));

        // Loads, plays and unloads the bank within one call. Without the unload, the next load
        // would add a hold on the bank in memory and the new language would have no effect.
        static double HeardLine(AudioFixture audio)
        {
            Assert.Equal(AudioResult.Success, audio.Load("Voice"));
            audio.Post("Play_Line");
            // At 48 kHz the tone of 0.5 s fills 24,000 frames; frames 500 to 20,000 lie inside it,
            // away from the start and the silence after it.
            var heard = Signals.Frequency(Signals.Channel(audio.Render(0.6), 0, 500, 20_000));
            audio.Engine.UnloadBank("Voice");
            return heard;
        }
    }

    /// <summary>
    /// Every case starts from the same valid source and spoils one thing, so the refusal can be put
    /// down to that change.
    /// </summary>
    [Theory]
    [InlineData("unknown child")]
    [InlineData("cycle")]
    [InlineData("duplicate sound")]
    [InlineData("init holds sounds")]
    [InlineData("missing file")]
    [InlineData("not audio")]
    [InlineData("marker past the end")]
    [InlineData("switch without group")]
    public void The_builder_refuses_a_source_with_a_message_naming_the_bank(string fault)
    {
        // Files come from memory through the lookup passed to Build. "text.wav" has the right
        // extension but holds five letters, for the case where decoding must fail.
        var files = new Dictionary<string, byte[]> { ["tone.wav"] = Signals.Wav(Signals.Sine(440, 0.1)), ["text.wav"] = "hello"u8.ToArray() };
        var source = new SoundBankSource { Name = "Faulty", Sounds = [new SoundSource { Name = "Tone", File = "tone.wav" }] };
        switch (fault)
        {
            case "unknown child":
                source.Containers.Add(new ContainerSource { Name = "C", Type = ContainerKind.Random, Children = ["Nope"] });
                break;
            case "cycle":
                source.Containers.Add(new ContainerSource { Name = "A", Type = ContainerKind.Sequence, Children = ["B"] });
                // A plays B and B plays A, so expanding either would not end. B's valid child
                // "Tone" comes first, so the search has to go past it.
                source.Containers.Add(new ContainerSource { Name = "B", Type = ContainerKind.Sequence, Children = ["Tone", "A"] });
                break;
            case "duplicate sound":
                // Ids ignore case, so "TONE" collides with the "Tone" already in the source.
                source.Sounds.Add(new SoundSource { Name = "TONE", File = "tone.wav" });
                break;
            case "init holds sounds":
                source.Init = true;
                break;
            case "missing file":
                source.Sounds[0].File = "gone.wav";
                break;
            case "not audio":
                source.Sounds[0].File = "text.wav";
                break;
            case "marker past the end":
                // 5000 ms is far beyond the 100 ms of the tone.
                source.Sounds[0].Markers.Add(new MarkerSource { Name = "Late", TimeMs = 5000 });
                break;
            case "switch without group":
                source.Containers.Add(new ContainerSource { Name = "S", Type = ContainerKind.Switch, Cases = { ["Grass"] = "Tone" } });
                break;
        }
        // A missing file makes the lookup throw FileNotFoundException; the builder must turn that,
        // like its own findings, into a SoundBankBuildException.
        var error = Assert.Throws<SoundBankBuildException>(() => SoundBankBuilder.Build(source, name => files.TryGetValue(name, out var b) ? b : throw new FileNotFoundException("no " + name)));
        Assert.StartsWith("bank 'Faulty': ", error.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// Takes the documented examples from JSON on disk to audible sound, so a change in the format
    /// that breaks the page fails here.
    /// </summary>
    [Fact]
    public void The_json_sources_of_the_format_page_build_from_files_and_play()
    {
        using var audio = new AudioFixture();
        var sources = Path.Combine(audio.Folder, "sources");
        Directory.CreateDirectory(Path.Combine(sources, "audio"));
        File.WriteAllBytes(Path.Combine(sources, "audio", "step_grass.wav"), Signals.Wav(Signals.Sine(440, 0.3)));
        // The audio files have to match the relative paths in the JSON, which are resolved from
        // the folder of the source file.
        File.Copy(Path.Combine(AppContext.BaseDirectory, "Fixtures", "tone440.ogg"), Path.Combine(sources, "audio", "step_stone.ogg"));
        File.WriteAllText(Path.Combine(sources, "Init.json"), InitJson);
        File.WriteAllText(Path.Combine(sources, "Footsteps.json"), FootstepsJson);
        foreach (var name in new[] { "Init", "Footsteps" })
        {
            var bank = SoundBankBuilder.Build(Path.Combine(sources, name + ".json"));
            // Built banks go to the fixture's own folder, where the engine looks for them by name;
            // a file already there is overwritten.
            using var file = File.Create(Path.Combine(audio.Folder, name + ".vbank"));
            SoundBankBuilder.Write(bank, file);
        }

        Assert.Equal(AudioResult.Success, audio.Engine.LoadInitBank(false));
        Assert.Equal(AudioResult.Success, audio.Load("Footsteps"));
        audio.Engine.RegisterObject(AudioFixture.Emitter);
        // The switch is set before posting, because the container picks its child when the event
        // plays. "Stone" maps to Step_Stone.
        audio.Engine.SetSwitch(AudioIds.FromName("Surface"), AudioIds.FromName("Stone"), AudioFixture.Emitter);
        Assert.NotEqual(0u, audio.Post("Play_Footstep"));
        // Frames 2400 to 12,000 are 0.05 s to 0.25 s at 48 kHz, inside the rendered 0.3 s.
        Assert.Equal(440, Signals.Frequency(Signals.Channel(audio.Render(0.3), 0, 2400, 12_000)), 2.0);
    }

    // The two examples of docs/formats/sound-bank.md, as they stand there.
    private const string InitJson = """
{
  "name": "Init",
  "init": true,
  "switchGroups": [ { "name": "Surface", "values": ["Grass", "Stone"], "default": "Grass" } ],
  "stateGroups":  [ { "name": "Music", "values": ["Calm", "Combat"] } ],
  "parameters":   [ { "name": "Speed", "min": 0, "max": 100, "default": 0, "slewMs": 0 } ]
}
""";

    /// <summary>
    /// Relies on the groups Surface and Music and the parameter Speed from the initialisation
    /// source above; renaming one there makes this bank refer to an unknown id.
    /// </summary>
    private const string FootstepsJson = """
{
  "name": "Footsteps",
  "sounds": [
    {
      "name": "Step_Grass", "file": "audio/step_grass.wav",
      "volume": -3, "pitch": 0, "lowPass": 20000, "loop": false, "positional": true, "priority": 50,
      "attenuation": [[0, 0], [10, -6], [40, -200]],
      "parameters": [ { "parameter": "Speed", "target": "pitch", "points": [[0, 0], [100, 700]] } ],
      "stateVolumes": { "group": "Music", "values": { "Combat": -6 } },
      "markers": [ { "name": "Impact", "timeMs": 40 } ]
    },
    { "name": "Step_Stone", "file": "audio/step_stone.ogg" }
  ],
  "containers": [
    { "name": "Steps_Grass", "type": "random", "children": ["Step_Grass", "Step_Stone"], "weights": [3, 1] },
    { "name": "Footstep", "type": "switch", "switchGroup": "Surface",
      "cases": { "Grass": "Steps_Grass", "Stone": "Step_Stone" }, "default": "Steps_Grass" },
    { "name": "Walk", "type": "sequence", "children": ["Step_Grass", "Step_Stone"] }
  ],
  "events": [
    { "name": "Play_Footstep", "actions": [ { "type": "play", "target": "Footstep" } ] },
    { "name": "Stop_Walk", "actions": [ { "type": "stop", "target": "Walk", "fadeMs": 500, "curve": "sCurve" } ] },
    { "name": "Enter_Combat", "actions": [ { "type": "setState", "stateGroup": "Music", "state": "Combat", "fadeMs": 1000 } ] }
  ]
}
""";

    /// <summary>
    /// Each row gives the faulty JSON, the path expected in the message and one valid field of the
    /// same object. In the third row an empty first sound puts the mistake at index 1, so a path
    /// that ignores the position would fail.
    /// </summary>
    [Theory]
    [InlineData("""{ "name": "X", "sounds": [ { "name": "A", "file": "a.wav", "volumee": 3 } ] }""", "$.sounds[0].volumee", "volume")]
    [InlineData("""{ "name": "X", "bogus": 1 }""", "$.bogus", "switchGroups")]
    [InlineData("""{ "name": "X", "sounds": [ {}, { "stateVolumes": { "group": "g", "valuez": {} } } ] }""", "$.sounds[1].stateVolumes.valuez", "values")]
    [InlineData("""{ "name": "X", "events": [ { "name": "E", "actions": [ { "type": "play", "fade": 3 } ] } ] }""", "$.events[0].actions[0].fade", "fadeMs")]
    [InlineData("""{ "name": "X", "parameters": [ { "name": "P", "slew": 3 } ] }""", "$.parameters[0].slew", "slewMs")]
    public void A_json_source_with_an_unknown_field_names_it_by_its_path_and_lists_the_known_ones(string json, string path, string known)
    {
        var error = Assert.Throws<SoundBankBuildException>(() => SoundBankSource.Parse(json, "x.json"));
        Assert.StartsWith("x.json: " + path + " is not a known field", error.Message, StringComparison.Ordinal);
        Assert.Contains(known, error.Message, StringComparison.Ordinal);
        // The message is for someone who edits JSON, so neither the namespace nor .NET wording may
        // leak into it.
        Assert.DoesNotContain("Vorn.Audio", error.Message, StringComparison.Ordinal);
        Assert.DoesNotContain(".NET", error.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// The audio file must be added before WriteBank, which builds from it, and the initialisation
    /// bank must be loaded before "Tones" can be. The bank itself is written but not loaded. The
    /// caller owns the fixture and disposes of it.
    /// </summary>
    private static AudioFixture ToneBank(bool loadInit = true)
    {
        var audio = new AudioFixture();
        audio.AddFile("tone.wav", Signals.Wav(Signals.Sine(440, 0.2)));
        audio.WriteBank(AudioFixture.SoundsBank("Tones", new SoundSource { Name = "Tone", File = "tone.wav" }));
        if (loadInit)
            Assert.Equal(AudioResult.Success, audio.Engine.LoadInitBank(false));
        audio.Engine.RegisterObject(AudioFixture.Emitter);
        return audio;
    }

    /// <summary>
    /// XOR with a constant other than 0 is sure to change the byte, whatever it held. Working on a
    /// copy leaves the caller's array as it was.
    /// </summary>
    private static byte[] Flip(byte[] bytes, int at)
    {
        var copy = (byte[])bytes.Clone();
        copy[at] ^= 0x5A;
        return copy;
    }

    /// <summary>
    /// Overwrites without changing the length, so the sizes in the header stay true.
    /// </summary>
    private static byte[] Set(byte[] bytes, int at, byte[] values)
    {
        var copy = (byte[])bytes.Clone();
        values.CopyTo(copy, at);
        return copy;
    }

    /// <summary>Changes the header and makes its checksum right again, so only the change itself is wrong.</summary>
    private static byte[] Rehead(byte[] bytes, Action<Span<byte>> change)
    {
        var copy = (byte[])bytes.Clone();
        change(copy);
        // The header's checksum is at offset 28 and covers the 28 bytes before it, so it can be
        // computed only after the change.
        BinaryPrimitives.WriteUInt32LittleEndian(copy.AsSpan(28), Crc32.HashToUInt32(copy.AsSpan(0, 28)));
        return copy;
    }

    /// <summary>
    /// Writes into the array it is given, so callers pass a copy. The checksum at offset 24 covers
    /// the media entries and the table, from offset 32 to the table's end.
    /// </summary>
    private static byte[] Rechecked(byte[] bytes, int tableStart, int tableSize)
    {
        BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(24), Crc32.HashToUInt32(bytes.AsSpan(32, tableStart - 32 + tableSize)));
        // The table's checksum lies within the bytes the header's checksum covers, so the header
        // must be redone last, with no further change.
        return Rehead(bytes, _ => { });
    }
}
