using Wreckway.Engine;
using Xunit;

namespace Wreckway.Engine.Tests.Audio;

public class NullSinkCheckTests
{
    const int Rate = 48000;

    /// <summary>
    /// A device asking for <paramref name="perCall"/> frames every <paramref name="every"/> seconds
    /// for <paramref name="seconds"/> of wall time; <paramref name="clockDrift"/> makes its clock run
    /// that much faster than ours.
    /// </summary>
    [Theory]
    // A real device: a 10 ms period, asked for on time.
    [InlineData(480, 0.010, 0.0, 60.0, false)]
    // One that takes whole buffers at once, a bit late.
    [InlineData(4800, 0.101, 0.0, 60.0, false)]
    // One that fills a 0.5 s buffer at the start, then keeps time.
    [InlineData(24000, 0.5, 0.0, 60.0, false)]
    // A crystal 0.05 % fast, for three hours: the lead it builds never counts against it.
    [InlineData(480, 0.010, 0.0005, 3 * 3600.0, false)]
    // A sink that plays nothing asks 100 times too fast.
    [InlineData(480, 0.0001, 0.0, 1.0, true)]
    // One twice too fast is no device either.
    [InlineData(1024, 1024 / 2.0 / Rate, 0.0, 5.0, true)]
    public void RunsAhead_OnlyForADeviceFasterThanTheClock(int perCall, double every, double clockDrift, double seconds, bool sink)
    {
        var check = new NullSinkCheck(Rate);
        double start = 100.0, now = start, flaggedAt = double.NaN;
        double step = every / (1 + clockDrift);
        // The first call may come with a whole buffer's worth at once.
        while (now - start < seconds)
        {
            if (check.RunsAhead(perCall, now) && double.IsNaN(flaggedAt)) flaggedAt = now - start;
            now += step;
        }
        if (sink)
            Assert.True(flaggedAt < NullSinkCheck.Window, $"a sink asking every {every * 1000:F3} ms was never flagged");
        else
            Assert.True(double.IsNaN(flaggedAt), $"a device that keeps time was flagged after {flaggedAt:F1} s");
    }
}
