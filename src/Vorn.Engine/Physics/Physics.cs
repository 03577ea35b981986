using System.Numerics;

namespace Vorn.Engine;

/// <summary>The current world's <see cref="PhysicsWorld"/>, for game code: casts, gravity and transform syncing.</summary>
public static class Physics
{
    /// <summary>Every layer but "Ignore Raycast".</summary>
    public const int DefaultRaycastLayers = ~(1 << LayerTable.IgnoreRaycast);

    public const int AllLayers = ~0;

    public static Vector3 Gravity
    {
        get => Current.Gravity;
        set => Current.Gravity = value;
    }

    /// <inheritdoc cref="PhysicsWorld.Raycast"/>
    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers) =>
        Current.Raycast(origin, direction, out hit, maxDistance, layerMask);

    /// <summary>Whether the ray hits anything, as <see cref="PhysicsWorld.Raycast"/>.</summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers) =>
        Current.Raycast(origin, direction, out _, maxDistance, layerMask);

    /// <inheritdoc cref="PhysicsWorld.RaycastAll"/>
    public static RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers) =>
        Current.RaycastAll(origin, direction, maxDistance, layerMask);

    /// <inheritdoc cref="PhysicsWorld.SyncTransforms"/>
    public static void SyncTransforms() => Current.SyncTransforms();

    private static PhysicsWorld Current => PhysicsWorld.Of(World.RequireCurrent());
}
