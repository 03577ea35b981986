/*
 * Checks the GoUtil helpers that set up and move physics bodies, and the downward cast that finds
 * the height of the grid under a capsule. Each test builds its objects in a fresh headless world
 * that has already run one frame. Where physics has to act, the test steps the host between the
 * setup and the check. Heights and positions are compared with a tolerance because they come out
 * of the simulation.
 */
using System.Numerics;
using Vorn.Engine;
using Vorn.Host.Tests.CameraShakes;
using Xunit;

namespace Vorn.Host.Tests.Motion;

public sealed class BodyHelperTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public BodyHelperTests() => _host.Step();

    public void Dispose() => _host.Dispose();

    private World World => _host.World;

    /// <summary>A 1 × 1 × 1 box on a layer, its top at <paramref name="top"/>.</summary>
    private void Box(float x, float top, float z, int layer)
    {
        var box = new GameObject(World, "box") { Layer = layer };
        // The box is centred on its position, so the centre lies half a unit below the top: a top
        // of 2 puts it at 1.5, spanning 1 to 2.
        box.Transform.Position = new Vector3(x, top - 0.5f, z);
        box.AddComponent<BoxCollider>();
    }

    private CapsuleCollider Capsule(Vector3 position, Vector3 center)
    {
        var capsule = new GameObject(World, "capsule").AddComponent<CapsuleCollider>();
        capsule.Transform.Position = position;
        capsule.Center = center;
        return capsule;
    }

    [Fact]
    public void AddBlockRigid_makes_a_body_without_gravity_frozen_on_every_axis_and_reuses_one_there()
    {
        var root = new GameObject(World, "hero");

        GoUtil.AddBlockRigid(root);
        var body = root.GetComponent<Rigidbody>()!;
        // The second call has to find the body made by the first, which the count of one below
        // shows.
        GoUtil.AddBlockRigid(root);

        Assert.Single(root.GetComponents<Rigidbody>());
        Assert.False(body.UseGravity);
        Assert.Equal(RigidbodyConstraints.FreezeAll, body.Constraints);
    }

    [Theory]
    [InlineData(true, RigidbodyConstraints.FreezeRotation | RigidbodyConstraints.FreezePositionZ)]
    [InlineData(false, RigidbodyConstraints.FreezeRotation)]
    public void InitBodyConstraints_freezes_rotations_and_in_2d_the_depth(bool is2d, RigidbodyConstraints expected)
    {
        var body = new GameObject(World, "hero").AddComponent<Rigidbody>();
        // Starts with a constraint that is in neither expected value, so the test fails if the
        // helper adds flags instead of replacing them.
        body.Constraints = RigidbodyConstraints.FreezePositionX;

        GoUtil.InitBodyConstraints(body, is2d);

        Assert.Equal(expected, body.Constraints);
    }

    // Grid boxes are on layer 8 ("2DDungeonGrid"); the cast starts at the capsule's position plus its centre.
    [Theory]
    [InlineData(0, 10, 0, 0, 0, 0, 2)]
    [InlineData(0, 10, 0, 3, 0, 0, 1)]
    [InlineData(3, 10, 0, -3, 0, 0, 2)]
    [InlineData(0, 1, 0, 0, 1.5f, 0, 2)]
    [InlineData(0, 1, 0, 0, -1.5f, 0, float.NegativeInfinity)]
    [InlineData(8, 10, 8, 0, 0, 0, float.NegativeInfinity)]
    public void RayCastGridCapsule_finds_the_grids_top_below_the_capsule(float x, float y, float z, float cx, float cy, float cz, float expected)
    {
        // Each box reaches 0.5 to either side, so x = 0 meets the top at 2, x = 3 the one at 1,
        // and (8, 8) nothing. With y = 1, a centre of 1.5 starts the cast at 2.5, above the box,
        // while -1.5 starts it at -0.5, below the box, and the result is negative infinity.
        Box(0, 2, 0, LayerTable.DungeonGrid);
        Box(3, 1, 0, LayerTable.DungeonGrid);
        // A box on another layer above the grid is seen through.
        Box(0, 5, 0, LayerTable.Default);
        var capsule = Capsule(new Vector3(x, y, z), new Vector3(cx, cy, cz));
        _host.Step();

        Assert.Equal(expected, GoUtil.RayCastGridCapsule(capsule.GameObject, capsule), 3);
    }

    [Fact]
    public void Without_a_layer_named_for_the_grid_the_mask_and_the_cast_take_layer_31()
    {
        // Without the name the layer cannot be looked up. C# uses only the low five bits of an
        // int's shift count, so an index of -1 gives 1 << 31.
        LayerTable.Of(World).SetName(LayerTable.DungeonGrid, "");
        Box(0, 2, 0, LayerTable.DungeonGrid);
        Box(0, 1, 0, 31);
        var capsule = Capsule(new Vector3(0, 10, 0), Vector3.Zero);
        _host.Step();

        Assert.Equal(1 << 31, GoUtil.Layer2DDungeonGridMask);
        // The box on layer 8 is higher, so an answer of 1 shows that only layer 31 was hit.
        Assert.Equal(1, GoUtil.RayCastGridCapsule(capsule.GameObject, capsule), 3);
    }

    [Fact]
    public void CapsuleControllerMove_moves_the_body_by_the_step_and_stops_it()
    {
        var body = new GameObject(World, "hero").AddComponent<Rigidbody>();
        body.UseGravity = false;
        body.Transform.Position = new Vector3(1, 0, 0);
        _host.Step(2);
        body.Velocity = new Vector3(0, 0, 5);

        GoUtil.CapsuleControllerMove(body, 0, 2, 3);
        // The old velocity is cleared within the call itself, before any step; otherwise it would
        // add to the move. The position follows in the next step: (1, 0, 0) plus (0, 2, 3).
        Assert.Equal(Vector3.Zero, body.Velocity);
        _host.Step();

        Near.Vector(new Vector3(1, 2, 3), body.Transform.Position, 1e-3f);
    }

    [Fact]
    public void CapsuleControllerMoveLocal_moves_along_the_bodys_own_axes()
    {
        var body = new GameObject(World, "hero").AddComponent<Rigidbody>();
        body.UseGravity = false;
        // With this turn a local step of 1 up and 2 forward becomes (2, 1, 0) in the world; a move
        // along world axes would end at (0, 1, 2).
        body.Transform.EulerAngles = new Vector3(0, 90, 0);
        _host.Step(2);

        GoUtil.CapsuleControllerMoveLocal(body, 0, 1, 2);
        _host.Step();

        // Forward is +x after a quarter turn.
        Near.Vector(new Vector3(2, 1, 0), body.Transform.Position, 1e-3f);
        Assert.Equal(Vector3.Zero, body.Velocity);
    }
}
