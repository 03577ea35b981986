using System.Globalization;
using System.Reflection;
using System.Text;

namespace Vorn.Host.Log;

/// <summary>
/// The log file's line format and its scrambling: each line is the UTF-8 of "[yyyy/MM/dd HH:mm:ss] text\n"
/// with every byte XORed with one key byte. Unscrambling is the same operation.
/// </summary>
public static class LogScrambler
{
    public const string TimestampFormat = "yyyy/MM/dd HH:mm:ss";

    /// <summary>The assembly metadata that carries the build's key (MSBuild property VornLogKey).</summary>
    public const string KeyMetadataName = "VornLogKey";

    /// <summary>"[" + the time stamp + "] ": how every decoded log file begins.</summary>
    public static readonly int PrefixLength = TimestampFormat.Length + 3;

    /// <summary>The key this build scrambles with.</summary>
    public static byte BuildKey { get; } = ReadBuildKey();

    public static string FormatLine(DateTime localTime, string text) =>
        "[" + localTime.ToString(TimestampFormat, CultureInfo.InvariantCulture) + "] " + text + "\n";

    public static void Scramble(Span<byte> bytes, byte key)
    {
        for (var i = 0; i < bytes.Length; i++)
            bytes[i] ^= key;
    }

    /// <summary>
    /// True when the bytes, unscrambled with <paramref name="key"/>, begin like a log line and are
    /// UTF-8 throughout. An empty file is a log with no lines yet.
    /// </summary>
    public static bool LooksLikeLog(ReadOnlySpan<byte> scrambled, byte key)
    {
        if (scrambled.Length == 0)
            return true;
        if (scrambled.Length < PrefixLength)
            return false;
        var plain = scrambled.ToArray();
        Scramble(plain, key);
        var prefix = Encoding.ASCII.GetString(plain, 0, PrefixLength);
        if (prefix[0] != '[' || prefix[^2] != ']' || prefix[^1] != ' ')
            return false;
        if (!DateTime.TryParseExact(prefix[1..^2], TimestampFormat, CultureInfo.InvariantCulture, DateTimeStyles.None, out _))
            return false;
        return System.Text.Unicode.Utf8.IsValid(plain);
    }

    /// <summary>The key under which the file would begin with "[" (every log line does).</summary>
    public static byte GuessKey(ReadOnlySpan<byte> scrambled) => (byte)(scrambled[0] ^ (byte)'[');

    private static byte ReadBuildKey()
    {
        var value = typeof(LogScrambler).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
            .FirstOrDefault(a => a.Key == KeyMetadataName)?.Value;
        if (!byte.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out var key))
            throw new InvalidOperationException("The build's log key (MSBuild property " + KeyMetadataName + ") must be a number 0..255, not '" + value + "'.");
        return key;
    }
}
