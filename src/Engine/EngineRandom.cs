namespace Engine;

/// <summary>The engine's random numbers; seedable so tests repeat.</summary>
public static class EngineRandom
{
    private static System.Random s_Random = new();

    public static void Reseed(int seed) => s_Random = new System.Random(seed);

    /// <summary>A random integer in [<paramref name="min"/>, <paramref name="maxExclusive"/>); min when the range is empty.</summary>
    public static int Range(int min, int maxExclusive) => maxExclusive <= min ? min : s_Random.Next(min, maxExclusive);

    /// <summary>A random float in [<paramref name="min"/>, <paramref name="max"/>].</summary>
    public static float Range(float min, float max) => min + (float)s_Random.NextDouble() * (max - min);

    public static float Value => (float)s_Random.NextDouble();
}
