/// <summary>The weighted pick used to deal the gift box.</summary>
public static class RandomUtil
{
    static Random? source;

    /// <summary>The random source of the game's draws; tests seed their own.</summary>
    public static Random Source
    {
        get => source ?? Random.Shared;
        set
        {
            if (source is null) UEngine.SingletonRegistry.Track(static () => source = null);
            source = value;
        }
    }

    const int Steps = 1 << 24;

    /// <summary>
    /// Picks an index for a uniform draw r in [0, total], total being the sum of the weights.
    /// Taken from the last index down, index i covers an interval of length total × w[i]: the
    /// fraction w[i] of the range, not w[i] / total. Weights summing to 1 give an ordinary
    /// weighted draw; with more than 1 the index where the running sum from the top reaches 1
    /// takes what is left and lower indices are never picked; with less than 1 the missing
    /// share falls to index 0. An empty array gives 0.
    /// </summary>
    public static int GetRandom(float[] arrays)
    {
        float total = Total(arrays);
        // Both ends included: a whole number of steps from 0 to Steps, inclusive.
        float r = total * Source.Next(Steps + 1) / Steps;
        return Pick(arrays, r);
    }

    /// <summary>The index the pick rule gives for the draw <paramref name="r"/>.</summary>
    public static int Pick(float[] arrays, float r)
    {
        float total = Total(arrays);
        float upper = total;
        for (int i = arrays.Length - 1; i >= 0; i--)
        {
            float lower = upper - total * arrays[i];
            if (lower < r && r <= upper) return i;
            upper = lower;
        }
        return 0;
    }

    static float Total(float[] arrays)
    {
        float total = 0f;
        for (int i = 0; i < arrays.Length; i++) total += arrays[i];
        return total;
    }

    /// <summary>A uniform integer in [min, maxExclusive).</summary>
    public static int Range(int min, int maxExclusive) => Source.Next(min, maxExclusive);
}
