using System.Numerics;
using Vorn.Engine;

namespace Vorn.Bench.Goals.Physics;

/// <summary>
/// A 100 × 100 grid of box colliders (0.9 × 1 × 0.9, heights varying so the nearest box is a real
/// choice) with 10,000 downward rays from fixed random points above it, some falling into the gaps;
/// the same boxes also as plain bounds for the loop without a physics library.
/// </summary>
internal sealed class BoxGrid : IDisposable
{
    public const int Side = 100;
    public const int Rays = 10_000;
    public static readonly Vector3 Down = -Vector3.UnitY;

    private readonly HeadlessHost _host = new();

    public BoxGrid()
    {
        Physics = PhysicsWorld.Of(_host.World);
        var size = new Vector3(0.9f, 1, 0.9f);
        for (var x = 0; x < Side; x++)
        {
            for (var z = 0; z < Side; z++)
            {
                var box = new GameObject(_host.World, "cell");
                var centre = new Vector3(x, (x * 7 + z * 3) % 5 * 0.1f, z);
                box.Transform.Position = centre;
                box.AddComponent<BoxCollider>().Size = size;
                var i = x * Side + z;
                (MinX[i], MinY[i], MinZ[i]) = (centre.X - size.X / 2, centre.Y - size.Y / 2, centre.Z - size.Z / 2);
                (MaxX[i], MaxY[i], MaxZ[i]) = (centre.X + size.X / 2, centre.Y + size.Y / 2, centre.Z + size.Z / 2);
            }
        }
        var random = new Random(16);
        for (var i = 0; i < Rays; i++)
            Origins[i] = new Vector3(random.NextSingle() * Side - 0.5f, 10, random.NextSingle() * Side - 0.5f);
        Physics.Step(1 / 50f);
    }

    public PhysicsWorld Physics { get; }

    public Vector3[] Origins { get; } = new Vector3[Rays];

    public float[] MinX { get; } = new float[Side * Side];
    public float[] MinY { get; } = new float[Side * Side];
    public float[] MinZ { get; } = new float[Side * Side];
    public float[] MaxX { get; } = new float[Side * Side];
    public float[] MaxY { get; } = new float[Side * Side];
    public float[] MaxZ { get; } = new float[Side * Side];

    /// <summary>Every ray through the physics world: the hits and the sum of their distances.</summary>
    public (int Hits, double DistanceSum) CastAll()
    {
        var hits = 0;
        var sum = 0.0;
        foreach (var origin in Origins)
        {
            if (Physics.Raycast(origin, Down, out var hit))
            {
                hits++;
                sum += hit.Distance;
            }
        }
        return (hits, sum);
    }

    public void Dispose() => _host.Dispose();
}
