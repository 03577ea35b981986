/*
 * Checks that SpineGoWrapper brightens the skeleton found at or below its target and sets the
 * brightness back to 1 when it lets go, either on a new target or on Dispose. The tests set a
 * target first, then a brightness, and read the result from the renderer's property block. The
 * host's log shows which calls warn.
 */
using Vorn.Engine;
using Vorn.Skeleton.Tests;
using Xunit;

namespace Vorn.Host.Tests.Effects;

public sealed class SpineGoWrapperTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Null means the block has no brightness at all, which keeps "never written" apart from "put
    /// back to 1".
    /// </summary>
    private static float? Brightness(MeshRenderer renderer)
    {
        var block = new MaterialPropertyBlock();
        renderer.GetPropertyBlock(block);
        return block.Has("_Brightness") ? block.GetFloat("_Brightness") : null;
    }

    [Fact]
    public void It_brightens_the_skeleton_below_its_target_and_puts_the_brightness_back_when_disposed()
    {
        TestSkeletons.Camera();
        var data = TestSkeletons.Load();
        var unit = new GameObject("unit");
        var skeleton = TestSkeletons.Spawn(data);
        skeleton.Transform.SetParent(unit.Transform);
        var other = TestSkeletons.Spawn(data, name: "other");
        var wrapper = new SpineGoWrapper();

        wrapper.SetWrapTarget(unit);
        wrapper.SetBrightness(0.4f);
        _host.Step();

        Assert.Equal(0.4f, Brightness(skeleton.MeshRenderer));
        // The second skeleton is not wrapped, so commands without a brightness are filtered out
        // before the check.
        Assert.All(_host.Backend.Display.LastFrame!.Commands.OfType<MeshCommand>().Where(c => c.Properties.Has("_Brightness")), c => Assert.Equal(0.4f, c.Properties.GetFloat("_Brightness")));

        wrapper.SetWrapTarget(other.GameObject); // lets go of the first: drawn as it was
        wrapper.SetBrightness(2);
        // No step comes before this check: both the reset of the old target and the new value are
        // in the blocks as soon as the calls return.
        Assert.Equal((1f, 2f), (Brightness(skeleton.MeshRenderer), Brightness(other.MeshRenderer)));

        wrapper.Dispose();
        // After Dispose a new brightness is ignored and a second Dispose does nothing: the value
        // stays 1, not 3, and no warning is logged.
        wrapper.SetBrightness(3);
        wrapper.Dispose();
        Assert.Equal((1f, 1f), (Brightness(skeleton.MeshRenderer), Brightness(other.MeshRenderer)));
        Assert.Empty(_host.Log.Lines(LogLevel.Warning));
    }

    [Fact]
    public void Disposing_a_target_never_brightened_leaves_its_renderer_alone()
    {
        var skeleton = TestSkeletons.Spawn(TestSkeletons.Load());
        var wrapper = new SpineGoWrapper();
        wrapper.SetWrapTarget(skeleton.GameObject);

        wrapper.Dispose();

        // No block may exist here, not even one holding 1: disposing resets only what a
        // SetBrightness has changed.
        Assert.False(skeleton.MeshRenderer.HasPropertyBlock());
    }

    public static TheoryData<string> NothingToWrap() => ["no skeleton", "nil", "destroyed"];

    [Theory]
    [MemberData(nameof(NothingToWrap))]
    public void A_target_without_a_skeleton_is_one_warning_and_nothing_wrapped(string what)
    {
        var skeleton = TestSkeletons.Spawn(TestSkeletons.Load());
        var wrapper = new SpineGoWrapper();
        wrapper.SetWrapTarget(skeleton.GameObject);
        wrapper.SetBrightness(0.5f);
        var plain = new GameObject("plain");
        // The child gives the search something to look through below the target, and it must still
        // come up empty.
        new GameObject("child").Transform.SetParent(plain.Transform);
        if (what == "destroyed")
        {
            GameObject.Destroy(plain);
            _host.Step();
        }

        wrapper.SetWrapTarget(what == "nil" ? null : plain);
        wrapper.SetBrightness(3);

        // Exactly one warning also shows that SetBrightness(3) with nothing wrapped stays silent.
        var warning = Assert.Single(_host.Log.Lines(LogLevel.Warning));
        Assert.StartsWith("SpineGoWrapper.SetWrapTarget: ", warning, StringComparison.Ordinal);
        Assert.Contains(what == "no skeleton" ? "plain has no skeleton animation" : "missing or destroyed", warning, StringComparison.Ordinal);
        Assert.Equal(1f, Brightness(skeleton.MeshRenderer)); // the old target was let go of
    }
}
