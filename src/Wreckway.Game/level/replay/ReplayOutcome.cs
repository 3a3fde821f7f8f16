/*
 * Holds a run's result, carries it through a binary stream and compares it with another run's.
 * Write and Read share one untagged field order, so a change to either needs the same change in
 * the other. ReplayPlayback.RunEnded calls Differences on the recorded outcome with the replayed
 * one, and measures the pose itself.
 */
using System.Numerics;
using System.Text;

/// <summary>How a run ended: the figures of the results and the vehicle where it stood.</summary>
public sealed class ReplayOutcome
{
    public GradeMode mode;
    public int seconds, points, coins, cups, count;
    /// <summary>
    /// Written without a length, and Read takes exactly four values, so any other size would shift
    /// everything after it.
    /// </summary>
    public int[] grade = new int[4];
    /// <summary>The distinct wrecked areas in the order they were wrecked, and the dented crash areas.</summary>
    public List<int> wrecked = new(), dented = new();
    public Vector3 position;
    /// <summary>
    /// A default quaternion is all zeros, and normalising that in RunEnded would give NaN.
    /// </summary>
    public Quaternion rotation = Quaternion.Identity;

    public void Write(BinaryWriter w)
    {
        w.Write((int)mode);
        w.Write(seconds);
        w.Write(points);
        w.Write(coins);
        w.Write(cups);
        w.Write(count);
        foreach (var g in grade) w.Write(g);
        WriteList(w, wrecked);
        WriteList(w, dented);
        w.Write(position.X); w.Write(position.Y); w.Write(position.Z);
        w.Write(rotation.X); w.Write(rotation.Y); w.Write(rotation.Z); w.Write(rotation.W);
    }

    public static ReplayOutcome Read(BinaryReader r)
    {
        var o = new ReplayOutcome
        {
            mode = (GradeMode)r.ReadInt32(),
            seconds = r.ReadInt32(),
            points = r.ReadInt32(),
            coins = r.ReadInt32(),
            cups = r.ReadInt32(),
            count = r.ReadInt32(),
        };
        for (int i = 0; i < 4; i++) o.grade[i] = r.ReadInt32();
        o.wrecked = ReadList(r);
        o.dented = ReadList(r);
        // C# evaluates arguments left to right, so the reads follow the written X, Y, Z order.
        o.position = new Vector3(r.ReadSingle(), r.ReadSingle(), r.ReadSingle());
        o.rotation = new Quaternion(r.ReadSingle(), r.ReadSingle(), r.ReadSingle(), r.ReadSingle());
        return o;
    }

    static void WriteList(BinaryWriter w, List<int> list)
    {
        w.Write(list.Count);
        foreach (var v in list) w.Write(v);
    }

    static List<int> ReadList(BinaryReader r)
    {
        int n = r.ReadInt32();
        // Checked before the count sizes the list; 0 and 4096 both pass.
        if (n is < 0 or > 4096) throw new InvalidDataException("a list out of range");
        var list = new List<int>(n);
        for (int i = 0; i < n; i++) list.Add(r.ReadInt32());
        return list;
    }

    /// <summary>What differs from another outcome, in words for the log; null when they agree.</summary>
    public string? Differences(ReplayOutcome o)
    {
        var sb = new StringBuilder();
        // The argument's value comes first: 850 replayed against 900 recorded points gives "points
        // 850≠900".
        if (o.seconds != seconds) sb.Append($" seconds {o.seconds}≠{seconds}");
        if (o.points != points) sb.Append($" points {o.points}≠{points}");
        if (o.coins != coins) sb.Append($" coins {o.coins}≠{coins}");
        if (o.cups != cups) sb.Append($" cups {o.cups}≠{cups}");
        if (o.count != count) sb.Append($" count {o.count}≠{count}");
        // Order counts: 2, 5 against 5, 2 differs.
        if (!o.wrecked.SequenceEqual(wrecked)) sb.Append(" wrecked areas differ");
        if (!o.dented.SequenceEqual(dented)) sb.Append(" dented areas differ");
        return sb.Length == 0 ? null : sb.ToString().Trim();
    }
}
