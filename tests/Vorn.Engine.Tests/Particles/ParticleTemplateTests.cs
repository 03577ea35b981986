/*
 * Takes JSON templates through the whole path: Bundle packs the text, and if asked a texture, into
 * a bundle in memory and loads it back, then a test loads the ObjectTemplate and instantiates it.
 * What comes out is compared with the JSON. Problems are not thrown but written to the host's log,
 * so the tests read its error lines: a missing texture still gives a working system, while a bad
 * setting makes the whole template load as null.
 */
using System.Numerics;
using System.Text;
using Vorn.Engine.Tests.Rendering;

namespace Vorn.Engine.Tests.Particles;

/// <summary>Particle systems in object templates: every setting reaches the copies, textures come from the template's bundle, bad ones are refused.</summary>
public sealed class ParticleTemplateTests : IDisposable
{
    /// <summary>
    /// A range may be written as one number or as a pair of least and greatest. A colour key is a
    /// time and four channels, a size key a time and one value. The child Glow gives no settings at
    /// all, so it shows the defaults.
    /// </summary>
    private const string Sparks = """
        {
          "version": 1,
          "root": {
            "name": "Sparks",
            "components": [ {
              "type": "ParticleSystem", "texture": "images/dot.png", "sortingOrder": 2,
              "main": { "duration": 2, "loop": false, "startDelay": [0.1, 0.2], "startLifetime": [0.5, 1], "startSpeed": 2,
                        "startSize": 0.2, "startColor": [[1, 0, 0, 1], [1, 1, 0, 1]], "maxParticles": 50, "simulationSpeed": 1.5,
                        "playOnAwake": false, "scalingMode": "hierarchy", "gravityModifier": 0.5, "randomSeed": 9 },
              "emission": { "rateOverTime": 20, "bursts": [ { "time": 0.5, "count": 10 } ] },
              "shape": { "type": "circle", "radius": 0.5, "rotation": [0, 0, 45] },
              "colorOverLifetime": { "keys": [ [0, 1, 1, 1, 1], [1, 1, 1, 1, 0] ] },
              "sizeOverLifetime": { "keys": [ [0, 1], [1, 0.5] ], "enabled": false }
            } ],
            "children": [ { "name": "Glow", "components": [ { "type": "ParticleSystem" } ] } ]
          }
        }
        """;

    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The template lies in the folder fx and names its texture images/dot.png, which is found as
    /// fx/images/dot.png: the name is taken relative to the template. The name fx.bundle given here
    /// comes back in the error lines.
    /// </summary>
    private static AssetBundle Bundle(string template, bool withTexture = true)
    {
        var assets = new List<BundleInput> { new("fx/sparks.prefab", AssetKind.ObjectTemplate, Encoding.UTF8.GetBytes(template)) };
        if (withTexture)
            assets.Add(new BundleInput("fx/images/dot.png", AssetKind.Texture, TestTextures.Solid("dot", 4, 4).EncodedBytes.ToArray()));
        return AssetBundle.LoadFromMemory(BundleWriter.Write(assets), "fx.bundle")!;
    }

    [Fact]
    public void Every_setting_of_a_template_reaches_the_systems_it_makes_with_the_texture_of_its_bundle()
    {
        var bundle = Bundle(Sparks);
        var system = bundle.LoadAsset<ObjectTemplate>("fx/sparks.prefab")!.Instantiate().GetComponent<ParticleSystem>()!;

        var main = system.Main;
        Assert.Equal((2f, false, new ParticleRange(0.1f, 0.2f), new ParticleRange(0.5f, 1)), (main.Duration, main.Loop, main.StartDelay, main.StartLifetime));
        // A single number becomes a range with equal ends: startSpeed 2 reads as (2, 2).
        Assert.Equal((new ParticleRange(2, 2), new ParticleRange(0.2f, 0.2f), new ParticleColorRange(Color.Red, new Color(1, 1, 0, 1))), (main.StartSpeed, main.StartSize, main.StartColor));
        Assert.Equal((50, 1.5f, false, ParticleScalingMode.Hierarchy, 0.5f, 9u), (main.MaxParticles, main.SimulationSpeed, main.PlayOnAwake, main.ScalingMode, main.GravityModifier, main.RandomSeed));
        Assert.Equal(20, system.Emission.RateOverTime);
        Assert.Equal([new ParticleBurst(0.5f, 10)], system.Emission.Bursts.ToArray());
        Assert.Equal((ParticleShapeType.Circle, 0.5f, new Vector3(0, 0, 45)), (system.Shape.Type, system.Shape.Radius, system.Shape.Rotation));
        Assert.True(system.ColorOverLifetime.Enabled);
        // Halfway between the keys at 0 and 1, alpha has gone from 1 to 0.5 while the other
        // channels stay at 1.
        Assert.Equal(new Color(1, 1, 1, 0.5f), system.ColorOverLifetime.Color.Evaluate(0.5f));
        Assert.False(system.SizeOverLifetime.Enabled);
        // The curve is read although the module is switched off: halfway from 1 to 0.5 is 0.75.
        Assert.Equal(0.75f, system.SizeOverLifetime.Size.Evaluate(0.5f));
        Assert.Equal(2, system.SortingOrder);
        // The system must share the bundle's own texture object; an equal copy would fail here.
        Assert.Same(bundle.LoadAsset<Texture>("fx/images/dot.png"), system.Texture);
        Assert.True(system.IsStopped);

        // Glow takes the defaults, among them playing on awake, so it plays as soon as it is
        // instantiated, without a frame being stepped.
        var glow = system.Transform.GetChild(0).GameObject.GetComponent<ParticleSystem>()!;
        Assert.Equal((5f, true, 1000), (glow.Main.Duration, glow.Main.Loop, glow.Main.MaxParticles));
        Assert.Null(glow.Texture);
        Assert.True(glow.IsPlaying);
        Assert.Empty(_host.Log.Lines(LogLevel.Error));
    }

    [Fact]
    public void A_texture_missing_from_the_bundle_is_an_error_line_and_the_system_draws_without_it()
    {
        var template = Bundle(Sparks, withTexture: false).LoadAsset<ObjectTemplate>("fx/sparks.prefab")!;

        var system = template.Instantiate().GetComponent<ParticleSystem>()!;

        Assert.Null(system.Texture);
        // TextureNames keeps the name as the JSON writes it, without the template's folder.
        Assert.Equal(["images/dot.png"], template.TextureNames);
        // Single also demands that the missing texture is reported just once over loading and
        // instantiating.
        Assert.Contains("names the texture 'images/dot.png', which is no texture of the bundle", Assert.Single(_host.Log.Lines(LogLevel.Error)), StringComparison.Ordinal);
    }

    /// <summary>
    /// Each row gives the faulty JSON and the end of the message it must cause. 1e39 is valid JSON
    /// but beyond the greatest float, about 3.4e38, so it counts as not finite. Misspelt keys are
    /// refused and not skipped. Key numbers in the messages start at 0, so key 1 is the second one,
    /// whose time must be later than the first one's.
    /// </summary>
    [Theory]
    [InlineData("\"main\": { \"duration\": 1e39 }", "main: \"duration\" must be a finite number")]
    [InlineData("\"main\": { \"duration\": 90000 }", "main: duration 90000 is outside 0.05 to 86400")]
    [InlineData("\"main\": { \"startLifetime\": [2, 1] }", "main: startLifetime: its least value 2 is above its greatest 1")]
    [InlineData("\"main\": { \"durtion\": 2 }", "main: unknown key \"durtion\"")]
    [InlineData("\"main\": { \"scalingMode\": \"world\" }", "main: \"scalingMode\" must be \"hierarchy\", \"local\" or \"shape\", not \"world\"")]
    [InlineData("\"main\": { \"randomSeed\": -1 }", "main: \"randomSeed\" must be a whole number")]
    [InlineData("\"emission\": { \"bursts\": [ { \"time\": 90000, \"count\": 1 } ] }", "emission: burst time 90000 is outside 0 to 86400")]
    [InlineData("\"shape\": { \"type\": \"cube\" }", "shape: \"type\" must be \"cone\", \"sphere\", \"box\" or \"circle\", not \"cube\"")]
    [InlineData("\"colorOverLifetime\": { \"keys\": [ [0, 1, 1, 1] ] }", "colorOverLifetime key 0 (a time, then 4 values) must be an array of 5 numbers")]
    [InlineData("\"sizeOverLifetime\": { \"keys\": [ [0.5, 1], [0.2, 2] ] }", "sizeOverLifetime: key 1: time 0.2 does not come after the previous key's 0.5")]
    [InlineData("\"sizeOverLifetime\": { }", "sizeOverLifetime needs an array \"keys\"")]
    public void A_bad_particle_system_fails_the_template_naming_the_field(string settings, string problem)
    {
        // Replacing a marker leaves the braces of the JSON as they are, which an interpolated
        // string would need to set apart from its own.
        var template = """{ "version": 1, "root": { "name": "Fx", "components": [ { "type": "ParticleSystem", SETTINGS } ] } }""".Replace("SETTINGS", settings, StringComparison.Ordinal);

        Assert.Null(Bundle(template).LoadAsset<ObjectTemplate>("fx/sparks.prefab"));

        var error = Assert.Single(_host.Log.Lines(LogLevel.Error));
        // The message leads from the asset and its bundle to the object, the component's index and
        // the field. Comparing only the start leaves room for text after the problem.
        Assert.StartsWith("Cannot load asset 'fx/sparks.prefab' from bundle fx.bundle: root \"Fx\" component 0 ParticleSystem " + problem, error, StringComparison.Ordinal);
    }
}
