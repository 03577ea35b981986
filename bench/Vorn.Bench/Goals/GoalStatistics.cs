/*
 * Summarises round figures by sorting a copy once and reading all three quantiles from it; an
 * empty list throws.
 */
namespace Vorn.Bench.Goals;

/// <summary>Median and quartiles of a goal's round figures.</summary>
public readonly record struct GoalStatistics(double Median, double LowerQuartile, double UpperQuartile)
{
    public static GoalStatistics Of(IReadOnlyList<double> figures)
    {
        if (figures.Count == 0)
            throw new ArgumentException("no figures", nameof(figures));
        var sorted = figures.Order().ToArray();
        return new GoalStatistics(Quantile(sorted, 0.5), Quantile(sorted, 0.25), Quantile(sorted, 0.75));
    }

    /// <summary>Linear interpolation between the closest ranks.</summary>
    private static double Quantile(double[] sorted, double q)
    {
        // With 11 figures and q = 0.25 the position is 2.5, so the result lies halfway between
        // sorted[2] and sorted[3].
        var position = q * (sorted.Length - 1);
        var below = (int)Math.Floor(position);
        // With a single figure below is 0, and the cap keeps above at 0 too.
        var above = Math.Min(below + 1, sorted.Length - 1);
        return sorted[below] + (sorted[above] - sorted[below]) * (position - below);
    }
}
