/*
 * Checks that VoiceWav.TryReadDuration finds the length in milliseconds of what VoiceWav.Tone
 * makes and refuses damaged input. The tests edit a generated tone by byte offset, so they depend
 * on its layout: RIFF and WAVE in bytes 0–11, the format chunk in 12–35 and the data chunk from
 * 36.
 */
using System.Buffers.Binary;
using Vorn.Sdk.Voice;

namespace Vorn.Sdk.Tests.Voice;

public sealed class WavTests
{
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(1250)]
    public void The_tone_reads_back_with_its_duration(int milliseconds)
    {
        Assert.True(VoiceWav.TryReadDuration(VoiceWav.Tone(milliseconds), out var read));
        Assert.Equal(milliseconds, read);
    }

    [Fact]
    public void Chunks_before_the_data_are_skipped_with_their_padding()
    {
        var tone = VoiceWav.Tone(500);
        // "RIFF....WAVE" + "fmt " chunk, then an odd-sized "LIST" chunk and its pad byte, then "data".
        byte[] list = [.. "LIST"u8, 3, 0, 0, 0, 1, 2, 3, 0];
        // LIST states 3 bytes but fills 4, so a reader that steps by the stated size alone lands
        // on the pad byte and misses the data chunk.
        byte[] file = [.. tone[..36], .. list, .. tone[36..]];

        Assert.True(VoiceWav.TryReadDuration(file, out var read));
        Assert.Equal(500, read);
    }

    public static TheoryData<string, Func<byte[], byte[]>> Damaged => new()
    {
        { "too short", f => f[..10] },
        { "no RIFF", f => Patch(f, 0, "RIFX"u8) },
        { "no WAVE", f => Patch(f, 8, "AVI "u8) },
        { "not PCM", f => Patch(f, 20, [3, 0]) },
        { "zero channels", f => Patch(f, 22, [0, 0]) },
        { "byte rate disagrees", f => Patch(f, 28, [1, 0, 0, 0]) },
        { "data before format", f => [.. f[..12], .. f[36..], .. f[12..36]] },
        { "no data chunk", f => f[..36] },
        { "chunk longer than the file", f => Patch(f, 16, [0xff, 0xff, 0xff, 0x7f]) },
    };

    [Theory]
    [MemberData(nameof(Damaged))]
    public void A_damaged_file_is_not_taken_for_a_voice_file(string what, Func<byte[], byte[]> damage)
    {
        Assert.False(VoiceWav.TryReadDuration(damage(VoiceWav.Tone(300)), out _), what);
    }

    [Fact]
    public void A_data_chunk_that_claims_more_than_the_file_holds_counts_what_is_there()
    {
        var file = VoiceWav.Tone(1000);
        // Offset 40 holds the data chunk's size. The duration has to come from the bytes present,
        // so it stays 1000 ms.
        BinaryPrimitives.WriteInt32LittleEndian(file.AsSpan(40), int.MaxValue);

        Assert.True(VoiceWav.TryReadDuration(file, out var read));
        Assert.Equal(1000, read);
    }

    /// <summary>
    /// Works on a copy, so the given array keeps its bytes.
    /// </summary>
    private static byte[] Patch(byte[] file, int at, ReadOnlySpan<byte> bytes)
    {
        var copy = file.ToArray();
        bytes.CopyTo(copy.AsSpan(at));
        return copy;
    }
}
