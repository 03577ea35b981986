using Vorn.Tools.Cli;
using Vorn.Tools.Commands;

namespace Vorn.Tools;

public static class Program
{
    /// <summary>Every verb of the tool, in the order --help lists them.</summary>
    public static IReadOnlyList<ICommand> AllCommands() =>
    [
        new PackCommand(),
        new BundleCommand(),
        new ServeCommand(),
        new ContentCommand(),
        new BankCommand(),
        new LogCommand(),
        new LuaApiCommand(),
    ];

    public static int Main(string[] args) => new CommandLine(AllCommands()).Run(args, CliContext.Console());
}
