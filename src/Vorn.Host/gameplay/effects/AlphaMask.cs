using Vorn.Engine;

/// <summary>
/// Masks the sprite on its object: the alpha of <see cref="maskTexture"/>, stretched over the sprite's
/// image, multiplies the sprite's alpha (a portrait cut to a round frame, a fading edge). The mask goes
/// into the sprite's property block as <see cref="SpriteRenderer.MaskTexture"/> while the component is
/// enabled, beside whatever else the block holds; the window display draws it.
/// </summary>
#pragma warning disable CA1050 // Scripts know this component by its bare name.
public sealed class AlphaMask : Behaviour
#pragma warning restore CA1050
{
    private readonly MaterialPropertyBlock _block = new();
    private Texture? _maskTexture;

    /// <summary>The mask; null masks nothing.</summary>
#pragma warning disable IDE1006 // Scripts use this name.
    public Texture? maskTexture
#pragma warning restore IDE1006
    {
        get => _maskTexture;
        set
        {
            _maskTexture = value;
            Apply(IsActiveAndEnabled);
        }
    }

    protected override void OnEnable() => Apply(true);

    protected override void OnDisable() => Apply(false);

    /// <summary>Puts the mask into the sprite's block, or takes it out; the block's other values stay.</summary>
    private void Apply(bool on)
    {
        if (GetComponent<SpriteRenderer>() is not { } sprite)
            return;
        sprite.GetPropertyBlock(_block);
        if (on && _maskTexture is not null)
            _block.SetTexture(SpriteRenderer.MaskTexture, _maskTexture);
        else if (!_block.Remove(SpriteRenderer.MaskTexture))
            return;
        sprite.SetPropertyBlock(_block);
    }
}
