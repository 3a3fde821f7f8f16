/// <summary>The frames of a replay read out once: each frame's length in ticks, its controls, and where it ends.</summary>
public sealed class ReplayTrack
{
    public readonly int[] ticks;
    public readonly ReplayControls[] controls;
    /// <summary>Ticks from the start to the end of each frame.</summary>
    public readonly long[] endTicks;

    public ReplayTrack(ReplayData data)
    {
        int n = data.frameCount;
        ticks = new int[n];
        controls = new ReplayControls[n];
        endTicks = new long[n];
        ReadOnlySpan<byte> span = data.frames;
        var c = new ReplayControls();
        long total = 0;
        try
        {
            for (int i = 0; i < n; i++)
            {
                if (!ReplayFrameCodec.Read(ref span, out int t, ref c)) throw new ReplayFileException(ReplayFault.Damaged);
                ticks[i] = t;
                controls[i] = c;
                total += t;
                endTicks[i] = total;
            }
        }
        catch (InvalidDataException)
        {
            throw new ReplayFileException(ReplayFault.Damaged);
        }
        if (!span.IsEmpty) throw new ReplayFileException(ReplayFault.Damaged);
        if (total != data.totalTicks) throw new ReplayFileException(ReplayFault.Damaged);
    }

    public int Count => ticks.Length;

    /// <summary>The first frame that ends at or after <paramref name="at"/> ticks.</summary>
    public int FrameAt(long at)
    {
        int i = Array.BinarySearch(endTicks, at);
        if (i < 0) i = ~i;
        return Math.Clamp(i, 0, Count - 1);
    }
}
