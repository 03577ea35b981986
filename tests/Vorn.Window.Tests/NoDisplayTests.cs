/*
 * Starts the player as a child process, once with DISPLAY removed and once with it set to :987,
 * and expects exit code 1 and a message on stderr that names the ways out. The player's assembly
 * is taken from the test's own output folder.
 */
using System.Diagnostics;

namespace Vorn.Window.Tests;

/// <summary>The real player process, started with no usable display: it must explain, not crash.</summary>
public sealed class NoDisplayTests
{
    [Theory]
    [InlineData(null)]
    [InlineData(":987")]
    public async Task PlayerWithoutADisplayExplainsAndEndsWithOne(string? display)
    {
        var player = Path.Combine(AppContext.BaseDirectory, "Vorn.Player.dll");
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        start.ArgumentList.Add(player);
        start.ArgumentList.Add("--frames");
        start.ArgumentList.Add("3");
        // The child inherits this process's environment, so on a machine with a display the
        // variable has to be removed explicitly.
        if (display is null)
            start.Environment.Remove("DISPLAY");
        else
            start.Environment["DISPLAY"] = display;

        using var process = Process.Start(start)!;
        // Both pipes are read from the start, before the wait: a child that fills an unread pipe
        // would block and never exit.
        var stderr = process.StandardError.ReadToEndAsync(TestContext.Current.CancellationToken);
        var stdout = process.StandardOutput.ReadToEndAsync(TestContext.Current.CancellationToken);
        // Ends the wait after 60 seconds or when the test run is cancelled, whichever comes first;
        // the child is then killed with its descendants so that none outlives the test.
        using var limit = CancellationTokenSource.CreateLinkedTokenSource(TestContext.Current.CancellationToken);
        limit.CancelAfter(TimeSpan.FromSeconds(60));
        try
        {
            await process.WaitForExitAsync(limit.Token);
        }
        catch (OperationCanceledException)
        {
            process.Kill(entireProcessTree: true);
            Assert.Fail("The player did not end within 60 s.");
        }
        Assert.Equal(1, process.ExitCode);
        var message = await stderr;
        Assert.Contains("No display could be opened", message, StringComparison.Ordinal);
        Assert.Contains("xvfb-run -a", message, StringComparison.Ordinal);
        Assert.Contains("--headless", message, StringComparison.Ordinal);
        Assert.DoesNotContain("frames", await stdout, StringComparison.Ordinal);
    }
}
