/*
 * Routes a command line to one of the commands it was built with. Run answers the top-level help
 * and version requests itself, then finds the command by exact name, hands it the remaining
 * arguments and returns its exit code. Only UsageException is turned into a message here; other
 * exceptions pass through to the caller.
 */
using System.Reflection;

namespace Vorn.Tools.Cli;

/// <summary>Finds the verb, handles --help and --version, and turns user errors into one line and an exit code.</summary>
public sealed class CommandLine(IReadOnlyList<ICommand> commands)
{
    public const int UserError = 1;
    public const int BadArguments = 2;

    public IReadOnlyList<ICommand> Commands { get; } = commands;

    /// <summary>
    /// Drops build metadata after the plus sign, so "1.4.0+abc" shows as "1.4.0"; without the
    /// attribute it is "0.0.0".
    /// </summary>
    public static string Version =>
        typeof(CommandLine).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion.Split('+')[0]
        ?? "0.0.0";

    public int Run(IReadOnlyList<string> args, CliContext context)
    {
        if (args.Count == 0 || args[0] is "--help" or "-h" or "help")
        {
            context.Out.Write(Help());
            // Both cases print the help, but a bare call counts as bad arguments so that scripts
            // see a failure.
            return args.Count == 0 ? BadArguments : 0;
        }
        if (args[0] is "--version")
        {
            context.Out.WriteLine("vorn " + Version);
            return 0;
        }
        var command = Commands.FirstOrDefault(c => c.Name == args[0]);
        if (command is null)
        {
            context.Error.WriteLine("vorn: unknown command '" + TerminalText.Escape(args[0]) + "'. Run 'vorn --help' for the list.");
            return BadArguments;
        }
        var rest = args.Skip(1).ToArray();
        // The "or" belongs to the pattern, so rest[0] is read only when it exists.
        if (rest.Length > 0 && rest[0] is "--help" or "-h")
        {
            context.Out.Write(command.Usage);
            return 0;
        }
        try
        {
            return command.Run(rest, context);
        }
        catch (UsageException ex)
        {
            // Messages quote names from files, folders and arguments.
            context.Error.WriteLine("vorn " + command.Name + ": " + TerminalText.Escape(ex.Message));
            return ex.ExitCode;
        }
    }

    public string Help()
    {
        // Max throws on an empty sequence, hence the separate zero.
        var width = Commands.Count == 0 ? 0 : Commands.Max(c => c.Name.Length);
        var lines = new List<string>
        {
            "vorn " + Version + " — content tools for Vorn games",
            "",
            "usage: vorn COMMAND [ARGS...]      vorn COMMAND --help for its options",
            "",
            "commands:",
        };
        lines.AddRange(Commands.Select(c => "  " + c.Name.PadRight(width) + "  " + c.Summary));
        lines.Add("");
        lines.Add("  --help     this text");
        lines.Add("  --version  the tool's version");
        return string.Join('\n', lines) + "\n";
    }
}
