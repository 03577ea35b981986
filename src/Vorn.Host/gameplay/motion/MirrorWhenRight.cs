using Vorn.Engine;

/// <summary>
/// Mirrors a sprite (its local scale's x) while it faces away from the main camera, that is while its
/// right axis points against the camera's. Looked at when it starts and in every frame in which its
/// transform has changed; the changed flag is left for others to read and clear.
/// </summary>
#pragma warning disable CA1050 // Scenes know this component by its bare name.
public sealed class MirrorWhenRight : Behaviour
#pragma warning restore CA1050
{
    private bool _mirrored;

    protected override void Start() => Follow();

    protected override void Update()
    {
        if (Transform.HasChanged)
            Follow();
    }

    // Mirrored exactly while facing away: the scale's x is negated only when that changes, so a flag
    // that stays set (the mirroring itself sets it) never flips the sprite back and forth.
    private void Follow()
    {
        if (Camera.Main is not { } camera)
            return;
        var facingAway = System.Numerics.Vector3.Dot(camera.Transform.Right, Transform.Right) < 0;
        if (facingAway == _mirrored)
            return;
        _mirrored = facingAway;
        var scale = Transform.LocalScale;
        Transform.LocalScale = scale with { X = -scale.X };
    }
}
