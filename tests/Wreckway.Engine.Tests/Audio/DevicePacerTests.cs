using Wreckway.Engine;
using Xunit;

namespace Wreckway.Engine.Tests.Audio;

public class DevicePacerTests
{
    const int Rate = 48000;

    /// <summary>A device asking for <paramref name="perCall"/> frames every <paramref name="every"/> seconds, for a while.</summary>
    [Theory]
    // A real device: a 10 ms period, asked for on time, is never held back.
    [InlineData(480, 0.010, 0.0)]
    // One that takes whole buffers at once, a bit late, neither.
    [InlineData(4800, 0.101, 0.0)]
    // A sink that plays nothing asks 100 times too fast: held back to the clock plus the slack.
    [InlineData(480, 0.0001, Rate)]
    public void HoldsBackOnlyADeviceThatRunsAheadOfTheClock(int perCall, double every, double expectAtLeastFramesHeld)
    {
        var pacer = new DevicePacer(Rate);
        double now = 100.0, waited = 0;
        long frames = 0;
        for (int i = 0; i < 2000; i++)
        {
            var wait = pacer.Pull(perCall, now);
            frames += perCall;
            waited += wait.TotalSeconds;
            now += every + wait.TotalSeconds;
            // Never further ahead than the slack once it has waited.
            Assert.True(frames / (double)Rate - (now - 100.0) <= DevicePacer.Slack + perCall / (double)Rate + 1e-9);
        }
        if (expectAtLeastFramesHeld == 0) Assert.Equal(0.0, waited);
        else Assert.True(waited * Rate >= expectAtLeastFramesHeld, $"waited only {waited:F3} s");
    }
}
