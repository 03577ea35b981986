using System.Text.RegularExpressions;
using Vorn.Audio;

namespace Vorn.Tools.Content;

/// <summary>
/// The sound banks of a content source: every "NAME.bank.json" of the audio folder is a bank of all
/// languages, every one in a folder just below it a bank of the language the folder names. Each is
/// built, and everything the sound engine would refuse when the banks are loaded together is refused
/// here: a sound bank naming a group, value or parameter the initialisation bank lacks, two banks
/// defining the same event, two bank names with one id.
/// </summary>
internal static partial class AudioBanks
{
    public const string SourceSuffix = ".bank.json";
    public const string BankSuffix = ".vbank";

    /// <summary>Where the installed banks lie in the streaming assets, before the platform folder.</summary>
    public const string InstalledFolder = "Audio/GeneratedSoundBanks/";

    public const string DesktopFolder = "Desktop";
    public static readonly string[] PlatformFolders = [DesktopFolder, "Android"];

    /// <summary>The name of the initialisation bank, which the game loads before any other.</summary>
    public const string InitBankName = "Init";

    /// <summary>Builds every bank below <paramref name="folder"/>, in ordinal order of the source paths.</summary>
    public static List<BuiltBank> Build(string folder, string shownAs)
    {
        if (!Directory.Exists(folder))
            throw new ContentSourceException(shownAs + ": audio folder not found");
        var banks = new List<BuiltBank>();
        foreach (var relative in SourceFiles.Below(folder))
        {
            if (!relative.EndsWith(SourceSuffix, StringComparison.OrdinalIgnoreCase))
                continue;
            var where = shownAs + "/" + relative;
            var parts = relative.Split('/');
            if (parts.Length > 2)
                throw new ContentSourceException(where + ": a bank source lies at the top of the audio folder, or in a language folder just below it");
            var language = parts.Length == 2 ? parts[0] : "";
            if (language.Length > 0 && !NamePattern().IsMatch(language))
                throw new ContentSourceException(where + ": the language folder \"" + language + "\" must be letters, digits, '_', '-' or '.', starting with a letter or digit");
            var built = BankSourceFile.Build(SourceFiles.Join(folder, relative), where, folder, shownAs);
            var name = built.Bank.Name;
            var fileName = parts[^1][..^SourceSuffix.Length];
            if (!NamePattern().IsMatch(name))
                throw new ContentSourceException(where + ": the bank name \"" + name + "\" must be letters, digits, '_', '-' or '.', starting with a letter or digit (it is the bank's file name)");
            if (name != fileName)
                throw new ContentSourceException(where + ": the source names the bank \"" + name + "\"; name its file " + name + SourceSuffix);
            banks.Add(new BuiltBank(built, language));
        }
        var init = InitBank(banks, shownAs);
        SameIds(banks);
        foreach (var bank in banks.Where(b => b != init))
            NamesFromInit(bank.File, init.File);
        EventsOnce(banks);
        return banks;
    }

    private static BuiltBank InitBank(List<BuiltBank> banks, string shownAs)
    {
        BuiltBank? init = null;
        foreach (var bank in banks.Where(b => b.File.Bank.IsInit))
        {
            if (bank.Language.Length > 0)
                throw new ContentSourceException(bank.File.ShownAs + ": the initialisation bank lies at the top of the audio folder, not in a language folder");
            if (bank.File.Bank.Name != InitBankName)
                throw new ContentSourceException(bank.File.ShownAs + ": the initialisation bank must be named \"" + InitBankName + "\" (the bank the game loads first)");
            init = bank;
        }
        return init ?? throw new ContentSourceException(shownAs + ": no initialisation bank; add " + InitBankName + SourceSuffix
            + " with \"init\": true and the switch groups, state groups and parameters (sound banks need it)");
    }

    // The engine takes names as ids: "Music" and "music" are one bank, whatever folder each lies in.
    private static void SameIds(List<BuiltBank> banks)
    {
        var seen = new Dictionary<uint, BuiltBank>();
        foreach (var bank in banks)
        {
            if (seen.TryGetValue(bank.File.Bank.Id, out var other) && other.File.Bank.Name != bank.File.Bank.Name)
                throw new ContentSourceException(other.File.ShownAs + " and " + bank.File.ShownAs + ": the bank names \"" + other.File.Bank.Name + "\" and \""
                    + bank.File.Bank.Name + "\" are the same bank id (names ignore case); use one spelling");
            seen.TryAdd(bank.File.Bank.Id, bank);
        }
    }

    /// <summary>Groups, their values and parameters live in the initialisation bank; a sound bank may only name those.</summary>
    private static void NamesFromInit(BankSourceFile bank, BankSourceFile init)
    {
        var parameters = init.Bank.Parameters.Select(p => p.Id).ToHashSet();
        var switchGroups = init.Bank.SwitchGroups.ToDictionary(g => g.Id);
        var stateGroups = init.Bank.StateGroups.ToDictionary(g => g.Id);
        void Missing(string what) =>
            throw new ContentSourceException(bank.ShownAs + ": bank '" + bank.Bank.Name + "': " + what + ", which the initialisation bank " + init.ShownAs + " does not define");
        void Value(Dictionary<uint, GroupDefinition> groups, string kind, string group, string value, string who)
        {
            if (!groups.TryGetValue(AudioIds.FromName(group), out var definition))
                Missing(who + " names " + kind + " '" + group + "'");
            else if (definition.IndexOf(AudioIds.FromName(value)) < 0)
                Missing(who + " names value '" + value + "' of " + kind + " '" + group + "' (its values: " + string.Join(", ", definition.Values) + ")");
        }

        foreach (var sound in bank.Source.Sounds)
        {
            var who = "sound '" + sound.Name + "'";
            foreach (var mapping in sound.Parameters.Where(m => !parameters.Contains(AudioIds.FromName(m.Parameter))))
                Missing(who + " maps parameter '" + mapping.Parameter + "'");
            if (sound.StateVolumes is { } states)
            {
                if (!stateGroups.ContainsKey(AudioIds.FromName(states.Group)))
                    Missing(who + " names state group '" + states.Group + "'");
                foreach (var state in states.Values.Keys)
                    Value(stateGroups, "state group", states.Group, state, who);
            }
        }
        foreach (var container in bank.Source.Containers.Where(c => c.Type == ContainerKind.Switch))
        {
            var (groups, kind, group) = container.SwitchGroup is { } switchGroup
                ? (switchGroups, "switch group", switchGroup)
                : (stateGroups, "state group", container.StateGroup!);
            if (!groups.ContainsKey(AudioIds.FromName(group)))
                Missing("container '" + container.Name + "' follows " + kind + " '" + group + "'");
            foreach (var value in container.Cases.Keys)
                Value(groups, kind, group, value, "container '" + container.Name + "'");
        }
        foreach (var e in bank.Source.Events)
        {
            foreach (var action in e.Actions.Where(a => a.Type == EventActionKind.SetState))
                Value(stateGroups, "state group", action.StateGroup!, action.State!, "event '" + e.Name + "'");
        }
    }

    /// <summary>
    /// An event is defined once among the banks loaded together: the banks of all languages, each one
    /// replaced by its own version where a language folder has one.
    /// </summary>
    private static void EventsOnce(List<BuiltBank> banks)
    {
        var common = banks.Where(b => b.Language.Length == 0).ToList();
        foreach (var language in banks.Select(b => b.Language).Distinct(StringComparer.Ordinal))
        {
            var localised = banks.Where(b => b.Language == language).ToList();
            var loaded = language.Length == 0 ? common : [.. localised, .. common.Where(c => !localised.Exists(l => l.File.Bank.Id == c.File.Bank.Id))];
            var events = new Dictionary<uint, (BuiltBank Bank, string Name)>();
            foreach (var bank in loaded)
            {
                foreach (var e in bank.File.Bank.Events)
                {
                    if (events.TryGetValue(e.Id, out var other))
                        throw new ContentSourceException(bank.File.ShownAs + ": bank '" + bank.File.Bank.Name + "': event '" + e.Name + "' is also defined by "
                            + other.Bank.File.ShownAs + (other.Name == e.Name ? "" : " (as '" + other.Name + "', the same id)")
                            + "; an event lives in one bank of those loaded together");
                    events.Add(e.Id, (bank, e.Name));
                }
            }
        }
    }

    [GeneratedRegex("^[A-Za-z0-9][A-Za-z0-9_.-]*$")]
    private static partial Regex NamePattern();
}

/// <param name="Language">The language folder, or "" for a bank of every language.</param>
internal sealed record BuiltBank(BankSourceFile File, string Language)
{
    /// <summary>The bank file's path below the platform folder.</summary>
    public string InstalledName => (Language.Length > 0 ? Language + "/" : "") + File.Bank.Name + AudioBanks.BankSuffix;
}
