namespace VolleyRun.Engine;

/// <summary>A seedable random source. Float ranges include both ends; int ranges exclude the upper bound.</summary>
public sealed class GameRandom
{
    private ulong _state;
    public GameRandom(int seed) => Reseed(seed);

    public void Reseed(int seed)
    {
        _state = (ulong)(uint)seed * 0x9E3779B97F4A7C15UL + 0x632BE59BD9B4E019UL;
        if (_state == 0) _state = 1;
        Next();
    }

    private ulong Next()
    {
        // xorshift64*: fast, good enough for gameplay, identical on every platform.
        _state ^= _state >> 12; _state ^= _state << 25; _state ^= _state >> 27;
        return _state * 2685821657736338717UL;
    }

    /// <summary>A float in [min, max], both ends included.</summary>
    public float Range(float min, float max)
    {
        double u = (Next() >> 11) * (1.0 / ((1UL << 53) - 1)); // [0, 1] inclusive
        return (float)(min + (max - min) * u);
    }

    /// <summary>An int in [min, max); returns min when the range is empty.</summary>
    public int Range(int min, int max)
    {
        if (max <= min) return min;
        return min + (int)(Next() % (ulong)(max - min));
    }

    /// <summary>A float in [0, 1].</summary>
    public float Value => Range(0f, 1f);
}
