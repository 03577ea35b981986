/*
 * Writes pack files and reads back their index, entries and extra data. The packer reports failure
 * as false or null and leaves the reason in its log, so Run opens one PackLogCapture and hands it
 * to every subcommand. List, Cat and Ext go through Open, which returns an opened packer and an
 * empty log; an error line found later therefore belongs to the step after opening. Entry and
 * extra-data bytes leave through WriteExactly, text through context.Out.
 */
using System.Globalization;
using System.Text;
using Vorn.Tools.Cli;

namespace Vorn.Tools.Commands;

/// <summary>vorn pack build|list|cat|ext: writes and inspects pack files.</summary>
public sealed class PackCommand : ICommand
{
    public string Name => "pack";

    public string Summary => "build a pack file from a folder, list it, print an entry or its extra data";

    public string Usage =>
        """
        usage: vorn pack build FOLDER OUT.pack [--ext-data TEXT | --ext-data-file FILE]
               vorn pack list PACK
               vorn pack cat PACK NAME
               vorn pack ext PACK

          build  packs every file below FOLDER, in ordinal order of their paths; entry names are
                 the paths relative to FOLDER with "/" separators, lower-cased. The extra-data block
                 holds TEXT as UTF-8, or the bytes of FILE. OUT.pack is replaced only once complete.
          list   one line per index record, in index order: name, offset of the first content
                 byte, length (tab-separated); then "extra data: N bytes" or "no extra data"
          cat    the entry's bytes to standard output (NAME is looked up lower-cased)
          ext    the extra-data bytes to standard output

        """;

    public int Run(IReadOnlyList<string> args, CliContext context)
    {
        if (args.Count == 0)
            throw new UsageException("missing subcommand: build, list, cat or ext");
        var rest = args.Skip(1).ToArray();
        // Lives until the switch has returned. Its Dispose calls VornFilePacker.ReleaseAll, so a
        // subcommand must be finished with its packer before it returns.
        using var log = new PackLogCapture();
        return args[0] switch
        {
            "build" => Build(rest, context, log),
            "list" => List(Expect(rest, 1, "list PACK"), context, log),
            "cat" => Cat(Expect(rest, 2, "cat PACK NAME"), context, log),
            "ext" => Ext(Expect(rest, 1, "ext PACK"), context, log),
            _ => throw new UsageException("unknown subcommand '" + args[0] + "': use build, list, cat or ext"),
        };
    }

    private static int Build(string[] args, CliContext context, PackLogCapture log)
    {
        var positional = new List<string>();
        byte[]? extData = null;
        for (var i = 0; i < args.Length; i++)
        {
            if (args[i] is "--ext-data" or "--ext-data-file")
            {
                // Both options fill extData, so this refuses a second one of either kind. An empty
                // TEXT gives an empty array, not null, and still counts as given.
                if (extData is not null)
                    throw new UsageException("give --ext-data or --ext-data-file once");
                if (i + 1 >= args.Length)
                    throw new UsageException(args[i] + " needs a value");
                // The file is read during parsing, so an unreadable one stops the command before
                // packing starts.
                extData = args[i] == "--ext-data" ? Encoding.UTF8.GetBytes(args[i + 1]) : ReadExtDataFile(args[i + 1]);
                i++;
            }
            else if (args[i].StartsWith("--", StringComparison.Ordinal))
            {
                throw new UsageException("unknown option '" + args[i] + "'");
            }
            else
            {
                positional.Add(args[i]);
            }
        }
        if (positional.Count != 2)
            throw new UsageException("usage: vorn pack build FOLDER OUT.pack [--ext-data TEXT | --ext-data-file FILE]");
        var (folder, output) = (positional[0], positional[1]);
        if (!Directory.Exists(folder))
            throw new UsageException("folder not found: " + folder, CommandLine.UserError);
        // Pack tells only whether it worked; the reason is the last error line in the log, or
        // "unknown failure" if there is none.
        if (!VornFilePacker.Pack(folder, output, extData))
            throw new UsageException("could not build " + output + ": " + log.LastError("unknown failure"), CommandLine.UserError);
        // A file that vanished while the folder was packed is skipped; say so.
        foreach (var line in log.Errors)
            context.Error.WriteLine("vorn pack: " + TerminalText.Escape(line));
        // The size is taken from the finished file on disk.
        context.Out.WriteLine("wrote " + output + " (" + new FileInfo(output).Length.ToString(CultureInfo.InvariantCulture) + " bytes)");
        return 0;
    }

    private static int List(string[] args, CliContext context, PackLogCapture log)
    {
        var packer = Open(args[0], log);
        var records = packer.ListRecords()
            ?? throw new UsageException("cannot read " + args[0] + ": " + log.LastError("damaged index"), CommandLine.UserError);
        // Lines are collected and written in one go at the end, so an unreadable extra-data block
        // gives an error and no half listing.
        var lines = new StringBuilder();
        foreach (var record in records)
            lines.Append(CultureInfo.InvariantCulture, $"{TerminalText.Escape(record.Name)}\t{record.ContentOffset}\t{record.Length}\n");
        // Asked first, so that a null from GetExtData can be reported as damage and not as
        // absence.
        if (packer.HasExtData)
        {
            var ext = packer.GetExtData()
                ?? throw new UsageException("cannot read " + args[0] + ": " + log.LastError("damaged extra data"), CommandLine.UserError);
            lines.Append(CultureInfo.InvariantCulture, $"extra data: {ext.Length} bytes\n");
        }
        else
        {
            lines.Append("no extra data\n");
        }
        context.Out.Write(lines.ToString());
        return 0;
    }

    private static int Cat(string[] args, CliContext context, PackLogCapture log)
    {
        var packer = Open(args[0], log);
        var bytes = packer.GetFile(args[1]);
        if (bytes is null)
        {
            // GetFile gives null for a missing entry and for a failed read alike. Open left the
            // log empty, so an error line here means a failed read, and none means no such name.
            // The name is shown as it was looked up: "Data/A.TXT" appears as "data/a.txt".
            var message = log.Errors.Count > 0
                ? "cannot read " + args[1] + " from " + args[0] + ": " + log.LastError("")
                : "no entry '" + args[1].ToLowerInvariant() + "' in " + args[0] + " (see vorn pack list)";
            throw new UsageException(message, CommandLine.UserError);
        }
        WriteExactly(context, bytes);
        return 0;
    }

    private static int Ext(string[] args, CliContext context, PackLogCapture log)
    {
        var packer = Open(args[0], log);
        // Separate from the null check below, so that absent and damaged extra data get different
        // messages.
        if (!packer.HasExtData)
            throw new UsageException(args[0] + " has no extra data", CommandLine.UserError);
        var bytes = packer.GetExtData()
            ?? throw new UsageException("cannot read " + args[0] + ": " + log.LastError("damaged extra data"), CommandLine.UserError);
        WriteExactly(context, bytes);
        return 0;
    }

    /// <summary>
    /// Gives an opened packer or throws. Folders and missing paths are tested first because each
    /// has a plainer message than a failed open. Callers do not release the packer; disposing the
    /// PackLogCapture does.
    /// </summary>
    private static VornFilePacker Open(string path, PackLogCapture log)
    {
        if (Directory.Exists(path))
            throw new UsageException("cannot open " + path + ": it is a folder, not a pack file", CommandLine.UserError);
        if (!File.Exists(path))
            throw new UsageException("cannot open " + path + ": no such file", CommandLine.UserError);
        var packer = new VornFilePacker(path);
        if (!packer.isOpened())
        {
            var reason = log.LastError("");
            // Depends on the exact start of the packer's log line. "Damaged pack a.pack" loses its
            // prefix and becomes "cannot read a.pack (not a pack file, or a damaged one)"; other
            // wording, or an empty log, falls to the second message.
            throw new UsageException(reason.StartsWith("Damaged pack ", StringComparison.Ordinal)
                ? "cannot read " + reason["Damaged pack ".Length..] + " (not a pack file, or a damaged one)"
                : "cannot open " + path + ": the file cannot be read", CommandLine.UserError);
        }
        // Drops what was logged while opening, because Cat takes a line in the log as a sign that
        // its own read failed.
        log.Clear();
        return packer;
    }

    private static void WriteExactly(CliContext context, byte[] bytes)
    {
        // Flushed first, so that text already written to Out comes before the bytes. No newline is
        // added after them, which keeps redirected output identical to the entry.
        context.Out.Flush();
        context.BinaryOut.Write(bytes);
        context.BinaryOut.Flush();
    }

    private static byte[] ReadExtDataFile(string path)
    {
        try
        {
            return File.ReadAllBytes(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new UsageException("cannot read extra-data file " + path + ": " + ex.Message, CommandLine.UserError);
        }
    }

    /// <summary>
    /// Runs before the subcommand is called, so that args[0], and args[1] for cat, are sure to
    /// exist. The count leaves out the subcommand: "cat a.pack x" has 2.
    /// </summary>
    private static string[] Expect(string[] args, int count, string usage) =>
        args.Length == count ? args : throw new UsageException("usage: vorn pack " + usage);
}
