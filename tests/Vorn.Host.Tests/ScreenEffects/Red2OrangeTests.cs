/*
 * Checks how the Red2Orange effect draws a camera's frame and what it does when its shader can't
 * be used. The tests add the effect to the shared EffectCamera, step its host and then read the
 * blits, which hold the latest frame's commands and not a running list. A shader fault has to be
 * set up before the effect is added, since the effect then meets it on its first frame.
 */
using Vorn.Engine;

namespace Vorn.Host.Tests.ScreenEffects;

public sealed class Red2OrangeTests : IDisposable
{
    private readonly EffectCamera _c = new();

    public void Dispose() => _c.Dispose();

    [Fact]
    public void Each_frame_is_copied_through_the_colour_shift_with_the_current_rate_on_one_material()
    {
        var shift = _c.Add<Red2Orange>();
        _c.Host.Step();
        // Kept across the second step: its _Rate must still read 0.65 after Rate became 0.2, so a
        // recorded blit holds the values of its own frame.
        var first = Assert.Single(_c.Blits).Material!;
        shift.Rate = 0.2f;
        _c.Host.Step();

        var second = Assert.Single(_c.Blits);
        Assert.Equal(BuiltinShaders.Red2Orange, first.ShaderName);
        Assert.Equal(0.65f, first.Floats["_Rate"]);
        Assert.Equal(0.2f, second.Material!.Floats["_Rate"]);
        Assert.Null(second.Destination);
        Assert.Same(Shader.Find(Red2Orange.SHADER_NAME), shift.shader);
        Assert.True(shift.isSupported);
    }

    public enum Fault { Missing, Unsupported }

    [Theory]
    [InlineData(Fault.Missing, LogLevel.Error, "Missing shader in Effects Camera (Red2Orange)", true)]
    [InlineData(Fault.Unsupported, LogLevel.Warning, "The shader Vorn/Red2Orange (Shader) on effect Effects Camera (Red2Orange) is not supported on this platform!", false)]
    public void A_missing_or_unsupported_shader_is_reported_once_and_the_frame_passes_through(Fault fault, LogLevel level, string line, bool supported)
    {
        if (fault == Fault.Missing)
            EffectCamera.RemoveShader(Red2Orange.SHADER_NAME);
        else
            EffectCamera.UnsupportedShader(Red2Orange.SHADER_NAME);
        var shift = _c.Add<Red2Orange>();
        // The first frame is still copied, the later two run with the effect off. That is why one
        // log line is expected and the latest frame has no blits.
        _c.Host.Step(3);

        Assert.Equal([line], _c.Lines(level));
        Assert.False(shift.Enabled);
        Assert.Equal(supported, shift.isSupported);
        Assert.Empty(_c.Blits);
        Assert.Equal(0, _c.Lent);
    }

    [Fact]
    public void The_first_frame_without_a_usable_shader_is_copied_unchanged()
    {
        EffectCamera.RemoveShader(Red2Orange.SHADER_NAME);
        _c.Add<Red2Orange>();
        _c.Host.Step();

        var copy = Assert.Single(_c.Blits);
        Assert.Equal(((MaterialState?)null, (RenderTexture?)null), (copy.Material, copy.Destination));
    }

    [Fact]
    public void NotSupported_switches_the_shift_off_for_good()
    {
        var shift = _c.Add<Red2Orange>();
        // Called before any frame was drawn, so not even the plain copy of a first frame appears.
        shift.NotSupported();
        _c.Host.Step();

        Assert.False(shift.isSupported);
        Assert.False(shift.Enabled);
        Assert.Empty(_c.Blits);
    }
}
