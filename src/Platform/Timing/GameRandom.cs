// The game's random numbers: one seedable generator for the main thread.
namespace Platform.Timing;

public static class GameRandom
{
    private static Random _random = new();

    public static void Seed(int seed) => _random = new Random(seed);

    /// <summary>An unseeded generator again, as at start.</summary>
    public static void Reset() => _random = new Random();

    /// <summary>An integer in [min, max); max &lt;= min gives min.</summary>
    public static int Range(int min, int max) => max <= min ? min : _random.Next(min, max);

    /// <summary>A float between min and max.</summary>
    public static float Range(float min, float max) => min + (max - min) * Value;

    /// <summary>A float in [0, 1).</summary>
    public static float Value => (float)_random.NextDouble();
}
