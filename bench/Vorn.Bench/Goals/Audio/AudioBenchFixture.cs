/*
 * Gives the audio benchmarks real bank files on disk and an engine that reads them. The
 * constructor writes the Init bank, then opens the engine on the same folder and loads it. A
 * benchmark then builds its banks from WAV bytes made by Tone, saves them with Write and brings
 * them in by name with Load, so Write has to come before Load. Failed results surface as
 * exceptions through Check.
 */
using System.Buffers.Binary;
using Vorn.Audio;

namespace Vorn.Bench.Goals.Audio;

/// <summary>A temporary bank folder with an initialisation bank ("Speed" parameter) and an engine on it.</summary>
internal sealed class AudioBenchFixture : IDisposable
{
    public static readonly uint Speed = AudioIds.FromName("Speed");

    private readonly string _folder = Directory.CreateTempSubdirectory("vorn-bench-audio-").FullName;

    public AudioBenchFixture(int maxVoices = 64)
    {
        // Must be on disk before LoadInitBank runs below; its range of 0 to 100 is the span that
        // parameter mappings on Speed cover.
        Write(SoundBankBuilder.Build(
            new SoundBankSource { Name = "Init", Init = true, Parameters = [new ParameterSource { Name = "Speed", Min = 0, Max = 100 }] },
            _ => []));
        Engine = new AudioEngine(new AudioSettings { DefaultBankPath = _folder, MaxVoices = maxVoices });
        Check(Engine.LoadInitBank(false));
    }

    public AudioEngine Engine { get; }

    public void Write(SoundBank bank)
    {
        using var file = File.Create(Path.Combine(_folder, bank.Name + ".vbank"));
        SoundBankBuilder.Write(bank, file);
    }

    /// <summary>Loads a bank, stepping the engine's callbacks until it is in (at most 30 s).</summary>
    public void Load(string name)
    {
        // Stays null until the load's callback runs, which needs DeliverCallbacks; a timeout
        // leaves it null and is reported as ReadFailed.
        AudioResult? result = null;
        Check(Engine.LoadBank(name, r => result = r));
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (result is null && watch.Elapsed < TimeSpan.FromSeconds(30))
        {
            Thread.Sleep(1);
            Engine.DeliverCallbacks();
        }
        Check(result ?? AudioResult.ReadFailed);
    }

    /// <summary>A 16-bit PCM WAV of a sine.</summary>
    public static byte[] Tone(double frequency, double seconds, int rate, int channels)
    {
        // Half a second at 48,000 Hz mono gives 24,000 frames, 48,000 data bytes and a 48,044-byte
        // array with the 44-byte header.
        var frames = (int)(seconds * rate);
        var data = frames * channels * 2;
        var wav = new byte[44 + data];
        "RIFF"u8.CopyTo(wav);
        BinaryPrimitives.WriteInt32LittleEndian(wav.AsSpan(4), 36 + data);
        "WAVEfmt "u8.CopyTo(wav.AsSpan(8));
        BinaryPrimitives.WriteInt32LittleEndian(wav.AsSpan(16), 16);
        BinaryPrimitives.WriteInt16LittleEndian(wav.AsSpan(20), 1);
        BinaryPrimitives.WriteInt16LittleEndian(wav.AsSpan(22), (short)channels);
        BinaryPrimitives.WriteInt32LittleEndian(wav.AsSpan(24), rate);
        BinaryPrimitives.WriteInt32LittleEndian(wav.AsSpan(28), rate * channels * 2);
        BinaryPrimitives.WriteInt16LittleEndian(wav.AsSpan(32), (short)(channels * 2));
        BinaryPrimitives.WriteInt16LittleEndian(wav.AsSpan(34), 16);
        "data"u8.CopyTo(wav.AsSpan(36));
        BinaryPrimitives.WriteInt32LittleEndian(wav.AsSpan(40), data);
        // The integer division i / channels gives the samples of one frame the same time, so
        // stereo channels are identical.
        for (var i = 0; i < frames * channels; i++)
            BinaryPrimitives.WriteInt16LittleEndian(wav.AsSpan(44 + (i * 2)), (short)(12000 * Math.Sin(2 * Math.PI * frequency * (i / channels) / rate)));
        return wav;
    }

    public static void Check(AudioResult result)
    {
        if (result != AudioResult.Success)
            throw new InvalidOperationException("audio bench set-up failed: " + result);
    }

    public void Dispose()
    {
        Engine.Dispose();
        Directory.Delete(_folder, recursive: true);
    }
}
