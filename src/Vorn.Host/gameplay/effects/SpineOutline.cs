using Vorn.Engine;
using Vorn.Skeleton.Engine;

/// <summary>
/// Outlines a skeleton without touching its shared materials: when it starts it replaces each of the
/// renderer's materials, through the skeleton's material overrides, by a copy with the outline shader,
/// and from then on drives the outline through one property block per material slot. The fields are
/// scene data the scripts read and write; <see cref="Enable"/> and <see cref="Disable"/> apply them.
/// </summary>
#pragma warning disable CA1050 // Scripts know this component by its bare name.
public sealed class SpineOutline : Behaviour
#pragma warning restore CA1050
{
    private const string EnableOutlineId = "_EnableOutline";
    private const string OutlineWidthId = "_OutlineWidth";
    private const string OutlineColorId = "_OutlineColor";
    private const string ThresholdEndId = "_ThresholdEnd";
    private const string OutlineReferenceTexWidthId = "_OutlineReferenceTexWidth";

    /// <summary>The outline colour; (255, 235, 4, 255) in bytes.</summary>
    public Color OulineColor = new(1, 0.92156863f, 0.015686275f, 1);

    public float OutlineWidth = 0.1f;

    /// <summary>Neighbour alpha from this up to 1 ramps the outline from nothing to full.</summary>
    public float ThresholdEnd;

    public bool OutlineEnable;

    // Per material slot: the pixel width of the source material's main texture.
    private int[] Widths = [];
    private MeshRenderer? meshRenderer;
    private MaterialPropertyBlock? props;

    /// <summary>Switches the outline on and applies the fields.</summary>
    public void Enable()
    {
        OutlineEnable = true;
        Refresh();
    }

    /// <summary>Switches the outline off and applies the fields.</summary>
    public void Disable()
    {
        OutlineEnable = false;
        Refresh();
    }

    protected override void Start()
    {
        var outline = OutlineShader.Of(World);
        if (outline is null)
        {
            EngineLog.Error("SpineOutline on " + Name + ": the shader \"" + SkeletonShaders.Outline + "\" is not registered (skeletons register it when their first one loads); the outline stays off.");
            return;
        }
        var skeleton = GetComponent<SkeletonAnimationComponent>();
        meshRenderer = GetComponentInChildren<MeshRenderer>();
        if (skeleton is null || meshRenderer is null)
        {
            EngineLog.Error("SpineOutline on " + Name + ": the object has no " + (skeleton is null ? "skeleton animation" : "mesh renderer") + " to outline; the outline stays off.");
            return;
        }
        props = new MaterialPropertyBlock();
        SetFields(props);
        var materials = meshRenderer.SharedMaterials;
        Widths = new int[materials.Length];
        for (var i = 0; i < materials.Length; i++)
        {
            if (materials[i] is not { } source)
                continue;
            skeleton.MaterialOverrides[source] = new Material(source) { Shader = outline };
            Widths[i] = source.GetTexture(MeshRenderer.MainTexture)?.Width ?? 0;
            props.SetFloat(OutlineReferenceTexWidthId, Widths[i]);
            meshRenderer.SetPropertyBlock(props, i);
        }
    }

    private void Refresh()
    {
        if (props is null || meshRenderer is null)
            return;
        SetFields(props);
        for (var i = 0; i < Widths.Length; i++)
        {
            props.SetFloat(OutlineReferenceTexWidthId, Widths[i]);
            meshRenderer.SetPropertyBlock(props, i);
        }
    }

    private void SetFields(MaterialPropertyBlock block)
    {
        block.SetFloat(OutlineWidthId, OutlineWidth);
        block.SetColor(OutlineColorId, OulineColor);
        block.SetFloat(ThresholdEndId, ThresholdEnd);
        block.SetInt(EnableOutlineId, OutlineEnable ? 1 : 0);
    }

    /// <summary>The outline shader of a world, looked up by name until it is found, then kept.</summary>
    private sealed class OutlineShader
    {
        private Shader? _shader;

        public static Shader? Of(World world)
        {
            var known = world.Services.Get<OutlineShader>();
            if (known._shader is not { IsDestroyed: false })
                known._shader = world.Rendering.FindShader(SkeletonShaders.Outline);
            return known._shader;
        }
    }
}
