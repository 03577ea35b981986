/*
 * Builds the goals by reflection, measures them one after another and judges each median against
 * its goal's limit. Run parses the options and passes each chosen goal to RunOne, which takes it
 * from setup through the warm-up and counted rounds to disposal and returns a row of five text
 * cells. The last cell is the verdict, from which the closing summary counts the misses. Each row
 * goes to standard error as soon as it is ready, while the aligned table and the summary go to
 * standard output at the end.
 */
using System.Diagnostics;
using System.Globalization;
using System.Reflection;

namespace Vorn.Bench.Goals;

/// <summary>
/// dotnet run -c Release --project bench/Vorn.Bench -- goals [--filter TEXT] [--rounds N] [--list]
/// Runs every goal (or those whose name contains TEXT) and prints one line per goal: the median
/// figure, its quartiles, the goal and "meets" or "misses".
/// </summary>
public static class GoalRunner
{
    /// <summary>
    /// Returns 2 for a bad option or a filter that matches nothing, and otherwise 0, even when
    /// goals miss their limits.
    /// </summary>
    public static int Run(string[] args)
    {
        string? filter = null;
        int? rounds = null;
        var list = false;
        for (var i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--filter" when i + 1 < args.Length:
                    filter = args[++i];
                    break;
                // A missing, non-numeric or non-positive count fails this guard and falls through
                // to default, which reports --rounds itself as unknown.
                case "--rounds" when i + 1 < args.Length && int.TryParse(args[i + 1], CultureInfo.InvariantCulture, out var n) && n > 0:
                    rounds = n;
                    i++;
                    break;
                case "--list":
                    list = true;
                    break;
                default:
                    Console.Error.WriteLine("goals: unknown option '" + args[i] + "' (use --filter TEXT, --rounds N, --list)");
                    return 2;
            }
        }

        // ToList constructs the goals once; enumerating the query again would build new instances.
        var goals = FindGoals().Where(g => filter is null || g.Name.Contains(filter, StringComparison.OrdinalIgnoreCase)).ToList();
        if (goals.Count == 0)
        {
            Console.Error.WriteLine("goals: no goal matches '" + filter + "'");
            return 2;
        }
        if (list)
        {
            foreach (var goal in goals)
                Console.WriteLine(goal.Name + "  (" + goal.Limit + ")");
            return 0;
        }

        var rows = new List<string[]>();
        var total = Stopwatch.StartNew();
        foreach (var goal in goals)
        {
            var row = RunOne(goal, rounds ?? goal.Rounds);
            rows.Add(row);
            Console.Error.WriteLine(string.Join("  ", row));
        }
        Console.WriteLine();
        PrintTable(rows);
        var misses = rows.Count(r => r[^1] == "misses");
        Console.WriteLine();
        Console.WriteLine((rows.Count - misses) + " meet, " + misses + " miss, in " + total.Elapsed.TotalMinutes.ToString("0.0", CultureInfo.InvariantCulture) + " min");
        return 0;
    }

    /// <summary>
    /// Disposal also follows a Setup that threw, so a goal's Cleanup must cope with fields that
    /// were never set.
    /// </summary>
    private static string[] RunOne(Goal goal, int rounds)
    {
        using (goal)
        {
            try
            {
                goal.Setup();
                for (var i = 0; i < goal.WarmupRounds; i++)
                    goal.MeasureRound();
                var figures = new List<double>(rounds);
                for (var i = 0; i < rounds; i++)
                    figures.Add(goal.MeasureRound());
                var stats = GoalStatistics.Of(figures);
                var limit = goal.Limit;
                return
                [
                    goal.Name,
                    limit.Format(stats.Median),
                    "(" + limit.Format(stats.LowerQuartile) + " – " + limit.Format(stats.UpperQuartile) + ")",
                    "goal " + limit,
                    limit.IsMetBy(stats.Median) ? "meets" : "misses",
                ];
            }
            catch (Exception e)
            {
                // A failure becomes a row of the same five cells and counts as a miss, so the
                // goals after it still run.
                return [goal.Name, "failed: " + e.GetType().Name + ": " + e.Message, "", "goal " + goal.Limit, "misses"];
            }
        }
    }

    private static void PrintTable(List<string[]> rows)
    {
        // Reading rows[0] needs at least one row, which Run ensures by returning early when no
        // goal matches.
        var widths = Enumerable.Range(0, rows[0].Length).Select(c => rows.Max(r => r[c].Length)).ToArray();
        foreach (var row in rows)
            Console.WriteLine(string.Join("  ", row.Select((cell, c) => c == row.Length - 1 ? cell : cell.PadRight(widths[c]))));
    }

    /// <summary>
    /// Each goal needs a parameterless constructor, public or not. Ordinal sorting keeps the run
    /// order independent of reflection order and culture.
    /// </summary>
    private static IEnumerable<Goal> FindGoals() =>
        typeof(Goal).Assembly.GetTypes()
            .Where(t => t.IsSubclassOf(typeof(Goal)) && !t.IsAbstract)
            .OrderBy(t => t.Namespace, StringComparer.Ordinal)
            .ThenBy(t => t.Name, StringComparer.Ordinal)
            .Select(t => (Goal)Activator.CreateInstance(t, nonPublic: true)!);
}
