/*
 * Checks that the server replaces address tokens in the text files it serves, so that
 * configuration can point clients back at the server. Each test writes a file containing a
 * ServerTemplate token, or none, fetches it and compares the body with the server's BaseUrl or a
 * given public address. The last two tests mark the limits: JSON without a token still supports
 * ranges, and a file of another type keeps its tokens.
 */
using System.Net;
using System.Text;
using System.Text.Json;
using Vorn.ContentServing;
using Xunit;

namespace Vorn.Tools.Tests.Serve;

public sealed class TemplateTests
{
    private static CancellationToken Cancel => TestContext.Current.CancellationToken;

    [Fact]
    public async Task BootConfigurationNamesTheServersOwnAddress()
    {
        await using var served = await ServedFolder.StartAsync();
        // The two tokens differ in the final slash. "content/" follows UrlToken directly because
        // its value ends in one, while OriginToken's value has none, so "/inner" brings its own.
        served.Write("boot/config.json", Encoding.UTF8.GetBytes(
            "{\"update_list\":\"" + ServerTemplate.UrlToken + "content/\",\"platform_url\":\"" + ServerTemplate.OriginToken
            + "\",\"inner_update_prefix\":\"" + ServerTemplate.OriginToken + "/inner\",\"other\":\"kept\"}"));

        var text = await ServedFolder.Http.GetStringAsync(served.Url("boot/config.json"), Cancel);

        using var json = JsonDocument.Parse(text);
        var baseUrl = served.Server.BaseUrl;
        Assert.Equal(baseUrl + "content/", json.RootElement.GetProperty("update_list").GetString());
        Assert.Equal(baseUrl.TrimEnd('/'), json.RootElement.GetProperty("platform_url").GetString());
        Assert.Equal(baseUrl + "inner", json.RootElement.GetProperty("inner_update_prefix").GetString());
        Assert.Equal("kept", json.RootElement.GetProperty("other").GetString());
    }

    [Fact]
    public async Task BootConfigUrlTextFileIsFilledToo()
    {
        await using var served = await ServedFolder.StartAsync();
        served.Write("boot_config.txt", Encoding.UTF8.GetBytes(ServerTemplate.UrlToken + "boot/config.json"));

        using var response = await ServedFolder.GetAsync(served.Url("boot_config.txt"));

        Assert.Equal(served.Server.BaseUrl + "boot/config.json", await response.Content.ReadAsStringAsync(Cancel));
        Assert.NotNull(response.Content.Headers.LastModified);
        // Filling a token can change the text's length, so the stated length must be that of the
        // filled body, not of the file on disk.
        Assert.Equal(response.Content.Headers.ContentLength, (await response.Content.ReadAsByteArrayAsync(Cancel)).Length);
    }

    [Fact]
    public async Task PublicUrlReplacesTheBoundAddressInTemplates()
    {
        // ServedFolder.StartAsync takes only an upload limit, so a test that sets PublicUrl makes
        // and deletes its own folder.
        var root = Directory.CreateTempSubdirectory("vorn-serve-").FullName;
        try
        {
            File.WriteAllText(Path.Combine(root, "b.json"), "{\"u\":\"" + ServerTemplate.UrlToken + "\"}");
            await using var server = await ContentServer.StartAsync(
                new ContentServerOptions { Root = root, PublicUrl = new Uri("http://192.168.1.20:8080") }, Cancel);

            // PublicUrl was given without a final slash, yet the filled text has one. The request
            // itself still has to reach this server, so UrlOf must not lead to the public address.
            Assert.Equal("{\"u\":\"http://192.168.1.20:8080/\"}", await ServedFolder.Http.GetStringAsync(server.UrlOf("b.json"), Cancel));
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    [Fact]
    public async Task JsonWithoutATokenIsServedAsAnyFileWithRange()
    {
        await using var served = await ServedFolder.StartAsync();
        served.Write("asset_pack_info.json", Encoding.UTF8.GetBytes("{\"packs\":[1,2,3]}"));

        // Positions 0 to 8 are nine bytes, exactly the text {"packs": in front of the array.
        using var response = await ServedFolder.GetAsync(served.Url("asset_pack_info.json"), "bytes=0-8");

        Assert.Equal(HttpStatusCode.PartialContent, response.StatusCode);
        Assert.Equal("{\"packs\":", await response.Content.ReadAsStringAsync(Cancel));
    }

    [Fact]
    public async Task TokensInOtherFileTypesAreLeftAlone()
    {
        await using var served = await ServedFolder.StartAsync();
        // The same token that is filled in .json and .txt files must come back here byte for byte.
        var bytes = Encoding.UTF8.GetBytes("raw " + ServerTemplate.UrlToken);
        served.Write("data.bytes", bytes);

        Assert.Equal(bytes, await ServedFolder.Http.GetByteArrayAsync(served.Url("data.bytes"), Cancel));
    }
}
