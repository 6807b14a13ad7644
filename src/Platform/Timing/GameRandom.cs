// The game's random numbers: one seedable generator per host, for its main thread (where no host runs,
// one of the process's). A host starts unseeded; Seed seeds the running host's generator.
using Platform.Hosting;

namespace Platform.Timing;

public static class GameRandom
{
    public static void Seed(int seed) => PlatformState.Current.Random = new Random(seed);

    /// <summary>An unseeded generator again, as at start.</summary>
    public static void Reset() => PlatformState.Current.Random = new Random();

    /// <summary>An integer in [min, max); max &lt;= min gives min.</summary>
    public static int Range(int min, int max) => max <= min ? min : PlatformState.Current.Random.Next(min, max);

    /// <summary>A float between min and max.</summary>
    public static float Range(float min, float max) => min + (max - min) * Value;

    /// <summary>A float in [0, 1).</summary>
    public static float Value => (float)PlatformState.Current.Random.NextDouble();
}
