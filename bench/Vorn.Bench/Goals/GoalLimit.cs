using System.Globalization;

namespace Vorn.Bench.Goals;

/// <summary>The bound of a goal: at most or at least a value, in a unit ("×" for ratios).</summary>
public sealed record GoalLimit(double Value, bool AtMostBound, string Unit)
{
    public static GoalLimit AtMost(double value, string unit = "×") => new(value, true, unit);

    public static GoalLimit AtLeast(double value, string unit = "×") => new(value, false, unit);

    public bool IsMetBy(double figure) => AtMostBound ? figure <= Value : figure >= Value;

    public string Format(double figure)
    {
        var magnitude = Math.Abs(figure);
        var format = magnitude >= 100 ? "N0" : magnitude >= 10 ? "0.0" : "0.00";
        return figure.ToString(format, CultureInfo.InvariantCulture) + (Unit == "×" ? "×" : " " + Unit);
    }

    public override string ToString() => (AtMostBound ? "≤ " : "≥ ") + Format(Value);
}
