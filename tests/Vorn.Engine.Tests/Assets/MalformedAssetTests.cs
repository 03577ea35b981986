/*
 * Checks that content which is intact but wrong for its kind gives a null asset and one logged
 * error, not an exception. Each test wraps the bytes with BundleWriter, which stores them
 * unchecked under valid checksums, so the bundle itself loads and the failure arises in LoadAsset,
 * where the content is parsed.
 */
using Xunit;
using System.Text;

namespace Vorn.Engine.Tests.Assets;

/// <summary>Asset bytes that pass the integrity check but are not a valid asset of their kind: no asset and one error line.</summary>
public sealed class MalformedAssetTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    [Theory]
    [InlineData(AssetKind.Texture, "not an image at all", "not a PNG, JPG or TGA image")]
    [InlineData(AssetKind.AudioClip, "RIFF\u0004\0\0\0WAVEdata\0\0\0\0", "data chunk comes before the format chunk")]
    [InlineData(AssetKind.Material, """{ "version": 2, "shader": "x" }""", "version 2 is not supported")]
    [InlineData(AssetKind.Material, """{ "version": 1 }""", "needs a string \"shader\"")]
    [InlineData(AssetKind.Material, """{ "version": 1, "shader": "x", "vectors": { "_C": [1, 2, 3, 4, 5] } }""", "array of 1 to 4 numbers")]
    [InlineData(AssetKind.Material, """{ "version": 1, "shader": "x", "floats": { "_F": "high" } }""", "finite number")]
    [InlineData(AssetKind.ShaderVariantCollection, """{ "version": 1, "shaders": [ { "variants": [] } ] }""", "needs a string \"shader\"")]
    [InlineData(AssetKind.AudioMixer, """{ "version": 1, "groups": [ { "name": "Music", "parent": "Master" } ] }""", "must be listed before its children")]
    [InlineData(AssetKind.AudioMixer, """{ "version": 1, "groups": [ { "name": "A" }, { "name": "A" } ] }""", "used twice")]
    [InlineData(AssetKind.ObjectTemplate, """{ "version": 1, "root": { "name": "R", "components": [ { "type": "Light" } ] } }""", "unknown component type \"Light\"")]
    [InlineData(AssetKind.ObjectTemplate, """{ "version": 1, "root": { "name": "R", "position": [1, 2] } }""", "array of 3 numbers")]
    [InlineData(AssetKind.ObjectTemplate, """{ "version": 1 }""", "needs a \"root\"")]
    [InlineData(AssetKind.ObjectTemplate, "{ \"version\": 1, \"root\": ", "not valid JSON")]
    [InlineData(AssetKind.ObjectTemplate, "[1, 2]", "must be a JSON object")]
    [InlineData(AssetKind.Shader, "// name:   \nvoid main() {}", "names nothing")]
    public void Malformed_content_gives_no_asset_and_an_error_naming_it(AssetKind kind, string content, string reason)
    {
        var bundle = AssetBundle.LoadFromMemory(BundleWriter.Write([new BundleInput("bad/asset", kind, Encoding.Latin1.GetBytes(content))]), "test.bundle")!;

        // Asked for as EngineAsset, so null cannot come from a type mismatch and must mean that
        // parsing failed.
        Assert.Null(bundle.LoadAsset<EngineAsset>("bad/asset"));

        var error = Assert.Single(_host.Log.Lines(LogLevel.Error));
        Assert.StartsWith("Cannot load asset 'bad/asset' from bundle test.bundle: ", error);
        Assert.Contains(reason, error);
    }

    [Fact]
    public void A_deeply_nested_template_is_refused_without_overflowing_the_stack()
    {
        var json = new StringBuilder("{ \"version\": 1, \"root\": ");
        // Each round opens an object and an array, so 200 rounds nest 400 levels inside the outer
        // object. The second loop closes them in pairs, which keeps the JSON well formed and
        // leaves depth as the only thing wrong.
        for (var i = 0; i < 200; i++)
            json.Append("{ \"name\": \"n\", \"children\": [");
        json.Append("{ \"name\": \"leaf\" }");
        for (var i = 0; i < 200; i++)
            json.Append("] }");
        json.Append('}');
        var bundle = AssetBundle.LoadFromMemory(BundleWriter.Write([new BundleInput("deep.prefab", AssetKind.ObjectTemplate, Encoding.UTF8.GetBytes(json.ToString()))]))!;

        Assert.Null(bundle.LoadAsset<ObjectTemplate>("deep.prefab"));
        // A stack overflow would end the whole test process and could not be caught, so the depth
        // has to be refused before recursion gets that far.
        Assert.Single(_host.Log.Lines(LogLevel.Error));
    }
}
