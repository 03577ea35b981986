using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace Vorn.Tests;

/// <summary>
/// Runs the explicit tests of one class of this test assembly in a child process. A scenario that,
/// when broken, aborts the process (a Lua panic ends it with SIGABRT) then fails the test that asked
/// for it instead of ending the whole run.
/// </summary>
public static partial class ChildTestRun
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(120);

    /// <summary>Passes when every one of the <paramref name="expectedTests"/> explicit tests of <paramref name="testClass"/> passes in the child.</summary>
    public static async Task AllPassAsync(Type testClass, int expectedTests)
    {
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        foreach (var argument in new[] { testClass.Assembly.Location, "-noLogo", "-noColor", "-explicit", "only", "-class", testClass.FullName! })
            start.ArgumentList.Add(argument);

        using var process = Process.Start(start)!;
        var cancel = Xunit.TestContext.Current.CancellationToken;
        var stdout = process.StandardOutput.ReadToEndAsync(cancel);
        var stderr = process.StandardError.ReadToEndAsync(cancel);
        using var limit = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        limit.CancelAfter(Limit);
        try
        {
            await process.WaitForExitAsync(limit.Token);
        }
        catch (OperationCanceledException)
        {
            process.Kill(entireProcessTree: true);
            Xunit.Assert.Fail("The child test run of " + testClass.Name + " did not end within " + Limit.TotalSeconds + " s.");
        }
        var output = await stdout + await stderr;
        Xunit.Assert.True(process.ExitCode == 0, "The child test run of " + testClass.Name + " ended with exit code " + process.ExitCode + ":\n" + output);
        // The summary counts the class's other tests as not run.
        var summary = Summary().Match(output);
        Xunit.Assert.True(summary.Success, "No test summary in the child's output:\n" + output);
        int Count(string name) => int.Parse(summary.Groups[name].Value, CultureInfo.InvariantCulture);
        Xunit.Assert.Equal((expectedTests, 0, 0, 0), (Count("total") - Count("notRun"), Count("errors"), Count("failed"), Count("skipped")));
    }

    [GeneratedRegex(@"Total: (?<total>\d+), Errors: (?<errors>\d+), Failed: (?<failed>\d+), Skipped: (?<skipped>\d+), Not Run: (?<notRun>\d+)")]
    private static partial Regex Summary();
}
