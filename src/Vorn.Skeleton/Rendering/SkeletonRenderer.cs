using System.Numerics;

namespace Vorn.Skeleton;

/// <summary>
/// Turns a posed skeleton instance into triangles: how one skeleton is drawn (skew, material
/// overrides), kept apart from the pose so that one setting serves every frame.
/// </summary>
public sealed class SkeletonRenderer
{
    /// <summary>
    /// Replacement materials, keyed by a page's <see cref="AtlasPage.Material"/>: a batch whose page
    /// material is a key draws with the value instead (for instance an outlined copy).
    /// </summary>
    public Dictionary<object, object> MaterialOverrides { get; } = [];

    /// <summary>
    /// The skew direction: every vertex (x, y) of the skeleton's space is drawn at
    /// (x + SkewX·y, y + SkewY·x). (0, 0) draws the skeleton as posed.
    /// </summary>
    public float SkewX { get; set; }

    public float SkewY { get; set; }

    /// <summary>
    /// Writes the triangles of every slot showing an attachment, in draw order, into
    /// <paramref name="mesh"/>. The skeleton's world transforms must be current. A slot whose colour
    /// comes out fully transparent is left out.
    /// </summary>
    public void Build(SkeletonInstance skeleton, SkeletonMesh mesh)
    {
        mesh.Clear();
        var skew = new Vector2(SkewX, SkewY);
        var slots = skeleton.Data.SlotArray;
        for (var i = 0; i < slots.Length; i++)
        {
            if (skeleton.SlotAttachments[i] is not { } attachment)
                continue;
            var color = skeleton.Color * skeleton.SlotColors[i] * attachment.Color;
            if (color.A <= 0)
                continue;
            mesh.Append(attachment, skeleton.World[slots[i].Bone.Index], color, MaterialFor(attachment.Region.Page), skew);
        }
    }

    private object MaterialFor(AtlasPage page) =>
        MaterialOverrides.Count > 0 && MaterialOverrides.TryGetValue(page.Material, out var replacement) ? replacement : page.Material;
}
