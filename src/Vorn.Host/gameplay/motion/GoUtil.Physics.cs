using System.Numerics;
using Vorn.Engine;

public sealed partial class GoUtil
{
    private const string DungeonGridLayer = "2DDungeonGrid";

    /// <summary>
    /// The ray-cast mask of the physics layer "2DDungeonGrid" in the current world; layer 31's when no
    /// layer has that name (a shift takes the low five bits of −1).
    /// </summary>
    public static int Layer2DDungeonGridMask => DungeonGridMask(World.RequireCurrent());

    /// <summary>Makes the character root a body that nothing moves: no gravity, every axis frozen.</summary>
    public static void AddBlockRigid(GameObject root)
    {
        var body = root.GetComponent<Rigidbody>() ?? root.AddComponent<Rigidbody>();
        body.UseGravity = false;
        body.Constraints = RigidbodyConstraints.FreezeAll;
    }

    /// <summary>Freezes the body's rotations, and in 2D its depth (position z) too.</summary>
    public static void InitBodyConstraints(Rigidbody body, bool is_2d) =>
        body.Constraints = is_2d ? RigidbodyConstraints.FreezeRotation | RigidbodyConstraints.FreezePositionZ : RigidbodyConstraints.FreezeRotation;

    /// <summary>
    /// The height of the dungeon grid under the capsule: a ray straight down from the capsule's
    /// transform position plus its centre, against the grid's layer. −∞ when nothing is below.
    /// </summary>
    public static float RayCastGridCapsule(GameObject obj, CapsuleCollider capsule)
    {
        var origin = capsule.Transform.Position + capsule.Center;
        return PhysicsWorld.Of(capsule.World).Raycast(origin, -Vector3.UnitY, out var hit, float.PositiveInfinity, DungeonGridMask(capsule.World))
            ? hit.Point.Y
            : float.NegativeInfinity;
    }

    // Layer names belong to a world, so the mask is read from the world at hand every time.
    private static int DungeonGridMask(World world) => 1 << (LayerTable.Of(world).NameToLayer(DungeonGridLayer) & 31);

    /// <summary>Moves the body by (x, y, z) in world space through the physics move, and stops it.</summary>
    public static void CapsuleControllerMove(Rigidbody body, float x, float y, float z)
    {
        body.MovePosition(body.Position + new Vector3(x, y, z));
        body.Velocity = Vector3.Zero;
    }

    /// <summary>Moves the body by (x, y, z) along its own axes, as <see cref="CapsuleControllerMove"/>.</summary>
    public static void CapsuleControllerMoveLocal(Rigidbody body, float x, float y, float z)
    {
        var step = Vector3.Transform(new Vector3(x, y, z), body.Rotation);
        CapsuleControllerMove(body, step.X, step.Y, step.Z);
    }
}
