using System.Numerics;

namespace Vorn.Engine;

/// <summary>
/// The random numbers of one world (<c>WorldRandom.Of(world)</c>, or <see cref="Current"/> inside a
/// frame). Seeded from the machine unless <see cref="Seed"/> fixes the sequence, for a run that must
/// come out the same every time.
/// </summary>
public sealed class WorldRandom
{
    private Random _random = new();

    public static WorldRandom Of(World world) => world.Services.Get<WorldRandom>();

    /// <summary>The current world's random numbers.</summary>
    public static WorldRandom Current => Of(World.RequireCurrent());

    /// <summary>From now on, the sequence that <paramref name="seed"/> gives.</summary>
    public void Seed(int seed) => _random = new Random(seed);

    /// <summary>A number in [0, 1).</summary>
    public float Value() => _random.NextSingle();

    /// <summary>A point spread evenly over the ball of radius 1 around the origin (its inside and its surface).</summary>
    public Vector3 InsideUnitBall()
    {
        // Points of the cube that fall inside the ball are spread evenly over it; about half of all draws do.
        while (true)
        {
            var point = new Vector3(_random.NextSingle() * 2 - 1, _random.NextSingle() * 2 - 1, _random.NextSingle() * 2 - 1);
            if (point.LengthSquared() <= 1)
                return point;
        }
    }
}
