/*
 * Turns a scrambled log file back into plain text. Run parses the arguments, reads the whole file,
 * checks that the key gives something that looks like a log, unscrambles the buffer in place and
 * writes it to standard output or a file. When the check fails, NotALog builds the message and may
 * suggest another key.
 */
using System.Globalization;
using Vorn.Host.Logging;
using Vorn.Tools.Cli;

namespace Vorn.Tools.Commands;

/// <summary>vorn log decode FILE [--key N] [--out FILE]: the plain text of a scrambled log file.</summary>
public sealed class LogCommand : ICommand
{
    public string Name => "log";

    public string Summary => "decode a scrambled game log file";

    public string Usage =>
        "usage: vorn log decode FILE [--key N] [--out FILE]\n" +
        "\n" +
        "Writes the plain text of a game log file (persistent data/logs/game_logs/log-….txt)\n" +
        "to standard output, or to the --out file.\n" +
        "\n" +
        "  --key N     the scrambling byte, 0..255 (default: this build's, " + LogScrambler.BuildKey.ToString(CultureInfo.InvariantCulture) + ")\n" +
        "  --out FILE  write the text to FILE instead\n" +
        "\n" +
        "Exit codes: 0 decoded, 1 not a Vorn log file (or unreadable), 2 bad arguments.\n";

    public int Run(IReadOnlyList<string> args, CliContext context)
    {
        var options = Parse(args);
        byte[] scrambled;
        try
        {
            scrambled = File.ReadAllBytes(options.File);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new UsageException("cannot read " + options.File + ": " + ex.Message, CommandLine.UserError);
        }

        // Null means that --key was absent. It is kept apart from "--key 0", which is used as
        // given.
        var key = options.Key ?? LogScrambler.BuildKey;
        // Must come before Scramble, which changes the buffer: this check and the guess in NotALog
        // both need the bytes as they were read.
        if (!LogScrambler.LooksLikeLog(scrambled, key))
            throw new UsageException(NotALog(options.File, scrambled, key, options.Key is not null), CommandLine.UserError);

        LogScrambler.Scramble(scrambled, key);
        if (options.Out is null)
        {
            // The bytes go out as they are, without being decoded and encoded again by a text
            // writer.
            context.BinaryOut.Write(scrambled);
            context.BinaryOut.Flush();
        }
        else
        {
            File.WriteAllBytes(options.Out, scrambled);
        }
        return 0;
    }

    /// <summary>
    /// Explains why the key was refused. Another key is suggested only if it differs from the one
    /// tried and passes LooksLikeLog itself; otherwise the hint about --key appears only when the
    /// user gave none.
    /// </summary>
    private static string NotALog(string file, byte[] scrambled, byte key, bool keyGiven)
    {
        var text = file + " is not a Vorn log file scrambled with key " + key.ToString(CultureInfo.InvariantCulture);
        // An empty file offers nothing to guess from, so it gets the general message.
        if (scrambled.Length > 0)
        {
            var guess = LogScrambler.GuessKey(scrambled);
            if (guess != key && LogScrambler.LooksLikeLog(scrambled, guess))
                return text + "; it decodes with --key " + guess.ToString(CultureInfo.InvariantCulture);
        }
        return text + (keyGiven ? "" : " (pass --key N if the game was built with another key)")
            + ": its text does not begin with \"[yyyy/MM/dd HH:mm:ss] \"";
    }

    private static Options Parse(IReadOnlyList<string> args)
    {
        if (args.Count == 0 || args[0] != "decode")
            throw new UsageException("expected 'decode FILE'; see 'vorn log --help'");
        string? file = null;
        string? output = null;
        byte? key = null;
        // Starts at 1 because args[0] is "decode", as checked above.
        for (var i = 1; i < args.Count; i++)
        {
            switch (args[i])
            {
                case "--key":
                    var value = Value(args, ref i);
                    // The byte type sets the range: "256" and "-1" fail just as "abc" does.
                    if (!byte.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out var parsed))
                        throw new UsageException("--key takes a number 0..255, not '" + value + "'");
                    key = parsed;
                    break;
                case "--out":
                    output = Value(args, ref i);
                    break;
                default:
                    if (args[i].StartsWith("--", StringComparison.Ordinal))
                        throw new UsageException("unknown option '" + args[i] + "'");
                    // A second file is refused rather than replacing the first without a word.
                    if (file is not null)
                        throw new UsageException("one log file at a time");
                    file = args[i];
                    break;
            }
        }
        return new Options(file ?? throw new UsageException("the log file to decode is missing"), key, output);
    }

    /// <summary>
    /// Returns the argument after the option and moves the caller's i onto it, hence the ref; the
    /// loop's own i++ then goes past it. The check runs before the move, so the message can still
    /// name the option.
    /// </summary>
    private static string Value(IReadOnlyList<string> args, ref int i)
    {
        if (i + 1 >= args.Count)
            throw new UsageException(args[i] + " needs a value");
        return args[++i];
    }

    private sealed record Options(string File, byte? Key, string? Out);
}
