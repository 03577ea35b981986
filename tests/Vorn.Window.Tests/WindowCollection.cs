using Vorn.Engine.Raylib;

namespace Vorn.Window.Tests;

/// <summary>raylib keeps one window per process: window tests run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class WindowCollection : ICollectionFixture<DisplayKeeper>
{
    public const string Name = "Window";

    /// <summary>Skips the test when no display opens, except on CI (CI=true), where that is a failure.</summary>
    public static void RequireDisplay()
    {
        if (DisplayProbe.CanOpenDisplay(out var reason))
            return;
        var message = "No display could be opened (" + reason + "); run the window tests under `xvfb-run -a`.";
        if (string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase))
            Assert.Fail("CI=true requires the window tests to run. " + message);
        Assert.Skip(message);
    }
}
