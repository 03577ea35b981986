/*
 * Checks that SpineFillHelper writes its fill values into a renderer's property block, and writes
 * nothing where the renderer cannot take them. xUnit builds the class anew for each test case, so
 * each has its own HeadlessHost and log. A test makes its objects, calls the setters, steps the
 * host where drawing or a destruction has to happen, then reads back the block, the drawn commands
 * or the log.
 */
using Vorn.Engine;
using Vorn.Skeleton.Engine;
using Vorn.Skeleton.Tests;
using Xunit;

namespace Vorn.Host.Tests.Effects;

public sealed class SpineFillHelperTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    private static MaterialPropertyBlock BlockOf(MeshRenderer renderer)
    {
        var block = new MaterialPropertyBlock();
        renderer.GetPropertyBlock(block);
        return block;
    }

    [Fact]
    public void The_setters_write_the_fill_through_the_renderer_block_and_leave_the_shared_material_alone()
    {
        TestSkeletons.Camera();
        var data = TestSkeletons.Load();
        var skeleton = TestSkeletons.Spawn(data);
        var fill = new SpineFillHelper(skeleton.GameObject);

        fill.SetFillHelper(Color.Red, 0.75f);
        fill.SetFillBrightness(2);
        fill.SetFillTransparent(0.25f);
        _host.Step(2);

        var block = BlockOf(skeleton.MeshRenderer);
        Assert.Equal((Color.Red, 0.75f, 2f, 0.25f), (block.GetColor("_FillColor"), block.GetFloat("_FillPhase"), block.GetFloat("_Brightness"), block.GetFloat("_Transparent")));
        Assert.All(_host.Backend.Display.LastFrame!.Commands.OfType<MeshCommand>(), c => Assert.Equal(0.75f, c.Properties.GetFloat("_FillPhase")));
        // The page material still holds white and phase 0, so the red at 0.75 reached the drawing
        // through the block alone and other users of the material keep their look.
        Assert.Equal((Color.White, 0f), (data.PageMaterials[0].GetColor("_FillColor"), data.PageMaterials[0].GetFloat("_FillPhase")));
    }

    public static TheoryData<string> Unfillable() => ["no renderer", "no material", "no _FillPhase", "no _FillColor", "destroyed renderer"];

    [Theory]
    [MemberData(nameof(Unfillable))]
    public void A_renderer_that_cannot_fill_is_never_written(string what)
    {
        var target = new GameObject("target");
        MeshRenderer? renderer = what == "no renderer" ? null : target.AddComponent<MeshRenderer>();
        // Each case takes away one thing the helper needs. The default arm gives both uniforms, so
        // in the destroyed case only the destruction can stop the writing.
        string? uniforms = what switch
        {
            "no _FillPhase" => "uniform vec4 _FillColor;",
            "no _FillColor" => "uniform float _FillPhase;",
            "no material" => null,
            _ => "uniform vec4 _FillColor; uniform float _FillPhase;",
        };
        if (renderer is not null && uniforms is not null)
            renderer.SharedMaterial = new Material(Shader.FromSource("test", "#version 330\n" + uniforms + "\nvoid main() {}\n"));
        var fill = new SpineFillHelper(target);
        // The renderer is destroyed after the helper was built on it, so the setters have to
        // notice that at the time of the call.
        if (what == "destroyed renderer")
        {
            GameObject.Destroy(target);
            _host.Step();
        }

        fill.SetFillHelper(Color.Red, 1);
        fill.SetFillBrightness(2);
        fill.SetFillTransparent(1);

        // Only the case without a renderer has null here and passes through the fallback. A
        // destroyed renderer is still a C# object and can be asked.
        Assert.False(renderer?.HasPropertyBlock() ?? false);
        Assert.Empty(_host.Log.Messages);
    }

    [Fact]
    public void A_component_is_valid_while_its_object_exists()
    {
        var renderer = new GameObject("renderer").AddComponent<MeshRenderer>();
        var other = new GameObject("other").AddComponent<MeshRenderer>();
        Assert.True(SpineFillHelper.IsValid(renderer));
        Assert.False(SpineFillHelper.IsValid(null));

        // One renderer goes with its whole object, the other alone while its object stays. Both
        // must count as invalid once the step has passed.
        GameObject.Destroy(renderer.GameObject);
        GameObject.Destroy(other);
        _host.Step();

        Assert.False(SpineFillHelper.IsValid(renderer));
        Assert.False(SpineFillHelper.IsValid(other));
    }
}
