/*
 * Drives RadialBlur through its static calls and checks the component, the counter and the copies
 * of the recorded frames. DoBlur adds a request, sets factor and centre on the newest instance and
 * enables it; EndBlur takes one request off and switches the blur off at zero; ForceEndBlur drops
 * them all. The instance and OverlapCount are static, so a call reaches whichever blur was added
 * last, not a chosen one.
 */
using System.Numerics;
using Vorn.Engine;

namespace Vorn.Host.Tests.ScreenEffects;

public sealed class RadialBlurTests : IDisposable
{
    private readonly EffectCamera _c = new();

    public void Dispose() => _c.Dispose();

    private RadialBlur AddBlur(Shader? shader = null)
    {
        var blur = _c.Add<RadialBlur>();
        blur.blurShader = shader ?? Shader.Find(BuiltinShaders.RadialBlur);
        // Starts switched off, so that an enabled blur in a test can only come from DoBlur.
        blur.Enabled = false;
        return blur;
    }

    /// <summary>D: DoBlur, E: EndBlur, F: ForceEndBlur.</summary>
    [Theory]
    [InlineData("DDE", 1, true)]
    [InlineData("DDEE", 0, false)]
    [InlineData("DDEEE", 0, false)]
    [InlineData("DDEEED", 1, true)]
    [InlineData("DDDF", 0, false)]
    [InlineData("FE", 0, false)]
    [InlineData("DFED", 1, true)]
    public void Overlapping_requests_are_counted_and_the_last_end_switches_the_blur_off(string calls, int count, bool on)
    {
        var blur = AddBlur();
        _c.Host.Step();

        foreach (var call in calls)
        {
            switch (call)
            {
                case 'D': RadialBlur.DoBlur(0.005f, Vector3.Zero); break;
                case 'E': RadialBlur.EndBlur(); break;
                default: RadialBlur.ForceEndBlur(); break;
            }
        }

        Assert.Equal(count, RadialBlur.OverlapCount);
        Assert.Equal(on, blur.Enabled);
        Assert.Empty(_c.Lines(LogLevel.Error));
    }

    /// <summary>
    /// NaN is stored as 0, while positive infinity is cut to the upper limit like any other large
    /// factor.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0.01f)]
    [InlineData(-1f, 0f)]
    [InlineData(0.004f, 0.004f)]
    [InlineData(float.NaN, 0f)]
    [InlineData(float.PositiveInfinity, 0.01f)]
    public void The_factor_is_clamped_to_0_to_0_01(float factor, float stored)
    {
        var blur = AddBlur();

        RadialBlur.DoBlur(factor, Vector3.Zero);

        Assert.Equal(stored, blur.blurFactor);
    }

    [Fact]
    public void Without_a_blur_DoBlur_logs_the_error_and_the_other_calls_do_nothing()
    {
        RadialBlur.DoBlur(0.005f, Vector3.Zero);
        RadialBlur.EndBlur();
        RadialBlur.ForceEndBlur();

        // Exactly one error for three calls: only DoBlur complains about the missing instance, and
        // its request is not counted.
        Assert.Equal([RadialBlur.NO_INSTANCE_ERROR], _c.Lines(LogLevel.Error));
        Assert.Equal(0, RadialBlur.OverlapCount);
        Assert.Null(RadialBlur.instance);
    }

    [Fact]
    public void Each_frame_halves_the_image_through_the_four_taps_and_the_new_values_act_from_the_next_frame()
    {
        var blur = AddBlur();
        _c.Host.Step();
        RadialBlur.DoBlur(0.008f, new Vector3(0, 0, 5));
        _c.Host.Step();

        var (tap, back) = (_c.Blits[0], _c.Blits[1]);
        Assert.Equal(2, _c.Blits.Length);
        // Half of the 1280 × 720 display in each direction.
        Assert.Equal((640, 360), _c.SizeOf(tap));
        Assert.Equal([new Vector2(-1, -1), new Vector2(-1, 1), new Vector2(1, 1), new Vector2(1, -1)], tap.TapOffsets!);
        Assert.Equal(BuiltinShaders.RadialBlur, tap.Material!.ShaderName);
        // The first frame after DoBlur still draws without the factor, because the material
        // receives the values after that frame's copy; the next step shows 0.008.
        Assert.False(tap.Material.Floats.ContainsKey("_BlurFactor"));
        Assert.Equal((tap.Destination, (RenderTexture?)null, (MaterialState?)null), (back.Source, back.Destination, back.Material));
        Assert.Equal(0, _c.Lent);

        _c.Host.Step();

        Assert.Equal(0.008f, _c.Blits[0].Material!.Floats["_BlurFactor"]);
        // The point (0, 0, 5) lies on the camera's axis and so maps to the middle of the image.
        Assert.Equal(new Vector4(0.5f, 0.5f, 0, 0), _c.Blits[0].Material!.Vectors["_BlurCenter"]);
        Assert.Same(blur.m_Material, RadialBlur.instance!.m_Material);

        RadialBlur.EndBlur();
        _c.Host.Step();
        Assert.Empty(_c.Blits);
    }

    [Fact]
    public void The_newest_blur_is_the_one_reached_and_destroying_it_ends_every_request()
    {
        var first = AddBlur();
        var second = new GameObject(_c.Host.World, "other").AddComponent<RadialBlur>();
        second.blurShader = Shader.Find(BuiltinShaders.RadialBlur);
        RadialBlur.DoBlur(0.005f, Vector3.Zero);
        RadialBlur.DoBlur(0.005f, Vector3.Zero);
        Assert.Same(second, RadialBlur.instance);
        Assert.False(first.Enabled);

        GameObject.Destroy(first);
        _c.Host.Step();
        // The destroyed blur was no longer the instance, so its removal must leave the requests of
        // the newer one untouched.
        Assert.Equal(2, RadialBlur.OverlapCount);

        var material = second.m_Material!;
        GameObject.Destroy(second);
        _c.Host.Step();

        Assert.Null(RadialBlur.instance);
        // Two requests were open and no EndBlur was called: destroying the instance clears the
        // count, and the material it made goes with it.
        Assert.Equal(0, RadialBlur.OverlapCount);
        Assert.True(material.IsDestroyed);
    }

    [Fact]
    public void Without_a_runnable_shader_the_blur_stays_off_but_the_request_is_counted()
    {
        var noShader = _c.Add<RadialBlur>();
        RadialBlur.DoBlur(0.005f, Vector3.Zero);
        // No shader was assigned, so DoBlur cannot build a material and leaves the component off,
        // but it still counts the request so that the matching EndBlur balances.
        Assert.False(noShader.Enabled);
        Assert.Null(noShader.m_Material);
        Assert.Equal(1, RadialBlur.OverlapCount);

        GameObject.DestroyImmediate(noShader);
        var unsupported = AddBlur(EffectCamera.UnsupportedShader("Test/Empty"));
        RadialBlur.DoBlur(0.005f, Vector3.Zero);
        _c.Host.Step();

        Assert.False(unsupported.Enabled);
        Assert.Empty(_c.Blits);
    }

    /// <summary>
    /// For the second row, half the view is 8.8889 wide and 5 high, so x = -8.8889 gives 0 and y =
    /// -2.5 gives (-2.5 + 5) / 10 = 0.25. Points that cannot be projected fall back to the middle.
    /// </summary>
    public static TheoryData<bool, Vector3, Vector2> Centres => new()
    {
        // The camera looks along +z from the origin; orthographic, it shows 17.8 × 10 units.
        { true, new Vector3(0, 0, 10), new Vector2(0.5f, 0.5f) },
        { true, new Vector3(-8.8889f, -2.5f, 10), new Vector2(0f, 0.25f) },
        { true, new Vector3(100, 100, 10), new Vector2(1f, 1f) },
        { false, new Vector3(0, 0, -10), new Vector2(0.5f, 0.5f) },   // behind a perspective camera
        { false, new Vector3(float.NaN, 0, 10), new Vector2(0.5f, 0.5f) },
    };

    [Theory]
    [MemberData(nameof(Centres))]
    public void The_centre_is_the_world_point_where_the_blurs_camera_shows_it_clamped_into_the_image(bool orthographic, Vector3 centre, Vector2 expected)
    {
        // Set before DoBlur, because the centre is worked out during that call and not when the
        // frame is drawn.
        _c.Camera.Orthographic = orthographic;
        var blur = AddBlur();

        RadialBlur.DoBlur(0.005f, centre);

        // Compared to three decimals, since the half width in the data is itself rounded.
        Assert.Equal(expected.X, blur.blurCenter.X, 3);
        Assert.Equal(expected.Y, blur.blurCenter.Y, 3);
    }

    [Fact]
    public void Without_a_camera_the_centre_is_taken_in_viewport_units()
    {
        var blur = new GameObject(_c.Host.World, "no camera").AddComponent<RadialBlur>();
        blur.blurShader = Shader.Find(BuiltinShaders.RadialBlur);

        RadialBlur.DoBlur(0.005f, new Vector3(0.25f, 1.5f, 7));

        // X and Y are taken as they are and clamped to 0 to 1, so 1.5 becomes 1; Z plays no part.
        Assert.Equal(new Vector2(0.25f, 1f), blur.blurCenter);
    }
}
