using System.Numerics;
using Vorn.Engine;

/// <summary>
/// Keeps a shadow beside the object it belongs to: every frame at the followed object's ground
/// position, moved <see cref="off"/> along the owner's forward and <see cref="off_depth"/> along its
/// right (or its left, as the main camera sees it), at the shadow's own height.
/// </summary>
#pragma warning disable CA1050 // Scenes know this component by its bare name.
public sealed class ShadowPosSync : Behaviour
#pragma warning restore CA1050
{
    /// <summary>The object the shadow follows.</summary>
    public GameObject? go;

    /// <summary>The owner whose axes place the shadow.</summary>
    public Transform? root;

    /// <summary>Offset along the owner's forward.</summary>
    public float off;

    /// <summary>Offset along the owner's right, towards the side away from the camera.</summary>
    public float off_depth = 0.01f;

    /// <summary>Whether the owner's right points away from the main camera (false without a live owner or a main camera).</summary>
    public bool Is2Left() =>
        root is { IsDestroyed: false } && Camera.Main is { } camera && Vector3.Dot(root.Right, camera.Transform.Forward) > 0;

    protected override void Update()
    {
        if (go is not { IsDestroyed: false } || root is not { IsDestroyed: false })
            return;
        var k = Is2Left() ? 1 : -1;
        var p = go.Transform.Position;
        var r = root.Right;
        var f = root.Forward;
        var y0 = Transform.Position.Y;
        Transform.Position = new Vector3(
            p.X + k * r.X * off_depth + f.X * off,
            y0 + k * r.Y * off_depth + f.Y * off,
            p.Z + k * r.Z * off_depth + f.Z * off);
    }
}
