namespace Quorel.Engine;

/// <summary>
/// The engine's local randomness for presentation (sounds, effects, weighted picks): never for anything that must
/// agree with the server. Main thread only.
/// </summary>
public static class RandomValues
{
    // 2^24 steps: every value is exact in a float, and both 0 and 1 can come out.
    private const int Steps = 1 << 24;

    private static Random s_random = new();

    /// <summary>Restarts the sequence from a seed (tests, replays).</summary>
    public static void Seed(int seed) => s_random = new Random(seed);

    /// <summary>A uniform value in [0, 1], both ends included.</summary>
    public static float Value => s_random.Next(0, Steps + 1) / (float)Steps;

    /// <summary>A uniform value in [min, max], both ends included.</summary>
    public static float Range(float min, float max) => min + (max - min) * Value;

    /// <summary>A uniform integer in [min, max); min itself when the range is empty.</summary>
    public static int Range(int min, int max) => max <= min ? min : s_random.Next(min, max);
}
