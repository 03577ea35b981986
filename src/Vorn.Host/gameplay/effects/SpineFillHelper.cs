using Vorn.Engine;

/// <summary>
/// Fills one skeleton's colour through a property block of its renderer (hit flashes and fades),
/// leaving the shared material alone. A renderer whose material cannot fill (it lacks "_FillColor"
/// or "_FillPhase"), or one that is gone, is ignored without a word.
/// </summary>
#pragma warning disable CA1050 // Scripts know this class by its bare name.
public sealed class SpineFillHelper
#pragma warning restore CA1050
{
    private const string FillColorId = "_FillColor";
    private const string FillPhaseId = "_FillPhase";
    private const string BrightnessId = "_Brightness";
    private const string TransparentId = "_Transparent";

    // Both none when the object's renderer cannot fill.
    private readonly MaterialPropertyBlock? mb;
    private readonly MeshRenderer? mr;

    /// <param name="skeleton">The skeleton's object; its own mesh renderer is the one filled.</param>
    public SpineFillHelper(GameObject skeleton)
    {
        ArgumentNullException.ThrowIfNull(skeleton);
        if (skeleton.GetComponent<MeshRenderer>() is not { } renderer)
            return;
        if (renderer.SharedMaterial is not { } material || !material.HasProperty(FillColorId) || !material.HasProperty(FillPhaseId))
            return;
        mr = renderer;
        mb = new MaterialPropertyBlock();
    }

    /// <summary>True while the component's object still exists; false for a destroyed or detached one, and for none.</summary>
    public static bool IsValid(Component? component)
    {
        try
        {
            return component is not null && !component.IsDestroyed && !component.GameObject.IsDestroyed;
        }
        catch (InvalidOperationException)
        {
            return false;
        }
    }

    /// <summary>Scales the skeleton's colour (1 as drawn).</summary>
    public void SetFillBrightness(float brightness)
    {
        if (!Usable())
            return;
        mb!.SetFloat(BrightnessId, brightness);
        mr!.SetPropertyBlock(mb);
    }

    /// <summary>Fades the skeleton out: 0 as drawn, 1 invisible.</summary>
    public void SetFillTransparent(float transparent)
    {
        if (!Usable())
            return;
        mb!.SetFloat(TransparentId, transparent);
        mr!.SetPropertyBlock(mb);
    }

    /// <summary>Moves the skeleton's colour towards <paramref name="fillColor"/> by <paramref name="fill_phase"/> (0 not at all, 1 wholly).</summary>
    public void SetFillHelper(Color fillColor, float fill_phase)
    {
        if (!Usable())
            return;
        mb!.SetColor(FillColorId, fillColor);
        mb.SetFloat(FillPhaseId, fill_phase);
        mr!.SetPropertyBlock(mb);
    }

    private bool Usable() => mb is not null && IsValid(mr);
}
