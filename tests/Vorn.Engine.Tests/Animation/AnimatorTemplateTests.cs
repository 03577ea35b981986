/*
 * Checks that an animator controller written as JSON inside an object template plays on the
 * instantiated copy, and that a faulty one stops the template from loading. The tests start from
 * one good text, Blinker, and the refusal tests damage it by replacing or cutting text. Bundle
 * packs the text into an in-memory bundle, and AssertRefused loads it and reads the error from the
 * log of the test's headless host. A refusal shows as a null asset plus a logged error, not as an
 * exception, so the load must come before the log is read.
 */
using System.Text;

namespace Vorn.Engine.Tests.Animation;

/// <summary>Animators in object templates: their controllers play in the copies; bad ones are refused naming the field.</summary>
public sealed class AnimatorTemplateTests : IDisposable
{
    /// <summary>
    /// The refusal tests rely on their search texts occurring once here: "[0.5, 0]", for example,
    /// is just the second key of flash's color.a curve. The default state is listed second, so a
    /// loader that took the first state instead would be noticed.
    /// </summary>
    private const string Blinker = """
        {
          "version": 1,
          "root": {
            "name": "Blinker",
            "components": [ {
              "type": "Animator", "speed": 2,
              "controller": {
                "defaultState": "blink",
                "states": [
                  { "name": "appear", "clip": "grow", "next": "blink" },
                  { "name": "blink", "clip": "flash", "loop": true, "speed": 0.5 }
                ],
                "clips": {
                  "grow": { "curves": [ { "property": "scale", "keys": [ [0, 0, 0, 1], [0.5, 1, 1, 1] ] } ] },
                  "flash": { "length": 1, "curves": [
                    { "path": "Lamp", "property": "color.a", "keys": [ [0, 1], [0.5, 0] ], "interpolation": "step" },
                    { "path": "Lamp", "property": "sprite", "keys": [ [0, 0, 0, 8, 8], [0.5, 8, 0, 8, 8] ] }
                  ] }
                }
              }
            } ],
            "children": [ { "name": "Lamp", "components": [ { "type": "SpriteRenderer", "pixelsPerUnit": 8, "color": [1, 0, 0, 1] } ] } ]
          }
        }
        """;

    private readonly HeadlessHost _host = new(step: 0.1);

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The asset path and the bundle name given here come back in the message prefix that
    /// AssertRefused expects, so change them together.
    /// </summary>
    private static AssetBundle Bundle(string template) =>
        AssetBundle.LoadFromMemory(BundleWriter.Write([new BundleInput("fx/blinker.prefab", AssetKind.ObjectTemplate, Encoding.UTF8.GetBytes(template))]), "fx.bundle")!;

    [Fact]
    public void A_templates_animator_plays_its_controller_on_the_copy()
    {
        var root = Bundle(Blinker).LoadAsset<ObjectTemplate>("fx/blinker.prefab")!.Instantiate();
        var animator = root.GetComponent<Animator>()!;
        var lamp = root.Transform.GetChild(0).GameObject.GetComponent<SpriteRenderer>()!;
        Assert.Equal((2f, 8f), (animator.Speed, lamp.PixelsPerUnit));
        // Length is the clip's 1 s divided by the state's speed of 0.5, so 2 s; the animator's own
        // speed of 2 does not enter into it.
        var info = animator.GetCurrentAnimatorStateInfo(0);
        Assert.Equal((Animator.StringToHash("blink"), 2f, true), (info.ShortNameHash, info.Length, info.Loop));

        // Six frames make 0.5 s because the first takes no time. That lands on the keys at 0.5 s,
        // where the new values already hold: the second sprite rectangle and alpha 0.
        _host.Step(6); // 0.5 s at speeds 2 × 0.5: half the clip
        Assert.Equal(new Rect(8, 0, 8, 8), lamp.SourceRect);
        Assert.Equal(new Color(1, 0, 0, 0), lamp.Color);

        // The clip "grow" scales from 0 to 1 over 0.5 s, so 0.4 s of clip time gives 0.4 / 0.5 =
        // 0.8. Two more frames reach 0.8 s, past its end, and the state named by "next" takes
        // over.
        animator.Play("appear");
        _host.Step(2);
        Assert.Equal(0.8f, animator.Transform.LocalScale.X, 1e-5f); // 0.2 s at speed 2
        _host.Step(2);
        Assert.Equal(Animator.StringToHash("blink"), animator.GetCurrentAnimatorStateInfo(0).ShortNameHash);
    }

    /// <summary>
    /// 1e39 is valid JSON but too large for a float, so it fails the finite check, while a bare NaN
    /// already fails as JSON. 90000 s is over the limit of 24 × 3600 = 86400 s.
    /// </summary>
    [Theory]
    [InlineData("[0.5, 1e39]", "clip \"flash\" curve 0 key 1 (a time, then 1 value) must be a finite number")]
    [InlineData("[0.5, NaN]", "not valid JSON")]
    [InlineData("[90000, 0]", "clip \"flash\" curve 0: key 1: time 90000 s is past the 24-hour limit of an animation")]
    [InlineData("[-1, 0]", "clip \"flash\" curve 0: key 1: time -1 is not a number of seconds from 0")]
    [InlineData("[0, 0]", "clip \"flash\" curve 0: key 1: time 0 does not come after the previous key's 0")]
    [InlineData("[0.5]", "clip \"flash\" curve 0 key 1 (a time, then 1 value) must be an array of 2 numbers")]
    public void A_bad_key_fails_the_template_naming_the_clip_the_curve_and_the_key(string key, string problem) =>
        AssertRefused(Blinker.Replace("[0.5, 0]", key, StringComparison.Ordinal), problem);

    /// <summary>
    /// Some values are fine alone and fail against another part of the controller: a length of 0.25
    /// s is refused because flash has keys at 0.5 s, and "shrink" or "wink" because nothing defines
    /// that name.
    /// </summary>
    [Theory]
    [InlineData("\"length\": 1,", "\"length\": 90000,", "clip \"flash\": length 90000 s is past the 24-hour limit of an animation")]
    [InlineData("\"length\": 1,", "\"length\": 0.25,", "clip \"flash\": a key at 0.5 s lies past the clip's length of 0.25 s")]
    [InlineData("\"clip\": \"grow\"", "\"clip\": \"shrink\"", "state 0 \"appear\": \"clip\" names \"shrink\", which is not one of the controller's clips")]
    [InlineData("\"next\": \"blink\"", "\"next\": \"wink\"", "state \"appear\": its next state \"wink\" is not a state of the controller")]
    [InlineData("\"speed\": 0.5", "\"speed\": 0", "state 1 \"blink\": speed 0 is not a finite number other than 0")]
    [InlineData("\"defaultState\": \"blink\"", "\"defaultState\": \"wink\"", "the default state \"wink\" is not a state of the controller")]
    [InlineData("\"property\": \"scale\"", "\"property\": \"scale.w\"", "clip \"grow\" curve 0: \"property\" \"scale.w\" is not one of position")]
    [InlineData("\"interpolation\": \"step\"", "\"interpolation\": \"smooth\"", "clip \"flash\" curve 0: \"interpolation\" must be \"linear\" or \"step\", not \"smooth\"")]
    [InlineData("\"name\": \"appear\"", "\"name\": \"blink\"", "two states are named \"blink\"")]
    [InlineData("\"loop\": true,", "\"loop\": true, \"colour\": 1,", "state 1: unknown key \"colour\"")]
    public void A_bad_controller_fails_the_template_naming_the_field(string find, string replace, string problem)
    {
        // Replace returns the text unchanged when it finds nothing, so without this check a stale
        // row would load a good template and fail with a misleading result.
        Assert.Contains(find, Blinker, StringComparison.Ordinal);
        AssertRefused(Blinker.Replace(find, replace, StringComparison.Ordinal), problem);
    }

    [Fact]
    public void A_truncated_template_is_refused()
    {
        // The text ends inside the "clips" object, leaving its braces open, so the parser fails
        // before any field can be checked.
        var cut = Blinker[..Blinker.IndexOf("\"flash\": {", StringComparison.Ordinal)];

        AssertRefused(cut, "not valid JSON");
    }

    private void AssertRefused(string template, string problem)
    {
        Assert.Null(Bundle(template).LoadAsset<ObjectTemplate>("fx/blinker.prefab"));
        // Single also fails on a second error, so one fault must be reported once.
        var error = Assert.Single(_host.Log.Lines(LogLevel.Error));
        Assert.StartsWith("Cannot load asset 'fx/blinker.prefab' from bundle fx.bundle: ", error, StringComparison.Ordinal);
        Assert.Contains(problem, error, StringComparison.Ordinal);
        // A syntax error has no place in the object tree to name; the other problems must also
        // give the path to the controller.
        if (problem != "not valid JSON")
            Assert.Contains("root \"Blinker\" component 0 Animator controller", error, StringComparison.Ordinal);
    }
}
