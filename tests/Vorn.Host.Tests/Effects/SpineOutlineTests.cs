/*
 * Checks that SpineOutline swaps a skeleton's page materials for outline copies and keeps its
 * settings in one property block per material slot. The component does its set-up during the first
 * host step after it is added, so the tests step before they look at overrides or blocks. Enable
 * and Disable then carry the public fields into the slots. Without a skeleton or the outline
 * shader, the component logs one error and changes nothing.
 */
using System.Numerics;
using Vorn.Engine;
using Vorn.Skeleton.Engine;
using Vorn.Skeleton.Tests;
using Xunit;

namespace Vorn.Host.Tests.Effects;

public sealed class SpineOutlineTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// LastFrame is null until a frame was drawn, so the host must be stepped before this is read.
    /// </summary>
    private MeshCommand[] Drawn => _host.Backend.Display.LastFrame!.Commands.OfType<MeshCommand>().ToArray();

    private static MaterialPropertyBlock Slot(MeshRenderer renderer, int slot)
    {
        var block = new MaterialPropertyBlock();
        renderer.GetPropertyBlock(block, slot);
        return block;
    }

    [Fact]
    public void Two_materials_get_two_outline_copies_each_with_the_width_of_its_own_main_texture()
    {
        TestSkeletons.Camera();
        var data = TestSkeletons.Load();
        var skeleton = TestSkeletons.Spawn(data);
        skeleton.GameObject.AddComponent<SpineOutline>();
        _host.Step(2);

        // The overrides are keyed by page material, so this lookup throws if a page got no copy,
        // and the copies come out in page order.
        var copies = data.PageMaterials.Select(m => (Material)skeleton.MaterialOverrides[m]).ToArray();
        Assert.Equal(2, skeleton.MaterialOverrides.Count);
        Assert.All(copies, c => Assert.Equal(SkeletonShaders.Outline, c.Shader!.Name));
        Assert.Equal(data.PageMaterials.Select(m => m.GetTexture(MeshRenderer.MainTexture)), copies.Select(c => c.GetTexture(MeshRenderer.MainTexture)));
        Assert.All(data.PageMaterials, m => Assert.Equal(SkeletonShaders.Fill, m.Shader!.Name));
        Assert.Equal<Material?>(copies, skeleton.MeshRenderer.SharedMaterials);

        var renderer = skeleton.MeshRenderer;
        // Each slot holds the width for its own page's texture, 64 for slot 0 and 32 for slot 1.
        // One shared block could not hold both.
        Assert.Equal([64f, 32f], new[] { 0, 1 }.Select(i => Slot(renderer, i).GetFloat("_OutlineReferenceTexWidth")));
        var drawn = Drawn;
        Assert.Equal([64f, 32f], drawn.Select(c => c.Properties.GetFloat("_OutlineReferenceTexWidth")));
        Assert.All(drawn, c => Assert.Equal(SkeletonShaders.Outline, c.Material!.Shader!.Name));
        var block = Slot(renderer, 1);
        // These are the values before any Enable: a width is already written, but the outline is
        // switched off.
        Assert.Equal((0.1f, 0f, 0), (block.GetFloat("_OutlineWidth"), block.GetFloat("_ThresholdEnd"), block.GetInt("_EnableOutline")));
        // The colour is 255, 235, 4 in bytes: 235 / 255 = 0.92156863 and 4 / 255 = 0.015686275.
        Assert.Equal(new Vector4(1, 0.92156863f, 0.015686275f, 1), block.GetVector("_OutlineColor"));
        // The switch must be stored as an integer property, so its kind is checked as well as its
        // value.
        Assert.True(block.TryGet("_EnableOutline", out var enable) && enable.Kind == MaterialPropertyKind.Int);
    }

    [Fact]
    public void Enable_and_Disable_apply_the_fields_to_every_slot_keeping_each_width()
    {
        var skeleton = TestSkeletons.Spawn(TestSkeletons.Load());
        var outline = skeleton.GameObject.AddComponent<SpineOutline>();
        _host.Step();
        outline.OutlineWidth = 0.3f;
        outline.OulineColor = Color.Red;
        outline.ThresholdEnd = 0.5f;
        // Setting the fields alone writes nothing: the slot keeps 0.1 until Enable is called.
        Assert.Equal(0.1f, Slot(skeleton.MeshRenderer, 0).GetFloat("_OutlineWidth"));

        outline.Enable();

        Assert.True(outline.OutlineEnable);
        foreach (var (slot, width) in new[] { (0, 64f), (1, 32f) })
        {
            var block = Slot(skeleton.MeshRenderer, slot);
            // The texture widths were written at the start and must survive Enable, which puts the
            // same field values into both slots.
            Assert.Equal((1, 0.3f, 0.5f, width), (block.GetInt("_EnableOutline"), block.GetFloat("_OutlineWidth"), block.GetFloat("_ThresholdEnd"), block.GetFloat("_OutlineReferenceTexWidth")));
            Assert.Equal(Color.Red, block.GetColor("_OutlineColor"));
        }

        outline.Disable();

        Assert.False(outline.OutlineEnable);
        Assert.All(new[] { 0, 1 }, slot => Assert.Equal(0, Slot(skeleton.MeshRenderer, slot).GetInt("_EnableOutline")));
    }

    [Fact]
    public void An_object_without_a_skeleton_logs_why_and_its_outline_stays_off()
    {
        // The result is dropped. The call is needed for the shaders it brings in, so that the
        // missing skeleton is the only thing left to complain about.
        TestSkeletons.Load();
        var plain = new GameObject("plain").AddComponent<MeshRenderer>();
        plain.SharedMaterial = new Material(Shader.Find(SkeletonShaders.Fill)!);
        var outline = plain.GameObject.AddComponent<SpineOutline>();
        _host.Step();

        outline.Enable();

        // A single error shows that Enable after the failed start does not log again.
        Assert.Equal("SpineOutline on plain: the object has no skeleton animation to outline; the outline stays off.", Assert.Single(_host.Log.Lines(LogLevel.Error)));
        Assert.False(plain.HasPropertyBlock());
        Assert.Equal(SkeletonShaders.Fill, plain.SharedMaterial!.Shader!.Name);
    }

    [Fact]
    public void Without_the_outline_shader_in_the_world_the_outline_stays_off()
    {
        // No skeleton data was loaded, so the outline shader is unknown. The object has no
        // skeleton either, yet only the shader is reported.
        var outline = new GameObject("early").AddComponent<SpineOutline>();
        _host.Step();

        outline.Enable();

        Assert.Contains("the shader \"Spine/Outline/Skeleton Fill\" is not registered", Assert.Single(_host.Log.Lines(LogLevel.Error)), StringComparison.Ordinal);
    }
}
