using System.Globalization;

/// <summary>
/// Every round of a benchmark counts, the first (cold: code not yet compiled at its last tier,
/// caches empty) included: a player's first run is a cold one. Summaries give the median and the
/// worst round, and every round's figure in order.
/// </summary>
internal sealed class Rounds
{
    readonly List<double> values = new();
    readonly bool higherIsBetter;

    /// <param name="higherIsBetter">True for rates (times real time), false for durations.</param>
    public Rounds(bool higherIsBetter) => this.higherIsBetter = higherIsBetter;

    public void Add(double value) => values.Add(value);

    public int Count => values.Count;

    public double Median
    {
        get
        {
            if (values.Count == 0) return double.NaN;
            var s = values.Order().ToArray();
            // An even count takes the worse of the middle two: the figure must not flatter.
            return s.Length % 2 == 1 ? s[s.Length / 2] : higherIsBetter ? s[s.Length / 2 - 1] : s[s.Length / 2];
        }
    }

    public double Worst => values.Count == 0 ? double.NaN : higherIsBetter ? values.Min() : values.Max();

    public double First => values.Count == 0 ? double.NaN : values[0];

    /// <summary>"median 52, worst 31 (round 0, cold), rounds 31 55 52" in the given format.</summary>
    public string Summary(string format = "F0", string unit = "")
    {
        string F(double v) => v.ToString(format, CultureInfo.InvariantCulture) + unit;
        int worstAt = values.IndexOf(Worst);
        return $"median {F(Median)}, worst {F(Worst)} (round {worstAt}{(worstAt == 0 ? ", cold" : "")}), rounds {string.Join(" ", values.Select(F))}";
    }
}
