/*
 * Implements the bank verb: Run picks a subcommand, and each one checks its arguments, obtains
 * banks, writes its result and returns 0. Banks come from BuildSource, which compiles a JSON
 * source in memory, or from ReadBank, which loads a finished file. Failures travel as exceptions:
 * UsageException for bad arguments, ContentSourceException for a missing source or unreadable
 * bank. Output files are written last, after all input has been processed.
 */
using Vorn.Audio;
using Vorn.Engine;
using Vorn.Tools.Cli;
using Vorn.Tools.Content;

namespace Vorn.Tools.Commands;

/// <summary>vorn bank build|list|ids: builds sound banks from their JSON sources and shows what a bank holds.</summary>
public sealed class BankCommand : ICommand
{
    private const string SourceExtension = ".json";

    public string Name => "bank";

    public string Summary => "build a sound bank from its JSON source, list a bank's events and ids, or write the ids as Lua";

    public string Usage =>
        """
        usage: vorn bank build SOURCE.json OUT.vbank
               vorn bank list BANK.vbank
               vorn bank ids INPUT... --lua OUT.lua

          build  builds the bank a JSON source describes (docs/formats/sound-bank.md) with the sound
                 files it names, which must lie in the source's folder or below it; OUT.vbank is
                 replaced only once complete
          list   checks a bank file as the sound engine does, then prints one line per item: the
                 bank, switch groups and state groups with their values, parameters, media, sounds,
                 containers and events, each name with its id
          ids    writes the ids of the banks' names as a Lua module returning one table (banks,
                 events, switchGroups, stateGroups, parameters); each INPUT is a bank file (.vbank)
                 or a bank source (.json, built in memory)

        Errors are one line on standard error; exit code 1 for a bad bank or source, 2 for bad arguments.

        """;

    public int Run(IReadOnlyList<string> args, CliContext context)
    {
        // Must come before the switch, which reads args[0].
        if (args.Count == 0)
            throw new UsageException("missing subcommand: build, list or ids. Run 'vorn bank --help'.");
        var rest = args.Skip(1).ToList();
        return SourceErrors.Report(() => args[0] switch
        {
            "build" => Build(rest, context),
            "list" => List(rest, context),
            "ids" => Ids(rest, context),
            _ => throw new UsageException("unknown subcommand '" + args[0] + "': use build, list or ids."),
        });
    }

    private static int Build(List<string> args, CliContext context)
    {
        // A leading dash is refused so that a mistyped option is not taken for a file name.
        if (args.Count != 2 || args.Any(a => a.StartsWith('-')))
            throw new UsageException("usage: vorn bank build SOURCE.json OUT.vbank");
        var built = BuildSource(args[0]);
        // The whole bank is in memory before the output is touched, so a source that fails to
        // build leaves an existing file as it was.
        var bytes = built.Write();
        AtomicFile.WriteAllBytes(args[1], bytes);
        var bank = built.Bank;
        // The path and bank name come from outside, so the finished line is escaped as a whole;
        // WriteLine adds the real line end afterwards.
        context.Out.WriteLine(TerminalText.Escape("wrote " + args[1] + ": " + (bank.IsInit ? "initialisation bank " : "sound bank ") + bank.Name + " (" + bank.Id + "), "
            + Counts(bank) + ", " + bytes.Length + " bytes"));
        return 0;
    }

    private static int List(List<string> args, CliContext context)
    {
        if (args.Count != 1 || args[0].StartsWith('-'))
            throw new UsageException("usage: vorn bank list BANK.vbank");
        SoundBankListing.Write(ReadBank(args[0]), new EscapingWriter(context.Out));
        return 0;
    }

    /// <summary>
    /// Options and inputs may come in any order: "a.vbank --lua ids.lua b.json" gives two inputs
    /// and one output. If --lua is repeated, the last file wins.
    /// </summary>
    private static int Ids(List<string> args, CliContext context)
    {
        string? output = null;
        var inputs = new List<string>();
        for (var i = 0; i < args.Count; i++)
        {
            if (args[i] == "--lua")
            {
                if (i + 1 >= args.Count)
                    throw new UsageException("--lua needs the file to write.");
                // The increment steps over the file name so that the loop does not take it for an
                // input; a name starting with a dash is accepted here.
                output = args[++i];
            }
            else if (args[i].StartsWith('-'))
                throw new UsageException("unknown option '" + args[i] + "'.");
            else
                inputs.Add(args[i]);
        }
        if (inputs.Count == 0 || output is null)
            throw new UsageException("usage: vorn bank ids INPUT... --lua OUT.lua");
        // ToList makes the lazy query run now, so an unreadable bank or unknown suffix stops the
        // command before the output is written. Suffixes match without regard to case.
        var banks = inputs.Select(input => input.EndsWith(SourceExtension, StringComparison.OrdinalIgnoreCase)
            ? BuildSource(input).Bank
            : input.EndsWith(AudioBanks.BankSuffix, StringComparison.OrdinalIgnoreCase)
                ? ReadBank(input)
                : throw new UsageException(input + ": give a bank file (" + AudioBanks.BankSuffix + ") or a bank source (" + SourceExtension + ")")).ToList();
        // A fixed line end keeps the WriteLine output the same on every platform.
        var text = new StringWriter { NewLine = "\n" };
        AudioIdsLua.Write(banks, text);
        AtomicFile.WriteAllText(output, text.ToString());
        context.Out.WriteLine(TerminalText.Escape("wrote " + output + ": the ids of " + banks.Count + (banks.Count == 1 ? " bank" : " banks") + ", "
            + banks.Sum(b => b.Events.Count) + " events"));
        return 0;
    }

    // A bank source used on its own takes its sound files from its own folder.
    private static BankSourceFile BuildSource(string path)
    {
        if (!File.Exists(path))
            throw new ContentSourceException(path + ": no such file");
        // The full path is taken first because GetDirectoryName gives an empty string for a bare
        // "x.json". The result is not null, since an existing file always has a folder.
        var folder = Path.GetDirectoryName(Path.GetFullPath(path))!;
        return BankSourceFile.Build(path, path, folder, "the source's folder");
    }

    /// <summary>
    /// Turns the reader's result code into an exception, so callers get a bank or no return at all.
    /// </summary>
    private static SoundBank ReadBank(string path)
    {
        var result = SoundBankReader.ReadFile(path, out var bank, out var error);
        if (result != AudioResult.Success)
            throw new ContentSourceException(error + " (" + result + ")");
        return bank!;
    }

    /// <summary>
    /// An initialisation bank is summed up by its groups and parameters, other banks by their
    /// events and sound content.
    /// </summary>
    private static string Counts(SoundBank bank) => bank.IsInit
        ? bank.SwitchGroups.Count + " switch groups, " + bank.StateGroups.Count + " state groups, " + bank.Parameters.Count + " parameters"
        : bank.Events.Count + " events, " + bank.Sounds.Count + " sounds, " + bank.Containers.Count + " containers, " + bank.Media.Count + " media";
}
