/*
 * Checks that AlphaMask puts its texture into the property block of the sprite on the same object,
 * and takes it out again. Each check draws a frame through a headless host and reads the
 * properties from the sprite command sent to the display. One test walks a mask through its states
 * in turn, so later steps depend on the earlier ones.
 */
using Vorn.Engine;
using Vorn.Skeleton.Tests;
using Xunit;

namespace Vorn.Host.Tests.Effects;

public sealed class AlphaMaskTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    private static Texture NewTexture(string name) => Texture.FromEncoded(name, TestSkeletons.Png(16, 16, Color.White));

    /// <summary>
    /// Advances one frame, then insists on exactly one sprite command, so it fails when nothing or
    /// more than one sprite is drawn.
    /// </summary>
    private SpriteCommand DrawnSprite()
    {
        _host.Step();
        return Assert.Single(_host.Backend.Display.LastFrame!.Commands.OfType<SpriteCommand>());
    }

    [Fact]
    public void The_mask_rides_in_the_sprite_block_while_enabled_beside_the_blocks_other_values()
    {
        TestSkeletons.Camera();
        var sprite = new GameObject("portrait").AddComponent<SpriteRenderer>();
        sprite.Texture = NewTexture("portrait");
        // A value set by someone else has to survive each change to the mask.
        var own = new MaterialPropertyBlock();
        own.SetFloat("_Glow", 0.5f);
        sprite.SetPropertyBlock(own);
        var mask = sprite.GameObject.AddComponent<AlphaMask>();
        var round = NewTexture("round");

        Assert.False(DrawnSprite().Properties.Has(SpriteRenderer.MaskTexture));

        mask.maskTexture = round;
        var drawn = DrawnSprite().Properties;
        Assert.Same(round, drawn.GetTexture(SpriteRenderer.MaskTexture));
        Assert.Equal(0.5f, drawn.GetFloat("_Glow"));

        // Disabling takes out the mask's entry alone; the component remembers its texture, so
        // enabling it again needs no new assignment.
        mask.Enabled = false;
        Assert.Equal(["_Glow"], DrawnSprite().Properties.Values.Select(v => v.Name));
        Assert.Same(round, mask.maskTexture);

        mask.Enabled = true;
        Assert.Same(round, DrawnSprite().Properties.GetTexture(SpriteRenderer.MaskTexture));

        mask.maskTexture = null;
        Assert.Equal(["_Glow"], DrawnSprite().Properties.Values.Select(v => v.Name));

        mask.maskTexture = round;
        GameObject.Destroy(mask);
        _host.Step(); // destroyed at the end of this frame
        Assert.Equal(["_Glow"], DrawnSprite().Properties.Values.Select(v => v.Name));
    }

    [Fact]
    public void A_mask_without_a_sprite_on_its_object_does_nothing()
    {
        var holder = new GameObject("holder");
        var child = new GameObject("child").AddComponent<SpriteRenderer>();
        // The only sprite is on a child, so a mask that searched down the hierarchy would give it
        // a property block.
        child.Transform.SetParent(holder.Transform);
        var mask = holder.AddComponent<AlphaMask>();

        mask.maskTexture = NewTexture("round");
        _host.Step();

        Assert.False(child.HasPropertyBlock());
        Assert.Empty(_host.Log.Messages);
    }
}
