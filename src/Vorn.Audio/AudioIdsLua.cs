using System.Globalization;
using System.Text;

namespace Vorn.Audio;

/// <summary>
/// Writes the ids of banks' names as a Lua module that returns one table, so that scripts post
/// events and set switches, states and parameters by number:
/// <c>banks</c>, <c>events</c> and <c>parameters</c> map names to ids; <c>switchGroups</c> and
/// <c>stateGroups</c> map group names to <c>{ id = …, values = { name = id, … } }</c>.
/// Keys are sorted, so the same banks always give the same text.
/// </summary>
public static class AudioIdsLua
{
    public static void Write(IEnumerable<SoundBank> banks, TextWriter output)
    {
        ArgumentNullException.ThrowIfNull(banks);
        ArgumentNullException.ThrowIfNull(output);
        var list = banks.ToList();
        output.WriteLine("-- Sound ids: 32-bit FNV-1a of the UTF-8 lower-cased name. Generated; do not edit.");
        output.WriteLine("return {");
        Flat(output, "banks", list.Select(b => (b.Name, b.Id)));
        Flat(output, "events", list.SelectMany(b => b.Events).Select(e => (e.Name, e.Id)));
        Groups(output, "switchGroups", list.SelectMany(b => b.SwitchGroups));
        Groups(output, "stateGroups", list.SelectMany(b => b.StateGroups));
        Flat(output, "parameters", list.SelectMany(b => b.Parameters).Select(p => (p.Name, p.Id)));
        output.WriteLine("}");
    }

    private static void Flat(TextWriter output, string key, IEnumerable<(string Name, uint Id)> items)
    {
        output.WriteLine("  " + key + " = {");
        foreach (var (name, id) in Sorted(items))
            output.WriteLine("    [" + Quote(name) + "] = " + Number(id) + ",");
        output.WriteLine("  },");
    }

    private static void Groups(TextWriter output, string key, IEnumerable<GroupDefinition> groups)
    {
        output.WriteLine("  " + key + " = {");
        foreach (var group in groups.DistinctBy(g => g.Name, StringComparer.Ordinal).OrderBy(g => g.Name, StringComparer.Ordinal))
        {
            output.WriteLine("    [" + Quote(group.Name) + "] = { id = " + Number(group.Id) + ", values = {");
            foreach (var (name, id) in Sorted(group.Values.Select((v, i) => (v, group.ValueIds[i]))))
                output.WriteLine("      [" + Quote(name) + "] = " + Number(id) + ",");
            output.WriteLine("    } },");
        }
        output.WriteLine("  },");
    }

    private static IEnumerable<(string Name, uint Id)> Sorted(IEnumerable<(string Name, uint Id)> items) =>
        items.DistinctBy(i => i.Name, StringComparer.Ordinal).OrderBy(i => i.Name, StringComparer.Ordinal);

    private static string Number(uint id) => id.ToString(CultureInfo.InvariantCulture);

    /// <summary>A Lua string literal: quotes, backslashes and control characters escaped as decimal codes.</summary>
    private static string Quote(string text)
    {
        var builder = new StringBuilder("\"");
        foreach (var c in text)
        {
            if (c is '"' or '\\' || c < ' ' || c == '\x7F')
                builder.Append('\\').Append(((int)c).ToString("000", CultureInfo.InvariantCulture));
            else
                builder.Append(c);
        }
        return builder.Append('"').ToString();
    }
}
