/*
 * Turns a content source into a content set, or a folder of scripts into a patch pack. Run
 * executes the chosen subcommand inside SourceErrors.Report. Build and Patch check their
 * arguments, leave the work to ContentBuilder or ScriptPacks, and print one summary line from the
 * result. Both hold a PackLogCapture open around that work, so that the pack code logs into it.
 */
using System.Globalization;
using Vorn.Tools.Cli;
using Vorn.Tools.Content;

namespace Vorn.Tools.Commands;

/// <summary>vorn content build|patch: builds content sets and script patch packs.</summary>
public sealed class ContentCommand : ICommand
{
    public string Name => "content";

    public string Summary => "build a content set (streaming assets + server tree) from a content source, or a script patch pack";

    public string Usage =>
        """
        usage: vorn content build SOURCE OUT [--boot-config-url URL]
               vorn content patch BASE_PACK SCRIPTS_DIR OUT_PATCH_PACK

          build  reads SOURCE/content.json and the folders it names (docs/content-source.md) and
                 writes OUT/StreamingAssets and OUT/server (docs/content-set.md). OUT is replaced
                 only when the build succeeds, and only if it holds nothing but a content set.
                 --boot-config-url overrides the description's bootConfigUrl (boot_config.txt).
          patch  packs the ".lua" scripts of SCRIPTS_DIR that differ from BASE_PACK (or are not in
                 it) into OUT_PATCH_PACK, entry names as in the base pack, with the MD5 of
                 BASE_PACK as extra data. SCRIPTS_DIR may hold only the changed scripts or all of them.

        Errors are one line on standard error; exit code 1 for a bad source, 2 for bad arguments.

        """;

    public int Run(IReadOnlyList<string> args, CliContext context)
    {
        if (args.Count == 0)
            throw new UsageException("missing subcommand: build or patch. Run 'vorn content --help'.");
        var rest = args.Skip(1).ToList();
        // The switch runs inside the lambda, so errors from an unknown subcommand, from parsing
        // and from the work itself all pass through Report.
        return SourceErrors.Report(() => args[0] switch
        {
            "build" => Build(rest, context),
            "patch" => Patch(rest, context),
            _ => throw new UsageException("unknown subcommand '" + args[0] + "': use build or patch."),
        });
    }

    private static int Build(List<string> args, CliContext context)
    {
        string? bootConfigUrl = null;
        var positional = new List<string>();
        for (var i = 0; i < args.Count; i++)
        {
            if (args[i] == "--boot-config-url")
            {
                if (i + 1 >= args.Count)
                    throw new UsageException("--boot-config-url needs an address.");
                // The ++i steps over the address, so it is not counted as SOURCE or OUT. When the
                // option is repeated the last address wins, but each is checked.
                bootConfigUrl = args[++i];
                // An absolute address passes whatever its scheme; a relative one such as
                // "config/boot.json" is refused before the builder starts.
                if (!Uri.TryCreate(bootConfigUrl, UriKind.Absolute, out _))
                    throw new UsageException("--boot-config-url needs an absolute address, not '" + bootConfigUrl + "'.");
            }
            else if (args[i].StartsWith("--", StringComparison.Ordinal))
                throw new UsageException("unknown option '" + args[i] + "'.");
            else
                positional.Add(args[i]);
        }
        // SOURCE and OUT are told apart by order alone, and the option may stand before, between
        // or after them.
        if (positional.Count != 2)
            throw new UsageException("usage: vorn content build SOURCE OUT [--boot-config-url URL]");
        // Must exist before the builder runs and outlive it. The using disposes it when the method
        // ends, also after an exception.
        using var log = new PackLogCapture();
        var summary = new ContentBuilder(positional[0], positional[1], bootConfigUrl, log).Build();
        context.Out.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"built {positional[1]}: {summary.Files} files in {summary.Packs} packs ({summary.InstalledPacks} installed); {summary.StreamingAssetsFiles} files in StreamingAssets ({summary.SoundBanks} sound banks), {summary.ServerFiles} in server"));
        return 0;
    }

    private static int Patch(List<string> args, CliContext context)
    {
        // There are no options here, so an argument that begins with "--" is refused even when the
        // count is right.
        if (args.Count != 3 || args.Any(a => a.StartsWith("--", StringComparison.Ordinal)))
            throw new UsageException("usage: vorn content patch BASE_PACK SCRIPTS_DIR OUT_PATCH_PACK");
        using var log = new PackLogCapture();
        var result = ScriptPacks.WritePatch(args[0], args[1], args[2], log);
        // Unless WritePatch throws, a patch without changed scripts is no error here: the line
        // says "0 changed scripts" and the exit code is 0.
        context.Out.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"wrote {args[2]}: {result.Entries.Count} changed scripts ({result.Unchanged} unchanged left out), base MD5 {result.BaseMd5}"));
        return 0;
    }
}
