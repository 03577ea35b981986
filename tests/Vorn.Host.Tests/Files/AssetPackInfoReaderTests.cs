using System.Text;
using Streaming;
using Vorn.Engine;
using Xunit;

namespace Vorn.Host.Tests.Files;

/// <summary>The install manifest's own reader gives exactly what the general deserializer gives, errors included.</summary>
public sealed class AssetPackInfoReaderTests
{
    private const string Plain = """
        {"appType":"android","bigVersion":1,"assetVersion":3,"appVersion":2,"inAppPacks":["base"],
         "packs":[{"name":"base","md5":"AB","size":9,"tag":1,"type":2,"details":[{"name":"a.bundle","md5":"00","size":5},{"name":"b","md5":"01","size":0}]},
                  {"name":"empty","details":[]}]}
        """;

    [Theory]
    [InlineData(Plain)]
    [InlineData("{}")]
    [InlineData("""{"packs":[{"name":"p","type":7,"details":[{"name":"x"}]}]}""")] // an undefined enumeration value, missing keys
    [InlineData("""{"packs":[{"name":"p","extra":{"deep":[1,{"a":null}]},"details":[{"name":"x","ver":3}]}],"other":[]}""")] // unknown keys
    [InlineData("/* c */ {\"appType\":\"a\", // c\n \"packs\":[{\"name\":\"p\",\"details\":[{\"name\":\"x\",},],},],}")] // comments and trailing commas
    [InlineData("""{"app\u0054ype":"esc\"aped","packs":[{"name":"p\u00e9","details":[]}]}""")] // escapes
    [InlineData("""{"appType":"a","appType":"b","packs":[{"name":"p"}],"packs":[{"name":"q"}]}""")] // a later key wins
    [InlineData("""{"AppType":"case","bigVersion":"5","packs":null}""")] // case, a number in a string, null
    [InlineData("""{"inAppPacks":["a",null],"packs":[null,{"name":null}]}""")] // null elements and values
    [InlineData("""{"packs":[{"name":"p","size":1.5}]}""")] // not an integer
    [InlineData("""{"bigVersion":99999999999}""")] // out of range
    [InlineData("""{"packs":[{"name":"p","details":[{"name":"x"}""")] // truncated
    [InlineData("""{"appType":"a"} trailing""")]
    [InlineData("""[1,2]""")]
    [InlineData("null")]
    [InlineData("")]
    public void GivesWhatTheGeneralDeserializerGives(string json)
    {
        var utf8 = Encoding.UTF8.GetBytes(json);
        var expected = JsonOutcome.Of(() => JsonRecords.FromJson<AssetPackInfo>(utf8));
        Assert.Equal(expected, JsonOutcome.Of(() => AssetPackInfoReader.Read(utf8)));
    }

    [Fact]
    public void InvalidUtf8InAStringFailsAsTheGeneralDeserializerDoes()
    {
        byte[] utf8 = [.. "{\"appType\":\""u8, 0xC3, 0x28, .. "\"}"u8];
        var expected = JsonOutcome.Of(() => JsonRecords.FromJson<AssetPackInfo>(utf8));
        Assert.StartsWith("error", expected, StringComparison.Ordinal);
        Assert.Equal(expected, JsonOutcome.Of(() => AssetPackInfoReader.Read(utf8)));
    }
}
