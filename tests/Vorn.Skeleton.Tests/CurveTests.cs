/*
 * Checks Curve.Ease against known end values and against a slow reference solver. Reference finds
 * the curve parameter for a given x by bisection and returns y there, so it shares no code with
 * the curve under test.
 */
namespace Vorn.Skeleton.Tests;

public class CurveTests
{
    [Theory]
    [InlineData(0.25f, 0.1f, 0.25f, 1f)]
    [InlineData(0.42f, 0f, 1f, 1f)]
    [InlineData(0f, 0f, 0.58f, 1f)]
    [InlineData(0.34f, 1.56f, 0.64f, 1f)]
    [InlineData(0.1f, 0.8f, 0.5f, 1f)]
    [InlineData(0f, 1f, 0f, 1f)]
    [InlineData(1f, 0f, 1f, 0f)]
    [InlineData(1f, 0f, 0f, 1f)]
    [InlineData(0.5f, -1f, 0.5f, 2f)]
    public void A_bezier_stays_within_its_tolerance_everywhere_including_near_vertical_tangents(float cx1, float cy1, float cx2, float cy2)
    {
        var curve = Curve.Bezier(cx1, cy1, cx2, cy2);

        var worst = 0.0;
        // 2001 evenly spaced times, both ends included; only the largest error is kept.
        for (var i = 0; i <= 2000; i++)
        {
            var x = i / 2000.0;
            worst = Math.Max(worst, Math.Abs(curve.Ease((float)x) - Reference(x, cx1, cy1, cx2, cy2)));
        }

        // The pieces' own tolerance, plus what float arithmetic adds; where y is steep a float time is already that coarse.
        Assert.True(worst < 2e-5, "worst error " + worst);
    }

    [Fact]
    public void A_stepped_curve_holds_and_a_bezier_starts_and_ends_with_its_keys()
    {
        // Just before the next key a stepped curve still gives 0.
        Assert.Equal(0, Curve.Stepped.Ease(0.999f));
        var curve = Curve.Bezier(0.1f, 0.8f, 0.5f, 1);
        Assert.Equal(0, curve.Ease(0));
        Fixtures.Near(1, curve.Ease(1), 1e-6f);
    }

    // y at x by halving on the curve parameter, in double: slow and sure.
    private static double Reference(double x, double cx1, double cy1, double cx2, double cy2)
    {
        // The end points are 0 and 1, so the first Bézier term drops out and the last is s³.
        static double Cubic(double s, double c1, double c2) => 3 * (1 - s) * (1 - s) * s * c1 + 3 * (1 - s) * s * s * c2 + s * s * s;
        double low = 0, high = 1;
        // Bisection needs x to rise with the parameter, which holds for control x values within 0
        // to 1. A hundred halvings go beyond the precision of a double.
        for (var i = 0; i < 100; i++)
        {
            var middle = (low + high) / 2;
            if (Cubic(middle, cx1, cx2) < x)
                low = middle;
            else
                high = middle;
        }
        return Cubic((low + high) / 2, cy1, cy2);
    }
}
