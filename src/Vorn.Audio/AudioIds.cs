using System.Text;

namespace Vorn.Audio;

/// <summary>
/// Names become 32-bit ids: FNV-1a (offset basis 2166136261, prime 16777619) over the UTF-8 bytes of
/// the name lower-cased by the invariant culture. So "Play_Step" and "play_step" are the same id, and
/// scripts can hold numbers instead of strings. 0 is never a valid id; the bank builder refuses a
/// name that hashes to 0.
/// </summary>
public static class AudioIds
{
    private const uint OffsetBasis = 2166136261;
    private const uint Prime = 16777619;

    /// <summary>The id of a name; allocates nothing.</summary>
    public static uint FromName(ReadOnlySpan<char> name)
    {
        var hash = OffsetBasis;
        Span<byte> utf8 = stackalloc byte[4];
        foreach (var rune in name.EnumerateRunes())
        {
            var length = Rune.ToLowerInvariant(rune).EncodeToUtf8(utf8);
            for (var i = 0; i < length; i++)
                hash = (hash ^ utf8[i]) * Prime;
        }
        return hash;
    }
}
