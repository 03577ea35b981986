using Vorn.ContentServing;
using Vorn.Player;
using Vorn.Tools.Cli;
using Vorn.Tools.Commands;
using Xunit;

namespace Vorn.EndToEnd.Tests;

internal static class BuiltDemo
{
    /// <summary>The demo built into <paramref name="temp"/> and served on a free loopback port, with the boot pointed there.</summary>
    public static async Task<(ContentServer Server, string Set, string StreamingAssets, string PersistentData)> ServeAsync(TempFolder temp)
    {
        var set = Path.Combine(temp.Path, "out");
        var build = new StringWriter();
        Assert.Equal(0, new ContentCommand().Run(["build", EmbeddedDemo.SourceFolder, set], new CliContext(build, build, Stream.Null)));
        var server = await ContentServer.StartAsync(new ContentServerOptions { Root = Path.Combine(set, "server") }, TestContext.Current.CancellationToken);
        var persistent = Directory.CreateDirectory(Path.Combine(temp.Path, "persistent")).FullName;
        // The set names port 8600; the server listens on a free port, so the override points the boot there.
        await File.WriteAllTextAsync(Path.Combine(persistent, "MyBootConfig.json"), "{\"url\":\"" + server.UrlOf("boot_config.json") + "\"}", TestContext.Current.CancellationToken);
        return (server, set, Path.Combine(set, "StreamingAssets"), persistent);
    }
}
