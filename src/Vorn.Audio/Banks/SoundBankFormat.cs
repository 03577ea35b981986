/*
 * Holds the fixed layout of a bank file, so that the reader takes its offsets, flag bits and
 * limits from one place.
 */
namespace Vorn.Audio;

/// <summary>The fixed numbers of the bank file (docs/formats/sound-bank.md).</summary>
internal static class SoundBankFormat
{
    public const string Extension = ".vbank";
    public const ushort Version = 1;
    public const int HeaderSize = 32;
    public const int MediaEntrySize = 16;
    public const ushort FlagInit = 1;
    public const byte SoundFlagLoop = 1;
    public const byte SoundFlagPositional = 2;
    /// <summary>
    /// Stands for −1, which an unsigned 16-bit child index cannot hold.
    /// </summary>
    public const ushort NoChild = 0xFFFF;
    public const int MaxPriority = 100;

    public static ReadOnlySpan<byte> Magic => "VBNK"u8;
}
