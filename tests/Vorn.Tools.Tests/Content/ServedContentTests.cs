/*
 * Serves the built server folder with a real ContentServer and downloads from it over HTTP. The
 * boot configuration is fetched first, because its update_list is the root from which the pack
 * addresses are then built. The hashes come from the installed manifest, so the test ties both
 * halves of the build together.
 */
using System.Text.Json;
using Streaming;
using Vorn.ContentServing;
using Vorn.Engine;
using Xunit;

namespace Vorn.Tools.Tests.Content;

/// <summary>The built server tree served by the content server, fetched the way the client fetches it.</summary>
public sealed class ServedContentTests(DemoBuild demo) : IClassFixture<DemoBuild>
{
    /// <summary>
    /// The time limit makes a server that does not answer fail the test instead of hanging it.
    /// </summary>
    private static readonly HttpClient Http = new() { Timeout = TimeSpan.FromSeconds(20) };

    [Fact]
    public async Task The_boot_configuration_names_the_server_as_the_content_root_and_the_packs_are_there()
    {
        var stop = TestContext.Current.CancellationToken;
        await using var server = await ContentServer.StartAsync(new ContentServerOptions { Root = demo.Server }, stop);

        var config = JsonDocument.Parse(await Http.GetStringAsync(server.UrlOf("boot_config.json"), stop)).RootElement;
        var root = config.GetProperty("update_list").GetString()!;
        // The served text must have its tokens replaced: update_list keeps the closing slash,
        // platform_url has none.
        Assert.Equal(server.BaseUrl, root);
        Assert.Equal(server.BaseUrl.TrimEnd('/'), config.GetProperty("platform_url").GetString());

        // The file registry's URLs: R + "AppPack/" + big.app.asset + "/" + appType + "/" + pack + "/" + file, and pack + ".pack".
        var info = JsonRecords.FromJson<AssetPackInfo>(File.ReadAllText(Path.Combine(demo.StreamingAssets, Const.ASSET_PACK_INFO_NAME)));
        // For the demo this gives the root followed by AppPack/1.0.1/desktop/.
        var appPack = root + "AppPack/" + info.bigVersion + "." + info.appVersion + "." + info.assetVersion + "/" + info.appType + "/";
        // Installed packs are not on the server, so asking for them would fail.
        foreach (var pack in info.packs.Where(p => !info.inAppPacks.Contains(p.name)))
        {
            foreach (var file in pack.details)
                Assert.Equal(file.md5, Streaming.MD5.ComputeHash(await Http.GetByteArrayAsync(appPack + pack.name + "/" + file.name, stop)));
            Assert.Equal(pack.md5, Streaming.MD5.ComputeHash(await Http.GetByteArrayAsync(appPack + pack.name + ".pack", stop)));
        }
    }
}
