namespace Wreckway.Engine;

/// <summary>The game's random numbers; seed it for repeatable runs. Each engine starts unseeded: a seed belongs to the run it was set for.</summary>
public static class Rand
{
    static Random random = new();

    static Rand() => Engine.EngineReplaced += () => random = new Random();

    public static void Seed(int seed) => random = new Random(seed);

    /// <summary>An integer in [min, max); max itself when min >= max.</summary>
    public static int Range(int min, int max) => min >= max ? min : random.Next(min, max);

    /// <summary>A float in [min, max].</summary>
    public static float Range(float min, float max) => min + (float)random.NextDouble() * (max - min);

    /// <summary>A float in [0, 1].</summary>
    public static float Value => (float)random.NextDouble();
}
