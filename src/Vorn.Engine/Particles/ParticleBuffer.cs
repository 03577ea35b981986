using System.Numerics;

namespace Vorn.Engine;

/// <summary>
/// The live particles of one system, one array per value (structure of arrays), in the emitter's space.
/// The arrays grow to the system's cap and are kept; a particle that dies takes the last one's place.
/// </summary>
internal sealed class ParticleBuffer
{
    public float[] PositionX = [], PositionY = [], PositionZ = [];
    public float[] VelocityX = [], VelocityY = [], VelocityZ = [];
    public float[] Age = [], Lifetime = [], Size = [];
    public Color[] Color = [];

    public int Count { get; private set; }

    public int Capacity => Age.Length;

    /// <summary>Room for <paramref name="capacity"/> particles; the live ones are kept (those past it are dropped).</summary>
    public void Reserve(int capacity)
    {
        if (capacity == Capacity)
            return;
        Count = Math.Min(Count, capacity);
        Array.Resize(ref PositionX, capacity);
        Array.Resize(ref PositionY, capacity);
        Array.Resize(ref PositionZ, capacity);
        Array.Resize(ref VelocityX, capacity);
        Array.Resize(ref VelocityY, capacity);
        Array.Resize(ref VelocityZ, capacity);
        Array.Resize(ref Age, capacity);
        Array.Resize(ref Lifetime, capacity);
        Array.Resize(ref Size, capacity);
        Array.Resize(ref Color, capacity);
    }

    public void Clear() => Count = 0;

    /// <summary>
    /// Every particle ages by <paramref name="dt"/>; one at the end of its life dies, the others move
    /// under the constant <paramref name="gravity"/>: exactly, so steps of any length give the same paths.
    /// </summary>
    public void Integrate(float dt, Vector3 gravity)
    {
        var (gx, gy, gz) = (gravity.X, gravity.Y, gravity.Z);
        var half = 0.5f * dt * dt;
        var (px, py, pz, vx, vy, vz, age, life) = (PositionX, PositionY, PositionZ, VelocityX, VelocityY, VelocityZ, Age, Lifetime);
        var n = Count;
        var i = 0;
        while (i < n)
        {
            var a = age[i] + dt;
            if (a >= life[i])
            {
                Move(--n, i);
                continue;
            }
            age[i] = a;
            px[i] += vx[i] * dt + gx * half;
            py[i] += vy[i] * dt + gy * half;
            pz[i] += vz[i] * dt + gz * half;
            vx[i] += gx * dt;
            vy[i] += gy * dt;
            vz[i] += gz * dt;
            i++;
        }
        Count = n;
    }

    /// <summary>Adds a particle as it is now; the caller checks there is room.</summary>
    public void Add(Vector3 position, Vector3 velocity, float age, float lifetime, float size, Color color)
    {
        var i = Count++;
        (PositionX[i], PositionY[i], PositionZ[i]) = (position.X, position.Y, position.Z);
        (VelocityX[i], VelocityY[i], VelocityZ[i]) = (velocity.X, velocity.Y, velocity.Z);
        (Age[i], Lifetime[i], Size[i], Color[i]) = (age, lifetime, size, color);
    }

    private void Move(int from, int to)
    {
        PositionX[to] = PositionX[from];
        PositionY[to] = PositionY[from];
        PositionZ[to] = PositionZ[from];
        VelocityX[to] = VelocityX[from];
        VelocityY[to] = VelocityY[from];
        VelocityZ[to] = VelocityZ[from];
        Age[to] = Age[from];
        Lifetime[to] = Lifetime[from];
        Size[to] = Size[from];
        Color[to] = Color[from];
    }
}
