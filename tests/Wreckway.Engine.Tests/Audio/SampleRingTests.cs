/*
 * Checks the ring that passes audio from a writer to a reader: it stays silent until a prefill is
 * queued, pads with silence when it runs dry and skips ahead when the reader lags. Capacity,
 * prefill and Queued count frames, while the arrays hold two samples a frame.
 */
using Wreckway.Engine;
using Xunit;

namespace Wreckway.Engine.Tests.Audio;

public class SampleRingTests
{
    static float[] Frames(int n, float value)
    {
        var a = new float[n * 2];
        Array.Fill(a, value);
        return a;
    }

    [Fact]
    public void Read_BeforePrefillIsQueued_GivesSilenceAndKeepsTheFrames()
    {
        var ring = new SampleRing(1000, 100);
        ring.Write(Frames(60, 0.5f));
        // Filled with 9 so that silence must be written by Read and cannot be left over.
        var out1 = Frames(50, 9f);
        ring.Read(out1);
        Assert.All(out1, s => Assert.Equal(0f, s));
        Assert.Equal(60, ring.Queued);
    }

    [Fact]
    public void Read_AfterPrefill_PlaysThenPadsARunningDryPeriodWithSilence()
    {
        var ring = new SampleRing(1000, 100);
        ring.Write(Frames(120, 0.5f));
        var out1 = Frames(150, 9f);
        ring.Read(out1);
        Assert.All(out1.AsSpan(0, 240).ToArray(), s => Assert.Equal(0.5f, s));
        Assert.All(out1.AsSpan(240).ToArray(), s => Assert.Equal(0f, s));
        // ran dry: waits for the prefill again
        ring.Write(Frames(50, 0.25f));
        var out2 = Frames(10, 9f);
        ring.Read(out2);
        Assert.All(out2, s => Assert.Equal(0f, s));
    }

    /// <summary>
    /// 600 queued frames exceed three times the prefill of 100, so Read drops 500 and plays the 0.7
    /// block.
    /// </summary>
    [Fact]
    public void Read_FarBehindTheWriter_DropsTheOldestFramesDownToThePrefill()
    {
        var ring = new SampleRing(1000, 100);
        ring.Write(Frames(500, 0.1f));
        ring.Write(Frames(100, 0.7f));
        var out1 = Frames(100, 9f);
        ring.Read(out1);
        Assert.All(out1, s => Assert.Equal(0.7f, s)); // the newest 100 frames
        Assert.Equal(0, ring.Queued);
    }

    [Fact]
    public void Write_Full_TakesOnlyWhatFitsAcrossTheWrap()
    {
        var ring = new SampleRing(100, 10);
        Assert.Equal(80, ring.Write(Frames(80, 0.1f)));
        var sink = new float[160];
        ring.Read(sink);
        // The read left the ring empty with its write position at 80, so these 100 frames go in as
        // 20 before the wrap and 80 after it; the other 30 are refused.
        Assert.Equal(100, ring.Write(Frames(130, 0.3f)));
        var out1 = new float[200];
        ring.Read(out1); // 100 queued > 3 x prefill: only the newest 10 are kept
        Assert.All(out1.AsSpan(0, 20).ToArray(), s => Assert.Equal(0.3f, s));
    }
}
