/*
 * Uses the general deserializer as the oracle: the same UTF-8 bytes go through
 * JsonRecords.FromJson and BundleManifestReader.Read, and JsonOutcome.Of turns each result or
 * failure into text that can be compared. No expected values are written by hand, so a new case
 * needs only its JSON. The last test covers what such a comparison cannot show, namely that equal
 * bundle names share one string object.
 */
using System.Text;
using Streaming;
using Vorn.Engine;
using Vorn.Host.Tests.Files;
using Xunit;

namespace Vorn.Host.Tests.Registry;

/// <summary>The bundle manifest's own reader gives exactly what the general deserializer gives, errors included.</summary>
public sealed class BundleManifestReaderTests
{
    /// <summary>
    /// The name b1 appears for two assets and as the owner of a dependency record, while b2 appears
    /// as an asset's bundle, a dependency and an owner. The sharing test relies on these positions.
    /// </summary>
    private const string Plain = """
        {"assetPathToBundleNames":[{"assetPath":"assets/a.png","bundleName":"b1"},{"assetPath":"assets/b.txt","bundleName":"b1"},{"assetPath":"assets/c.mat","bundleName":"b2"}],
         "bundleDeps":[{"bundleName":"b1","depBundleNames":["b2","b3"]},{"bundleName":"b2","depBundleNames":[]}]}
        """;

    [Theory]
    [InlineData(Plain)]
    [InlineData("{}")]
    [InlineData("""{"assetPathToBundleNames":[{"assetPath":"x"}],"bundleDeps":[{}]}""")] // missing keys
    [InlineData("""{"assetPathToBundleNames":[{"assetPath":"x","bundleName":"b","v":{"deep":[1,null]}}],"other":[]}""")] // unknown keys
    [InlineData("/* c */ {\"assetPathToBundleNames\":[{\"assetPath\":\"x\",\"bundleName\":\"b\",},], // c\n \"bundleDeps\":[{\"bundleName\":\"b\",\"depBundleNames\":[\"c\",],},],}")] // comments and trailing commas
    [InlineData("""{"assetPathToBundleNames":[{"assetPath":"\u0061\"q","bundleName":"b\u00e9"}],"bundleDeps":[{"bundleName":"b\u00e9","depBundleNames":["b\u00e9"]}]}""")] // escapes
    [InlineData("""{"assetPathToBundleNames":[{"assetPath":"x","assetPath":"y","bundleName":"b"}],"assetPathToBundleNames":[]}""")] // a later key wins
    [InlineData("""{"AssetPathToBundleNames":[{"assetPath":"x"}],"bundleDeps":null}""")] // case, null
    [InlineData("""{"assetPathToBundleNames":[null,{"assetPath":null,"bundleName":"b"}]}""")] // null elements and values
    [InlineData("""{"bundleDeps":[{"bundleName":"b","depBundleNames":["c",null]}]}""")] // a null name
    [InlineData("""{"bundleDeps":[{"bundleName":"b","depBundleNames":"c"}]}""")] // not an array
    [InlineData("""{"assetPathToBundleNames":[{"assetPath":5,"bundleName":"b"}]}""")] // a number for a string
    [InlineData("""{"assetPathToBundleNames":[{"assetPath":"x","bundleName":"b"}""")] // truncated
    [InlineData("""{} trailing""")]
    [InlineData("""[1,2]""")]
    [InlineData("null")]
    [InlineData("")]
    public void Gives_what_the_general_deserializer_gives(string json)
    {
        var utf8 = Encoding.UTF8.GetBytes(json);
        var expected = JsonOutcome.Of(() => JsonRecords.FromJson<BundleManifest>(utf8));
        Assert.Equal(expected, JsonOutcome.Of(() => BundleManifestReader.Read(utf8)));
    }

    [Fact]
    public void Invalid_utf8_in_a_bundle_name_fails_as_the_general_deserializer_does()
    {
        // The byte 0xC3 opens a two-byte sequence, but 0x28 is "(" and not a continuation byte.
        // The input is built from bytes because encoding a C# string would give valid UTF-8.
        byte[] utf8 = [.. "{\"bundleDeps\":[{\"bundleName\":\""u8, 0xC3, 0x28, .. "\"}]}"u8];
        var expected = JsonOutcome.Of(() => JsonRecords.FromJson<BundleManifest>(utf8));
        // Makes sure the oracle really fails, as otherwise two equal successes would pass the
        // test.
        Assert.StartsWith("error", expected, StringComparison.Ordinal);
        Assert.Equal(expected, JsonOutcome.Of(() => BundleManifestReader.Read(utf8)));
    }

    [Fact]
    public void Each_bundle_name_is_one_string_wherever_it_is_named()
    {
        var manifest = BundleManifestReader.Read(Encoding.UTF8.GetBytes(Plain));

        var b1 = manifest.assetPathToBundleNames[0].bundleName;
        var b2 = manifest.assetPathToBundleNames[2].bundleName;
        // Assert.Same compares references, so separate strings with equal text would fail here.
        Assert.Same(b1, manifest.assetPathToBundleNames[1].bundleName);
        Assert.Same(b1, manifest.bundleDeps[0].bundleName);
        Assert.Same(b2, manifest.bundleDeps[0].depBundleNames[0]);
        Assert.Same(b2, manifest.bundleDeps[1].bundleName);
    }
}
