/*
 * Drives the effect components from Lua to check their bindings: names, argument conversion,
 * colours as values, and errors for wrong types. Each test spawns a skeleton or sprite in C#, sets
 * it as a global, runs one script, then compares script globals and the state of the C# objects.
 * The fill, brightness and mask helpers are verified through the renderers' property blocks, where
 * their values end up.
 */
using Vorn.Engine;
using Vorn.Host.Tests.LuaHost;
using Vorn.Skeleton.Tests;
using Xunit;

namespace Vorn.Host.Tests.Effects;

public sealed class EffectBindingTests : IDisposable
{
    private readonly BoundVm _vm = new();

    public void Dispose() => _vm.Dispose();

    [Fact]
    public void Scripts_drive_the_spine_helpers_with_colours_as_values()
    {
        var skeleton = TestSkeletons.Spawn(TestSkeletons.Load());
        var outline = skeleton.GameObject.AddComponent<SpineOutline>();
        var looper = skeleton.GameObject.AddComponent<SpineSegLooper>();
        _vm.Host.Step();
        _vm.State.SetGlobal("puppet", skeleton.GameObject);
        _vm.State.SetGlobal("outline", outline);
        _vm.State.SetGlobal("looper", looper);

        Assert.True(_vm.State.DoString("""
            local Color = Vorn.Engine.Color
            outline.OulineColor = Color.New(1, 0, 0, 0.5)
            outline.OutlineWidth = 0.3
            outline:Enable()
            local c = outline.OulineColor
            color = tostring(c) .. " " .. tostring(c == Color.New(1, 0, 0, 0.5)) .. " " .. tostring(outline.OutlineEnable)
            local fill = SpineFillHelper.New(puppet)
            fill:SetFillHelper(Color.Red, 0.5)
            fill:SetFillBrightness(2)
            valid = SpineFillHelper.IsValid(outline)
            looper.TimeScale = 0
            looper.StartAnim = "wave"
            scale = looper.TimeScale
            bad, err = pcall(function() fill:SetFillHelper(1, 0.5) end)
            frozen = pcall(function() c.R = 0 end)
            """));

        Assert.Equal("(1, 0, 0, 0.5) true true", _vm.Global("color"));
        Assert.Equal(new Color(1, 0, 0, 0.5f), outline.OulineColor);
        Assert.Equal(0.3f, outline.OutlineWidth);
        Assert.Equal(true, _vm.Global("valid"));
        // The script set 0 but reads back the looper's floor of 0.01. Five decimals of tolerance
        // cover the widening from float to double.
        Assert.Equal(0.01, (double)_vm.Global("scale")!, 5);
        Assert.Equal("wave", looper.StartAnim);
        Assert.Equal(false, _vm.Global("bad"));
        // The colon call passes the object itself as argument 1, so the colour counts as argument
        // 2.
        Assert.Contains("bad argument #2 'fillColor' to 'SetFillHelper' (Vorn.Engine.Color expected, got number)", (string)_vm.Global("err")!, StringComparison.Ordinal);
        // Assigning to a colour's field raises an error, so a script has to build a new colour and
        // assign that.
        Assert.Equal(false, _vm.Global("frozen"));
        // SetFillHelper supplied the colour and the phase, and SetFillBrightness the brightness;
        // all three must sit in the block together, so the later call may not wipe the earlier
        // values.
        var block = new MaterialPropertyBlock();
        skeleton.MeshRenderer.GetPropertyBlock(block);
        Assert.Equal((Color.Red, 0.5f, 2f), (block.GetColor("_FillColor"), block.GetFloat("_FillPhase"), block.GetFloat("_Brightness")));
    }

    [Fact]
    public void Scripts_brighten_a_wrapped_skeleton_and_mask_a_sprite_added_by_name()
    {
        var skeleton = TestSkeletons.Spawn(TestSkeletons.Load());
        var sprite = new GameObject("portrait").AddComponent<SpriteRenderer>();
        _vm.State.SetGlobal("puppet", skeleton.GameObject);
        _vm.State.SetGlobal("portrait", sprite.GameObject);
        _vm.State.SetGlobal("round", Texture.FromEncoded("round", TestSkeletons.Png(8, 8, Color.White)));

        Assert.True(_vm.State.DoString("""
            local wrapper = SpineGoWrapper.New()
            wrapper:SetWrapTarget(puppet)
            wrapper:SetBrightness(0.25)
            local mask = portrait:AddComponent("AlphaMask")
            mask.maskTexture = round
            same = mask.maskTexture == round
            bad = pcall(function() wrapper:SetBrightness("dim") end)
            """));

        var block = new MaterialPropertyBlock();
        skeleton.MeshRenderer.GetPropertyBlock(block);
        Assert.Equal(0.25f, block.GetFloat("_Brightness"));
        sprite.GetPropertyBlock(block);
        // No frame has run since the script assigned the texture, so the mask writes to the
        // sprite's block at once.
        Assert.Same(_vm.Global("round"), block.GetTexture(SpriteRenderer.MaskTexture));
        Assert.Equal((true, false), (_vm.Global("same"), _vm.Global("bad")));
    }

    [Fact]
    public void Scripts_measure_restart_speed_up_recolour_and_stop_an_effect_by_nature()
    {
        var skeleton = TestSkeletons.Spawn(TestSkeletons.Load());
        // The looping particles would make the effect endless if they alone were measured. The
        // skeleton is measured after them, so the script sees the 2 s of its first animation.
        var system = EffectParts.Particles(skeleton.GameObject, duration: 1, loop: true);
        var effect = EffectParts.Wake(skeleton.GameObject);
        _vm.State.SetGlobal("fx", effect);

        // The order matters: RestartAll puts speeds back to 1, so SetSpeed has to follow it, and
        // StopAll comes last because it clears the skeleton's track.
        Assert.True(_vm.State.DoString("""
            local Color = Vorn.Engine.Color
            lengths = tostring(fx:getLength()) .. " " .. tostring(fx:getRealLength())
            fx:RestartAll(true, 0.5)
            fx:SetSpeed(2)
            fx:SetColor(Color.New(1, 0, 0, 1))
            fx:SetSkew(0.5, 0)
            fx:SetAnimation(1, 0)
            looped = fx:IsLoop()
            fx:StopByNature()
            loop_systems = fx:GetLoopParticleSystems() ~= nil
            stopped_looping = not fx:IsLoop()
            stopped = fx:IsStop()
            fx:StopAll()
            fx:Init()
            """));

        Assert.Equal("2.0 2.0", _vm.Global("lengths"));
        // IsStop is still false because no frame runs inside the script: StopByNature has ended
        // the looping, but nothing has had time to finish.
        Assert.Equal((true, true, false), (_vm.Global("looped"), _vm.Global("stopped_looping"), _vm.Global("stopped")));
        Assert.Equal((2f, 2f), (system.Main.SimulationSpeed, skeleton.TimeScale));
        Assert.Equal((new Vorn.Skeleton.Rgba(1, 0, 0, 1), 0.5f), (skeleton.Skeleton!.Color, skeleton.Renderer.SkewX));
        Assert.False(system.Main.Loop);
        Assert.Equal(true, _vm.Global("loop_systems"));
        // StopAll emptied the track, and the Init after it measures without starting an animation.
        Assert.Null(skeleton.AnimationState!.GetCurrent(0));
    }
}
