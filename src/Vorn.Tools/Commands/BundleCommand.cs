/*
 * Builds a bundle from a folder, or lists the assets of one. Run picks the subcommand from the
 * first argument and passes the rest to Build or List; each parses its own options, calls
 * BundleWriter or BundleReader and prints the result. Bad syntax and failed work both leave as a
 * UsageException, and those about files and folders carry CommandLine.UserError.
 */
using Vorn.Engine;
using Vorn.Tools.Cli;

namespace Vorn.Tools.Commands;

/// <summary>"vorn bundle build OUT --from DIR" and "vorn bundle list BUNDLE".</summary>
public sealed class BundleCommand : ICommand
{
    public string Name => "bundle";

    public string Summary => "build a bundle from a folder, or list the assets of one";

    public string Usage =>
        """
        usage: vorn bundle build OUT.bundle --from DIR
               vorn bundle list BUNDLE [--offset N]

          build   puts every file below DIR into OUT.bundle, its path relative to DIR as the
                  asset path and its kind from the extension (docs/formats/bundle.md)
          list    prints one line per asset (path, type, length in bytes), then a summary;
                  --offset reads a bundle that starts N bytes into the file (inside a pack)

        """;

    public int Run(IReadOnlyList<string> args, CliContext context)
    {
        if (args.Count == 0)
            throw new UsageException("missing subcommand: build or list. Run 'vorn bundle --help'.");
        return args[0] switch
        {
            "build" => Build(args.Skip(1).ToList(), context),
            "list" => List(args.Skip(1).ToList(), context),
            _ => throw new UsageException("unknown subcommand '" + args[0] + "': use build or list."),
        };
    }

    private static int Build(List<string> args, CliContext context)
    {
        string? output = null;
        string? from = null;
        for (var i = 0; i < args.Count; i++)
        {
            if (args[i] == "--from")
            {
                // Checked before ++i, because "--from" as the last argument has nothing after it.
                // The ++i then steps over the folder, so the loop does not take it for OUT.
                if (i + 1 >= args.Count)
                    throw new UsageException("--from needs a folder.");
                from = args[++i];
            }
            else if (args[i].StartsWith('-'))
                throw new UsageException("unknown option '" + args[i] + "'.");
            else if (output is null)
                output = args[i];
            else
                throw new UsageException("unexpected argument '" + args[i] + "'.");
        }
        // OUT and --from may come in either order, so whether both are there is known only after
        // the loop.
        if (output is null || from is null)
            throw new UsageException("usage: vorn bundle build OUT.bundle --from DIR");
        if (!Directory.Exists(from))
            throw new UsageException(from + ": no such folder", CommandLine.UserError);

        // Made absolute to match the full path of each collected file; compared as typed,
        // "./a.bundle" would not equal "a.bundle".
        var outputPath = Path.GetFullPath(output);
        byte[] bytes;
        int count;
        // The whole bundle is made in memory before anything is written, so a source that cannot
        // be read leaves an earlier OUT as it was.
        try
        {
            // A bundle written into its own source folder must not swallow its previous build.
            var inputs = BundleWriter.CollectFolder(from, file => Path.GetFullPath(file) == outputPath);
            bytes = BundleWriter.Write(inputs);
            count = inputs.Count;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException)
        {
            throw new UsageException(from + ": " + ex.Message, CommandLine.UserError);
        }
        // A try of its own, so that the message names the output and not the source folder.
        try
        {
            AtomicFile.WriteAllBytes(outputPath, bytes);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new UsageException(output + ": " + ex.Message, CommandLine.UserError);
        }
        context.Out.WriteLine("wrote " + output + ": " + count + " assets, " + bytes.Length + " bytes");
        return 0;
    }

    private static int List(List<string> args, CliContext context)
    {
        string? path = null;
        ulong offset = 0;
        for (var i = 0; i < args.Count; i++)
        {
            if (args[i] == "--offset")
            {
                // A missing value and one that does not parse, such as "abc" or "-5", end in the
                // same error. Without the option, offset stays 0, the start of the file.
                if (i + 1 >= args.Count || !ulong.TryParse(args[i + 1], out offset))
                    throw new UsageException("--offset needs a byte count.");
                i++;
            }
            else if (args[i].StartsWith('-'))
                throw new UsageException("unknown option '" + args[i] + "'.");
            else if (path is null)
                path = args[i];
            else
                throw new UsageException("unexpected argument '" + args[i] + "'.");
        }
        if (path is null)
            throw new UsageException("usage: vorn bundle list BUNDLE [--offset N]");

        // The index comes first: without it there is nothing to list, so a failure ends the
        // command before any output.
        if (!BundleReader.TryReadIndex(path, offset, out var index, out var error))
            throw new UsageException(path + ": " + error, CommandLine.UserError);
        var damaged = 0;
        foreach (var entry in index!.Entries)
        {
            // The asset is read only for the verdict, and its bytes are discarded. A damaged one
            // is counted and the loop goes on, so that one bad asset does not hide the others.
            var ok = BundleReader.TryReadAsset(path, offset, entry, out _, out var assetError);
            if (!ok)
                damaged++;
            context.Out.WriteLine(TerminalText.Escape(entry.Path) + "\t" + AssetKinds.ClrType(entry.Kind).Name + "\t" + entry.Length
                + (ok ? "" : "\tDAMAGED: " + TerminalText.Escape(assetError ?? "")));
        }
        // The 0UL seed makes the sum a ulong and gives 0 for a bundle without assets. Lengths come
        // from the index, so damaged assets count too.
        var total = index.Entries.Aggregate(0UL, (sum, e) => sum + e.Length);
        context.Out.WriteLine(index.Entries.Count + " assets, " + total + " bytes of asset data, " + index.TotalLength + " bytes in all"
            + (damaged > 0 ? ", " + damaged + " damaged" : ""));
        // Thrown only after the listing and the summary are written: the user sees which assets
        // are damaged, and the command still fails.
        if (damaged > 0)
            throw new UsageException(path + ": " + damaged + " asset(s) fail their integrity check", CommandLine.UserError);
        return 0;
    }
}
