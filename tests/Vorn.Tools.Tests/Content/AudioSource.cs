/*
 * Builds a small content source with audio on disk and offers a helper for loading its banks. The
 * constructor writes content.json, the shader variants, one script, the bank descriptions and
 * their sound files, all through Write and In below Folder. The bank texts refer to one another
 * and to the sound files by name, so a renamed item has to change everywhere it is used. Load is
 * independent of any instance and drives an AudioEngine until one bank reports its result.
 */
using System.Diagnostics;
using System.Text;
using Vorn.Audio;
using Xunit;

namespace Vorn.Tools.Tests.Content;

/// <summary>
/// A small content source with an audio section: the initialisation bank, a sound bank "Sfx" and a
/// bank "Voice" in two languages; the ids go into the script pack as the module "audio.ids".
/// </summary>
internal sealed class AudioSource
{
    public const string Init =
        """
        { "name": "Init", "init": true,
          "switchGroups": [ { "name": "Ground", "values": ["Grass", "Stone"] } ],
          "stateGroups": [ { "name": "Music", "values": ["Menu", "Game"] } ],
          "parameters": [ { "name": "Volume", "min": 0, "max": 100, "default": 100 } ] }
        """;

    /// <summary>
    /// Volume, Music and Ground are declared in Init, not here, so the names must match that bank.
    /// Step follows the Ground switch: Grass plays Beep and Stone plays Boop.
    /// </summary>
    public const string Sfx =
        """
        { "name": "Sfx",
          "sounds": [
            { "name": "Beep", "file": "sounds/beep.wav",
              "parameters": [ { "parameter": "Volume", "target": "volume", "points": [[0, -96], [100, 0]] } ],
              "stateVolumes": { "group": "Music", "values": { "Game": -6 } } },
            { "name": "Boop", "file": "sounds/boop.wav" } ],
          "containers": [ { "name": "Step", "type": "switch", "switchGroup": "Ground", "cases": { "Grass": "Beep", "Stone": "Boop" } } ],
          "events": [
            { "name": "Play_Beep", "actions": [ { "type": "play", "target": "Beep" } ] },
            { "name": "Play_Step", "actions": [ { "type": "play", "target": "Step" } ] },
            { "name": "To_Game", "actions": [ { "type": "setState", "stateGroup": "Music", "state": "Game" } ] } ] }
        """;

    /// <summary>The bank of one language; both languages share the event, each its own voice file.</summary>
    public static string Voice(string file) =>
        """{ "name": "Voice", "sounds": [ { "name": "Hello", "file": "FILE" } ], "events": [ { "name": "Play_Hello", "actions": [ { "type": "play", "target": "Hello" } ] } ] }"""
            .Replace("FILE", file, StringComparison.Ordinal);

    /// <summary>
    /// The folder names and the shader variants path must match the paths the constructor writes.
    /// </summary>
    private const string Description =
        """
        {
          "format": "vorn-content", "version": 2,
          "app": { "appType": "test" },
          "packs": [ { "name": "base", "installed": true }, { "name": "scripts", "installed": true, "type": "single" } ],
          "bundleManifestPack": "base",
          "bundles": [ { "name": "assetbundle/shader_collection.bundle", "pack": "base", "assets": ["Assets/Res/ShaderVariants.shadervariants"] } ],
          "lua": { "folder": "Lua", "pack": "scripts" },
          "audio": { "folder": "Audio", "idsModule": "audio.ids" }
        }
        """;

    public AudioSource(string folder)
    {
        Folder = folder;
        Write("content.json", Description);
        // File.Copy creates no folders, so this must come first. It also refuses an existing
        // target, so a folder can be filled only once.
        Directory.CreateDirectory(In("Assets/Res"));
        File.Copy(Path.Combine(ContentRun.DemoSource, "Assets", "Res", "ShaderVariants.shadervariants"), In("Assets/Res/ShaderVariants.shadervariants"));
        Write("Lua/main.lua", "return {}\n");
        Write("Audio/Init.bank.json", Init);
        Write("Audio/Sfx.bank.json", Sfx);
        // Sound paths are relative to the bank's own folder: this one leads to
        // Audio/sounds/beep.wav, the Chinese one to Audio/Chinese/hello.wav.
        Write("Audio/English/Voice.bank.json", Voice("../sounds/beep.wav"));
        Write("Audio/Chinese/Voice.bank.json", Voice("hello.wav"));
        Write("Audio/sounds/beep.wav", SineWav(880, 0.05));
        Write("Audio/sounds/boop.wav", SineWav(220, 0.08));
        Write("Audio/Chinese/hello.wav", SineWav(440, 0.1));
    }

    public string Folder { get; }

    public string In(string relative) => Path.Combine(Folder, relative);

    public void Write(string relative, string text) => Write(relative, Encoding.UTF8.GetBytes(text));

    public void Write(string relative, byte[] bytes)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(In(relative))!);
        File.WriteAllBytes(In(relative), bytes);
    }

    /// <summary>A mono 16-bit WAV at 8 kHz holding a sine at half scale.</summary>
    public static byte[] SineWav(double frequency, double seconds)
    {
        const int rate = 8000;
        // The cast drops any fraction of a frame; 0.05 s gives 400 frames, which is 800 bytes of
        // samples.
        var frames = (int)(rate * seconds);
        using var stream = new MemoryStream();
        using var wav = new BinaryWriter(stream);
        wav.Write("RIFF"u8);
        // The RIFF size leaves out the first 8 bytes: 400 frames give 836 here and a file of 844
        // bytes.
        wav.Write(36 + frames * 2);
        wav.Write("WAVEfmt "u8);
        wav.Write(16);
        wav.Write((short)1);
        wav.Write((short)1);
        wav.Write(rate);
        // Bytes per second: one channel of 2-byte samples, so 16000.
        wav.Write(rate * 2);
        wav.Write((short)2);
        wav.Write((short)16);
        wav.Write("data"u8);
        wav.Write(frames * 2);
        for (var i = 0; i < frames; i++)
            wav.Write((short)(Math.Sin(2 * Math.PI * frequency * i / rate) * short.MaxValue / 2));
        wav.Flush();
        return stream.ToArray();
    }

    /// <summary>Loads a bank and waits (bounded) until its completion is delivered.</summary>
    public static AudioResult Load(AudioEngine engine, string bank)
    {
        // Null means that no completion has arrived yet; the callback below replaces it.
        AudioResult? result = null;
        var started = engine.LoadBank(bank, r => result = r);
        // A load refused at the start returns its result at once, without waiting for a callback.
        if (started != AudioResult.Success)
            return started;
        var watch = Stopwatch.StartNew();
        while (result is null)
        {
            // A lost completion fails the test after 20 seconds instead of hanging the run.
            Assert.True(watch.Elapsed < TimeSpan.FromSeconds(20), "bank '" + bank + "' did not finish loading");
            Thread.Sleep(1);
            engine.DeliverCallbacks();
        }
        return result.Value;
    }
}
