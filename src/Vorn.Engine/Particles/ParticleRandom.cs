namespace Vorn.Engine;

/// <summary>
/// The random numbers of one particle system (a permuted congruential generator, 32 bits): the same
/// seed gives the same particles, so a system replays exactly and tests are deterministic.
/// </summary>
internal struct ParticleRandom
{
    private uint _state;

    public ParticleRandom(uint seed)
    {
        _state = 0;
        Next();
        _state += seed;
        Next();
    }

    /// <summary>A number from 0 up to (not including) 1.</summary>
    public float Next()
    {
        var state = _state;
        _state = unchecked(state * 747796405u + 2891336453u);
        var word = unchecked(((state >> ((int)(state >> 28) + 4)) ^ state) * 277803737u);
        word = (word >> 22) ^ word;
        return (word >> 8) * (1f / 16_777_216f);
    }
}
