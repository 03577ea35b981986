/*
 * Prints the contents of a bank as text, without changing the bank. Write goes through the
 * definitions section by section and leaves the wording of single items to the helpers: Named
 * pairs a name with its id, Describe words an event action, and N formats numbers the same way
 * under every culture.
 */
using System.Globalization;

namespace Vorn.Audio;

/// <summary>Writes what a bank holds, one item a line, for the content tool's listing.</summary>
public static class SoundBankListing
{
    public static void Write(SoundBank bank, TextWriter output)
    {
        ArgumentNullException.ThrowIfNull(bank);
        ArgumentNullException.ThrowIfNull(output);
        output.WriteLine((bank.IsInit ? "initialisation bank " : "sound bank ") + Named(bank.Name, bank.Id));
        // Both kinds of group share one line format, so each is paired with its label and they go
        // through a single loop, switch groups first.
        foreach (var (group, kind) in bank.SwitchGroups.Select(g => (g, "switch group")).Concat(bank.StateGroups.Select(g => (g, "state group"))))
            output.WriteLine(kind + " " + Named(group.Name, group.Id) + ": " + string.Join(", ", group.Values.Select((v, i) => Named(v, group.ValueIds[i]) + (i == group.DefaultIndex ? " (default)" : ""))));
        foreach (var p in bank.Parameters)
            output.WriteLine("parameter " + Named(p.Name, p.Id) + ": " + N(p.Min) + ".." + N(p.Max) + ", default " + N(p.Default) + ", slew " + p.SlewMs + " ms");
        // A bank whose load has decoded its media lists 0 bytes here, because the encoded bytes
        // are released then.
        for (var i = 0; i < bank.Media.Count; i++)
            output.WriteLine("media " + i + ": " + bank.Media[i].Codec + ", " + bank.Media[i].Encoded.Length + " bytes");
        foreach (var s in bank.Sounds)
        {
            output.WriteLine("sound " + Named(s.Name, s.Id) + ": media " + s.MediaIndex + ", " + N(s.VolumeDb) + " dB, " + N(s.PitchCents) + " cents, priority " + s.Priority
                + (s.LowPassHz < Mixer.OpenLowPassHz ? ", low-pass " + N(s.LowPassHz) + " Hz" : "")
                + (s.Loop ? ", loops" : "") + (s.Positional ? ", positional" : "")
                + (s.Mappings.Count > 0 ? ", " + s.Mappings.Count + " parameter curve(s)" : "")
                + (s.Markers.Count > 0 ? ", markers " + string.Join(" ", s.Markers.Select(m => m.Name + "@" + N(m.TimeMs) + "ms")) : ""));
        }
        foreach (var c in bank.Containers)
            output.WriteLine(c.Kind.ToString().ToLowerInvariant() + " container " + Named(c.Name, c.Id) + ": " + string.Join(", ", c.Children.Select(n => n.Name)));
        foreach (var e in bank.Events)
            output.WriteLine("event " + Named(e.Name, e.Id) + ": " + string.Join("; ", e.Actions.Select(Describe)));
    }

    /// <summary>
    /// Falls back to the raw target id when no target is resolved. A fade of 0 ms leaves out both
    /// the duration and the curve.
    /// </summary>
    private static string Describe(EventActionDefinition a) =>
        (a.Kind == EventActionKind.SetState ? "set state " + a.GroupId + " = " + a.ValueId : a.Kind.ToString().ToLowerInvariant() + " " + (a.Target?.Name ?? a.TargetId.ToString(CultureInfo.InvariantCulture)))
        + (a.FadeMs > 0 ? " over " + a.FadeMs + " ms " + a.Curve : "");

    private static string Named(string name, uint id) => name + " (" + id + ")";

    /// <summary>
    /// Keeps at most three decimals and drops trailing zeros: 2 gives "2", −6.25 gives "-6.25".
    /// </summary>
    private static string N(float value) => value.ToString("0.###", CultureInfo.InvariantCulture);
}
