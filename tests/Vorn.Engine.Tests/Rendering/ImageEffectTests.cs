/*
 * Checks shader lookup, the blur and bloom effects, reuse of temporary textures and the recording
 * of material values. Effects run either as a component on a camera or from a World.Overlays
 * callback during Step, and the tests then read the blit commands of the last frame. Since the
 * display only records, the tests judge pass order, target sizes and material values, not pixels.
 * Several of them also check that the texture pool has nothing lent out once the frame is over.
 */
using System.Numerics;

namespace Vorn.Engine.Tests.Rendering;

/// <summary>The engine's own image effects and their shaders, as the headless display records them.</summary>
public sealed class ImageEffectTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    private DrawList Frame => _host.Backend.Display.LastFrame!;

    /// <summary>
    /// Keeps the recorded order, which the tests rely on when they pick a pass by its index. It
    /// covers the last frame only, so read it before stepping again if an earlier frame matters.
    /// </summary>
    private BlitCommand[] Blits => Frame.Commands.OfType<BlitCommand>().ToArray();

    private static Camera NewCamera() => new GameObject("camera").AddComponent<Camera>();

    [Theory]
    [InlineData(BuiltinShaders.Blur, "_BlurSize:Float vorn_Pass:Int vorn_TexelSize:Vector")]
    [InlineData(BuiltinShaders.RadialBlur, "_BlurFactor:Float _BlurCenter:Vector vorn_TapOffsets:Vector")]
    [InlineData(BuiltinShaders.Red2Orange, "_Rate:Float")]
    [InlineData(BuiltinShaders.Bloom, "_BloomTex:Texture _Threshold:Float _Intensity:Float vorn_Pass:Int")]
    [InlineData(BuiltinShaders.SpriteMask, "_MaskTex:Texture vorn_SpriteRect:Vector")]
    public void Every_world_finds_the_shipped_shaders_with_their_properties(string name, string properties)
    {
        var shader = Shader.Find(name);

        Assert.NotNull(shader);
        Assert.Equal(name, shader.Name);
        foreach (var property in properties.Split(' '))
        {
            // Each entry is a property name and its kind, so "_Rate:Float" must be found under
            // "_Rate" as ShaderPropertyKind.Float. Properties the shader has beyond those listed
            // do not fail the test.
            var (propertyName, kind) = (property.Split(':')[0], Enum.Parse<ShaderPropertyKind>(property.Split(':')[1]));
            Assert.Equal(kind, shader.Properties[propertyName]);
        }
        Assert.True(shader.IsSupported);
        Assert.Same(shader, Shader.Find(name));
        Assert.Contains(name, BuiltinShaders.Names);
    }

    [Fact]
    public void A_registered_shader_of_the_same_name_wins_and_once_destroyed_leaves_the_name_empty()
    {
        // The name to register under is read from the "// name:" line in the source, not from the
        // first argument.
        var own = Shader.FromSource("mine", "// name: " + BuiltinShaders.Red2Orange + "\nuniform float _Rate;\nvoid main() {}");
        Graphics.RegisterShader(own);
        Assert.Same(own, Shader.Find(BuiltinShaders.Red2Orange));

        own.Destroy();

        // The built-in shader does not come back once the one that replaced it is destroyed.
        Assert.Null(Shader.Find(BuiltinShaders.Red2Orange));
        Assert.Null(Shader.Find("Vorn/NoSuchShader"));
        using var other = new HeadlessHost();
        // Shader.Find answers for the newer host here, while the other side asks the first host
        // directly. Each world therefore has its own shader objects, and destroying one leaves the
        // others alone.
        Assert.NotSame(Shader.Find(BuiltinShaders.Blur), _host.World.Rendering.FindShader(BuiltinShaders.Blur));
    }

    [Fact]
    public void The_blur_copies_out_and_back_per_iteration_with_a_wider_size_each_time()
    {
        var image = new RenderTexture(64, 32);
        using var blur = ImageBlur.Create()!;
        _host.World.Overlays.Add(_ => blur.Run(image, 2, 0.5f, 3));
        _host.Step();

        var blits = Blits;
        Assert.Equal(6, blits.Length);
        // The size is 2 · (1 + 0.5 · n) for iteration n = 1, 2, 3, giving 3, 4 and 5. Even
        // positions are the horizontal passes, where the size is read.
        Assert.Equal([2f * 1.5f, 2f * 2f, 2f * 2.5f], blits.Where((_, i) => i % 2 == 0).Select(b => b.Material!.Floats[ImageBlur.SizeProperty]));
        // Each iteration blits twice: the image goes into a temporary of the same 64x32 size, then
        // comes back from it, so the result ends up in the image that was passed in.
        Assert.All(blits.Where((_, i) => i % 2 == 0), b => Assert.Equal((image, ImageBlur.HorizontalPass, 64, 32), (b.Source, b.Pass, b.DestinationWidth(Frame), b.DestinationHeight(Frame))));
        Assert.All(blits.Where((_, i) => i % 2 == 1), b => Assert.Equal((image, ImageBlur.VerticalPass), (b.Destination, b.Pass)));
        Assert.All(blits, b => Assert.Equal(BuiltinShaders.Blur, b.Material!.ShaderName));
        Assert.Equal(0, _host.World.Rendering.Pool.LentCount);
    }

    [Fact]
    public void The_bloom_keeps_the_bright_parts_small_blurs_them_and_adds_them_back()
    {
        var camera = NewCamera();
        var bloom = camera.GameObject.AddComponent<Bloom>();
        bloom.Threshold = 0.7f;
        bloom.Intensity = 1.5f;
        bloom.BlurSpread = 2;
        bloom.BlurIterations = 2;
        bloom.DownSample = 8;
        _host.Step();

        var blits = Blits;
        // One bright pass, two blits for each of the two blur iterations, and one combining pass.
        Assert.Equal(1 + 2 * 2 + 1, blits.Length);
        var bright = blits[0];
        // DownSample divides the screen size: 1280 / 8 = 160 and 720 / 8 = 90.
        Assert.Equal((Bloom.BrightPass, 160, 90), (bright.Pass, bright.DestinationWidth(Frame), bright.DestinationHeight(Frame)));
        Assert.Equal(0.7f, bright.Material!.Floats[Bloom.ThresholdProperty]);
        // Positions 1 and 3 are the horizontal passes. The sizes are 1 + 2 · 1 = 3 and 1 + 2 · 2 =
        // 5.
        Assert.Equal([3f, 5f], new[] { blits[1], blits[3] }.Select(b => b.Material!.Floats[ImageBlur.SizeProperty]));
        var combine = blits[^1];
        Assert.Equal((Bloom.CombinePass, (RenderTexture?)null), (combine.Pass, combine.Destination));
        // The blur writes back into the bright image, so the texture the last pass adds is that
        // same object, by then blurred. It must not be released before this pass.
        Assert.Same(bright.Destination, combine.Material!.Textures[Bloom.BloomTextureProperty]);
        Assert.Equal(1.5f, combine.Material.Floats[Bloom.IntensityProperty]);
        Assert.Equal(0, _host.World.Rendering.Pool.LentCount);
    }

    [Fact]
    public void A_frame_that_borrows_the_same_sizes_in_the_same_order_gets_the_same_textures_back()
    {
        // The bloom's bright image outlives the blur's temporary of the same size; each must come back
        // as itself, or the material holding the bright image changes (and is copied) every frame.
        RenderTexture? kept = null, passing = null;
        _host.World.Overlays.Add(_ =>
        {
            var k = RenderTexture.GetTemporary(64, 32);
            var p = RenderTexture.GetTemporary(64, 32);
            // Released in the opposite order to borrowing, as nested users do. The pool still has
            // to hand out the same pair in the same roles next frame.
            RenderTexture.ReleaseTemporary(p);
            RenderTexture.ReleaseTemporary(k);
            Assert.True(kept is null || (ReferenceEquals(kept, k) && ReferenceEquals(passing, p)), "the textures changed places");
            (kept, passing) = (k, p);
        });
        _host.Step(4);

        // The assertion above runs inside a drawing callback, where a failure ends up in the log
        // instead of failing the test, so the log has to be checked here.
        Assert.Empty(_host.Log.Lines(LogLevel.Exception));
        Assert.NotSame(kept, passing);
    }

    [Theory]
    [InlineData(-1f, -3f, 0f, 1f)]    // a tween swinging below zero: no glow, unspread taps
    [InlineData(0.5f, 0f, 0.5f, 1f)]
    public void Negative_spreads_and_intensities_count_as_zero(float intensity, float spread, float expectedIntensity, float expectedFirstSize)
    {
        var bloom = NewCamera().GameObject.AddComponent<Bloom>();
        bloom.Intensity = intensity;
        bloom.BlurSpread = spread;
        _host.Step();

        Assert.Equal(expectedIntensity, Blits[^1].Material!.Floats[Bloom.IntensityProperty]);
        // With the spread held at zero the size is 1 + 0 · 1 = 1. An unchecked spread of -3 would
        // give -2 and mirror the taps.
        Assert.Equal(expectedFirstSize, Blits[1].Material!.Floats[ImageBlur.SizeProperty]);
    }

    [Fact]
    public void Without_its_shader_the_bloom_passes_the_image_through_after_one_warning()
    {
        var missing = Shader.FromSource("gone", "// name: " + BuiltinShaders.Bloom + "\nvoid main() {}");
        Graphics.RegisterShader(missing);
        // Destroying a registered shader leaves its name empty, which is how the test makes the
        // bloom's shader unavailable.
        missing.Destroy();
        NewCamera().GameObject.AddComponent<Bloom>();
        _host.Step(3);

        var blit = Assert.Single(Blits);
        // The plain copy to the screen is still needed: the effect stands between the camera's
        // image and the screen, so doing nothing would lose the picture. Three frames give only
        // one warning.
        Assert.Null(blit.Material);
        Assert.Null(blit.Destination);
        Assert.Single(_host.Log.Lines(LogLevel.Warning), l => l.Contains(BuiltinShaders.Bloom, StringComparison.Ordinal));
    }

    [Fact]
    public void A_multi_tap_copy_recorded_every_frame_keeps_its_offsets_per_frame()
    {
        var material = new Material(Shader.Find(BuiltinShaders.RadialBlur)!);
        var source = new RenderTexture(8, 8);
        var offset = 1f;
        // The lambda captures the variable, not its value, so the second frame records the offset
        // set between the steps.
        _host.World.Overlays.Add(_ => Graphics.BlitMultiTap(source, null, material, new Vector2(-offset, offset), new Vector2(offset, offset)));
        _host.Step();
        // Copied before the next step, so the comparison holds what the first frame recorded even
        // if the storage behind it is used again.
        var first = Blits.Single().TapOffsets!.ToArray();
        offset = 2;
        _host.Step();

        Assert.Equal([new Vector2(-1, 1), new Vector2(1, 1)], first);
        Assert.Equal([new Vector2(-2, 2), new Vector2(2, 2)], Blits.Single().TapOffsets!);
        Assert.Equal(new Vector2(2, 2), Blits.Single().TapOffsets![1]);
    }

    [Fact]
    public void Setting_a_material_value_it_already_has_keeps_the_snapshot()
    {
        var material = new Material(Shader.Find(BuiltinShaders.RadialBlur)!);
        var texture = new RenderTexture(2, 2);
        material.SetFloat("_BlurFactor", 0.01f);
        material.SetVector("_BlurCenter", new Vector4(0.5f, 0.5f, 0, 0));
        material.SetTexture("_Extra", texture);
        var source = new RenderTexture(4, 4);
        _host.World.Overlays.Add(_ =>
        {
            Graphics.Blit(source, null, material);
            material.SetFloat("_BlurFactor", 0.01f);
            material.SetVector("_BlurCenter", new Vector4(0.5f, 0.5f, 0, 0));
            material.SetTexture("_Extra", texture);
            Graphics.Blit(source, null, material);
            material.SetFloat("_BlurFactor", 0.005f);
            Graphics.Blit(source, null, material);
        });
        _host.Step();

        var states = Blits.Select(b => b.Material).ToArray();
        // Writing equal values between two blits leaves the recorded state as the same object. A
        // real change has to produce a new one, because the earlier commands still refer to the
        // old values.
        Assert.Same(states[0], states[1]);
        Assert.NotSame(states[1], states[2]);
        Assert.Equal(0.005f, states[2]!.Floats["_BlurFactor"]);
    }
}
