namespace Engine.Services;

/// <summary>The engine's one shared generator: int range [min, max), float range [min, max], unit value [0, 1].</summary>
public sealed class EngineRandom
{
    System.Random _rng;

    public EngineRandom(int? seed = null) => _rng = seed is int s ? new System.Random(s) : new System.Random();

    public void Seed(int seed) => _rng = new System.Random(seed);

    /// <summary>Integer from min (inclusive) to max (exclusive); min when max ≤ min.</summary>
    public int Range(int min, int max) => max <= min ? min : _rng.Next(min, max);

    /// <summary>Float from min to max, both ends inclusive.</summary>
    public float Range(float min, float max)
    {
        float t = Value;
        return min + (max - min) * t;
    }

    /// <summary>Unit value from 0 to 1, both ends inclusive.</summary>
    public float Value
    {
        get
        {
            // 2^24 + 1 evenly spaced values, so 1 itself can come up.
            // Stryker disable once Arithmetic : only the one draw of exactly 1 in 2^24 + 1 tells the bounds apart
            int n = _rng.Next(0, (1 << 24) + 1);
            return n / (float)(1 << 24);
        }
    }
}
