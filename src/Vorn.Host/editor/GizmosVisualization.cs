using Vorn.Engine;
using Vorn.Host.Editor;

namespace EditorSupport;

/// <summary>The colour the volume markers draw in; the component itself only switches off when the scene runs.</summary>
public sealed class GizmosVisualization : Behaviour
{
    public static Color VolumetricColor { get; set; } = new(0.5f, 0.9f, 1f, 0.5f);

    protected override void Awake()
    {
        if (!EditorMarkers.AreKept(World))
            Enabled = false;
    }
}
