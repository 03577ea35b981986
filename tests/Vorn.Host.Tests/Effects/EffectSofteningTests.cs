using System.Numerics;
using Vorn.Engine;
using Xunit;
using static Vorn.Host.Tests.Effects.EffectParts;

namespace Vorn.Host.Tests.Effects;

public sealed class EffectSofteningTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly GameObject _arm;
    private readonly GameObject _glow;
    private readonly GameObject _flat;
    private readonly Effect _effect;

    /// <summary>An effect with a system on its root, and below an arm a hierarchy-scaled system and a locally scaled one, both of local scale 2.</summary>
    public EffectSofteningTests()
    {
        var root = Root();
        Particles(root, duration: 1);
        _arm = Child(root, "arm");
        _glow = Child(_arm, "glow");
        _glow.Transform.LocalScale = new Vector3(2);
        Particles(_glow, duration: 1, scaling: ParticleScalingMode.Hierarchy);
        _flat = Child(_arm, "flat");
        _flat.Transform.LocalScale = new Vector3(2);
        Particles(_flat, duration: 1, scaling: ParticleScalingMode.Local);
        _effect = Wake(root);
    }

    public void Dispose() => _host.Dispose();

    private void AssertGlowScale(Vector3 expected)
    {
        var local = _glow.Transform.LocalScale;
        Assert.Equal(expected.X, local.X, 4);
        Assert.Equal(expected.Y, local.Y, 4);
        Assert.Equal(expected.Z, local.Z, 4);
    }

    [Theory]
    [InlineData(4f, 9f, 1f, 1f, 2 / 3f, 2f)]
    // A mirrored parent keeps mirroring: the system's own scale stays positive.
    [InlineData(-4f, 1f, 1f, 1f, 2f, 2f)]
    // An axis at 0 has no root to soften by: the scale stays as the last frame (parent 1, 1, 1) left it.
    [InlineData(0f, 9f, 1f, 2f, 2f, 2f)]
    public void A_system_scaled_by_its_hierarchy_grows_with_the_square_root_of_its_parent_scale(float x, float y, float z, float ex, float ey, float ez)
    {
        Assert.True(_effect.Enabled, "the per-render step runs for the hierarchy-scaled system");
        _host.Step();
        AssertGlowScale(new Vector3(2));

        _arm.Transform.LocalScale = new Vector3(x, y, z);
        _host.Step();

        AssertGlowScale(new Vector3(ex, ey, ez));
        Assert.Equal(new Vector3(2), _flat.Transform.LocalScale);
    }

    [Fact]
    public void A_parent_scale_that_moved_less_than_the_tolerance_is_left_alone()
    {
        _arm.Transform.LocalScale = new Vector3(4);
        _host.Step();
        AssertGlowScale(new Vector3(1));
        _glow.Transform.LocalScale = new Vector3(5);

        _arm.Transform.LocalScale = new Vector3(4.000001f);
        _host.Step();
        AssertGlowScale(new Vector3(5));

        _arm.Transform.LocalScale = new Vector3(4.01f);
        _host.Step();
        AssertGlowScale(new Vector3(2 / MathF.Sqrt(4.01f)));
    }
}
