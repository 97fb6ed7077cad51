namespace Engine;

/// <summary>
/// The engine's one random generator, shared by everything that draws from it; re-seeding it
/// changes every later draw. Main thread only.
/// </summary>
public static class SharedRandom
{
    private static System.Random s_random = new();

    public static void InitState(int seed) => s_random = new System.Random(seed);

    /// <summary>A float in [0, 1).</summary>
    public static float Value => (float)s_random.NextDouble();

    /// <summary>A float between min and max (the bounds may come in either order).</summary>
    public static float Range(float min, float max) => min + (max - min) * Value;

    /// <summary>An integer in [min, max); min when the range is empty.</summary>
    public static int Range(int min, int max) => max <= min ? min : s_random.Next(min, max);
}
