using System.Text.Json.Nodes;
using Xunit;

namespace Vorn.Tools.Tests.Content;

/// <summary>
/// Bundle dependencies form a graph the client walks from every bundle: a cycle in it is refused
/// when the content is built, naming the bundles on the cycle; shared dependencies are fine.
/// </summary>
public sealed class BundleDependencyTests : IDisposable
{
    private const string Shader = "assetbundle/shader_collection.bundle";
    private const string Text = "assetbundle/text.bundle";
    private const string Textures = "assetbundle/textures.bundle";
    private const string Credits = "assetbundle/credits.bundle";

    private readonly string _root = Directory.CreateTempSubdirectory("vorn-content-deps-").FullName;

    public void Dispose() => Directory.Delete(_root, recursive: true);

    /// <summary>Each case: the deps of the four bundles (shader, text, textures, credits; "" for none), and the error or null.</summary>
    public static TheoryData<string, string, string, string, string?> Graphs => new()
    {
        { "", Text, "", "", "content.json: $.bundles[1].deps: \"" + Text + "\" depends on itself" },
        { "", Textures, Text, "", "content.json: $.bundles[1].deps: the bundles depend on each other in a cycle: " + Text + " → " + Textures + " → " + Text },
        { Text, Textures, Shader, "", "content.json: $.bundles[0].deps: the bundles depend on each other in a cycle: " + Shader + " → " + Text + " → " + Textures + " → " + Shader },
        // The cycle is named from its first declared bundle, wherever the walk entered it.
        { Textures, Textures, Credits, Text, "content.json: $.bundles[1].deps: the bundles depend on each other in a cycle: " + Text + " → " + Textures + " → " + Credits + " → " + Text },
        // A diamond: textures needs text and credits, both need the shader collection.
        { "", Shader, Text + "," + Credits, Shader, null },
        { "", "", Text + "," + Credits + "," + Shader, Text, null },
    };

    [Theory]
    [MemberData(nameof(Graphs))]
    public void A_dependency_cycle_is_refused_with_its_bundles_and_an_acyclic_graph_builds(
        string shaderDeps, string textDeps, string texturesDeps, string creditsDeps, string? error)
    {
        var source = Path.Combine(_root, "src");
        ContentRun.CopyFolder(ContentRun.DemoSource, source);
        ContentRun.EditDescription(source, d =>
        {
            var bundles = d["bundles"]!.AsArray();
            // The text bundle is split in two, so that four bundles can make a diamond.
            bundles[1]!["assets"] = new JsonArray("Assets/Res/Text/welcome.txt", "Assets/Res/Text/items.json");
            // Fourth, whatever the demo declares after its first three.
            bundles.Insert(3, new JsonObject { ["name"] = Credits, ["pack"] = "base", ["assets"] = new JsonArray("Assets/Res/Text/credits.txt") });
            string[] deps = [shaderDeps, textDeps, texturesDeps, creditsDeps];
            for (var i = 0; i < deps.Length; i++)
                bundles[i]!["deps"] = new JsonArray(deps[i].Split(',', StringSplitOptions.RemoveEmptyEntries).Select(n => (JsonNode)n).ToArray());
        });

        var result = ContentRun.Vorn("content", "build", source, Path.Combine(_root, "out"));

        if (error is null)
        {
            Assert.True(result.Code == 0, result.Error);
            return;
        }
        Assert.Equal(1, result.Code);
        Assert.Equal("vorn content: " + error + "\n", result.Error);
        Assert.False(Directory.Exists(Path.Combine(_root, "out")));
    }
}
