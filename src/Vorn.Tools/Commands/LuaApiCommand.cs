/*
 * Generates the script API reference from the host classes, then prints it, writes it to a file or
 * compares it with one. Parse reduces the arguments to an option and a file; Run makes the text
 * before it looks at the option, so --out and --check work from the same text.
 */
using Vorn.Engine;
using Vorn.Tools.Cli;
using Vorn.Tools.LuaApi;

namespace Vorn.Tools.Commands;

/// <summary>vorn lua-api [--out FILE | --check FILE]: the script API reference from the bindings.</summary>
public sealed class LuaApiCommand : ICommand
{
    public string Name => "lua-api";

    public string Summary => "write the script API reference (docs/lua-api.md) from the bindings";

    public string Usage =>
        "usage: vorn lua-api [--out FILE | --check FILE]\n" +
        "\n" +
        "Writes the reference of every class, enumeration and member scripts can reach, as the\n" +
        "bindings of this build expose them, to standard output (Markdown).\n" +
        "\n" +
        "  --out FILE    write it to FILE instead (replaced whole, never half written)\n" +
        "  --check FILE  write nothing; exit 1 when FILE differs from what --out would write\n" +
        "\n" +
        "Exit codes: 0 written (or up to date), 1 FILE is stale or unreadable, 2 bad arguments.\n";

    public int Run(IReadOnlyList<string> args, CliContext context)
    {
        // Parse returns both values or neither, which is why file! holds in the two option cases
        // and the default case prints.
        var (option, file) = Parse(args);
        var text = LuaApiReference.Write(LuaApiReference.HostClasses());
        switch (option)
        {
            case "--out":
                AtomicFile.WriteAllText(file!, text);
                return 0;
            case "--check":
                string current;
                try
                {
                    current = File.ReadAllText(file!);
                }
                catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
                {
                    throw new UsageException("cannot read " + file + ": " + ex.Message, CommandLine.UserError);
                }
                // Line endings of the file become \n before the comparison, so a copy saved with
                // \r\n still counts as up to date. Other differences, even one trailing space,
                // make it stale.
                if (current.ReplaceLineEndings("\n") != text)
                    throw new UsageException(file + " is not what the bindings give; write it again with 'vorn lua-api --out " + file + "'", CommandLine.UserError);
                return 0;
            default:
                context.Out.Write(text);
                return 0;
        }
    }

    private static (string? Option, string? File) Parse(IReadOnlyList<string> args)
    {
        if (args.Count == 0)
            return (null, null);
        if (args[0] is not ("--out" or "--check"))
            throw new UsageException("unknown option '" + args[0] + "'; see 'vorn lua-api --help'");
        // Reached only with a known option. One argument means that the file is missing, three or
        // more that there is too much, and each case gets its own message.
        if (args.Count != 2)
            throw new UsageException(args.Count == 1 ? args[0] + " needs a file" : "one option and one file at a time");
        return (args[0], args[1]);
    }
}
