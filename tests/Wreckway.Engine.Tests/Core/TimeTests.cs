/*
 * Checks how real time becomes game time and fixed steps under different scales, step lengths and
 * step caps. StepCounter counts FixedUpdate calls while the host feeds in frames of 1/60 s or of a
 * chosen length.
 */
using Wreckway.Engine;
using Xunit;

namespace Wreckway.Engine.Tests.Core;

public sealed class TimeTests : IDisposable
{
    readonly HeadlessHost host = new(1f / 60f);
    public void Dispose() => host.Dispose();

    sealed class StepCounter : Component
    {
        public int steps;
        public float lastDelta;
        protected override void FixedUpdate()
        {
            steps++;
            // Inside FixedUpdate, DeltaTime is expected to read as the fixed step, not the frame
            // time.
            lastDelta = Time.DeltaTime;
        }
    }

    [Theory]
    [InlineData(1f, 0.02f, 50)]
    [InlineData(0.5f, 0.01f, 50)] // slow motion: same real step rate, shorter steps
    [InlineData(0f, 0.02f, 0)]    // paused: no steps at all
    [InlineData(1f, 1000f, 0)]    // a stopped physics step
    public void FixedSteps_OverOneRealSecond_FollowScaleAndStep(float scale, float step, int expected)
    {
        var c = new GameObject("c").AddComponent<StepCounter>();
        Time.TimeScale = scale;
        Time.FixedDeltaTime = step;
        host.RunSeconds(1.0);
        // Steps and frames do not line up exactly, so one step either way is accepted. For
        // example, 1 s at scale 0.5 with a 0.01 s step gives 0.5 / 0.01 = 50.
        Assert.InRange(c.steps, Math.Max(0, expected - 1), expected + 1);
        if (expected > 0) Assert.Equal(step, c.lastDelta);
    }

    [Fact]
    public void SlowFrame_CapsStepsAndDropsTime()
    {
        var c = new GameObject("c").AddComponent<StepCounter>();
        Time.MaxStepsPerFrame = 5;
        host.Step(0.3); // 15 steps due; only 5 run
        Assert.Equal(5, c.steps);
        // One more step is due for 0.02 s. Had the ten skipped steps been kept, this frame would
        // have run five again.
        host.Step(1f / 50f);
        Assert.Equal(6, c.steps);
    }

    [Fact]
    public void GameTime_FollowsScale_RealTimeDoesNot()
    {
        Time.TimeScale = 0.25f;
        host.RunSeconds(1.0);
        Assert.Equal(1.0, Time.RealTime, 3);
        Assert.Equal(0.25, Time.GameTime, 3);
    }
}
