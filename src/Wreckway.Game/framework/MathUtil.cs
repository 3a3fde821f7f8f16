/// <summary>Small numeric helpers the game's components share.</summary>
public static class MathUtil
{
    /// <summary>
    /// The band of <paramref name="value"/> when 0..<paramref name="max"/> is cut into
    /// <paramref name="count"/> equal bands: the i with max/count × i &lt; value ≤ max/count × (i + 1),
    /// the value first limited to max; 0 when there is none (0 itself, negatives, no bands).
    /// </summary>
    public static int GetRangeIndex(float value, float max, int count)
    {
        if (count <= 0 || !(max > 0f)) return 0;
        if (value > max) value = max;
        float width = max / count;
        for (int i = 0; i < count; i++)
            if (width * i < value && value <= width * (i + 1)) return i;
        return 0;
    }
}
