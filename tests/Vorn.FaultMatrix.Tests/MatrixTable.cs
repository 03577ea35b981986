/*
 * Lays results out as plain text: a padded grid of faults against roads, a legend, then a section
 * for each failed cell. Format walks the fixed lists of roads and faults and looks each pair up,
 * so the order of the results shows only in the failure sections. Cell shortens one result to fit
 * its grid square, while the sections give the problems in full.
 */
using System.Globalization;
using System.Text;

namespace Vorn.FaultMatrix.Tests;

/// <summary>The matrix printed as a table (faults down, roads across), then what went wrong in each failed cell.</summary>
internal static class MatrixTable
{
    public static string Format(IReadOnlyList<CellResult> results, string heading)
    {
        var roads = Road.All;
        var faults = MatrixFault.All;
        // Two results for the same road and fault would throw here; a pair without a result prints
        // as "-", so a partial run still gives a whole grid.
        var cells = results.ToDictionary(r => (r.Road.Key, r.Fault.Key));
        var rows = new List<string[]>();
        rows.Add(["fault \\ road", .. roads.Select(r => r.Title)]);
        foreach (var fault in faults)
            rows.Add([fault.Title, .. roads.Select(r => cells.TryGetValue((r.Key, fault.Key), out var cell) ? Cell(cell) : "-")]);
        // The header row is already in, so a long road title widens its column too.
        var widths = Enumerable.Range(0, rows[0].Length).Select(c => rows.Max(r => r[c].Length)).ToArray();

        var text = new StringBuilder().AppendLine(heading).AppendLine();
        for (var i = 0; i < rows.Count; i++)
        {
            text.Append("| ").AppendJoin(" | ", rows[i].Select((cell, c) => cell.PadRight(widths[c]))).AppendLine(" |");
            if (i == 0)
                text.Append('|').AppendJoin('|', widths.Select(w => new string('-', w + 2))).AppendLine("|");
        }
        text.AppendLine().AppendLine("ok T s: the road was done T s after its fault cleared (control: after the start); ok during it: done while the")
            .AppendLine("fault still had uses left (a delay waited out, a damaged answer not needed); then the client's peak memory.");
        foreach (var failed in results.Where(r => !r.Passed))
        {
            text.AppendLine().Append("FAILED ").Append(failed.Road.Title).Append(" × ").AppendLine(failed.Fault.Title);
            foreach (var problem in failed.Problems)
                text.Append("  - ").AppendLine(problem);
            text.AppendLine("  last lines of the client:");
            foreach (var line in failed.Log.Split('\n').TakeLast(12))
                text.Append("    ").AppendLine(line);
        }
        return text.ToString();
    }

    private static string Cell(CellResult cell)
    {
        var memory = MatrixCell.Mib(cell.PeakBytes).ToString(CultureInfo.InvariantCulture) + " MiB";
        if (cell.Passed)
        {
            return cell.AfterClear is { } after
                ? "ok " + after.TotalSeconds.ToString("0.0", CultureInfo.InvariantCulture) + " s, " + memory
                : "ok during it, " + memory;
        }
        // A failed result must carry at least one problem, or this index throws. A 50-character
        // problem shows as its first 40 and an ellipsis.
        var first = cell.Problems[0];
        return "FAIL " + (first.Length > 40 ? first[..40] + "…" : first);
    }
}
