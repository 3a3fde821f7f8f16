using UEngine;
using Wreckway.Engine;
using Xunit;

namespace GameTests.Framework;

public sealed class PublicMonoAndTaskTests : GameFixture
{
    public PublicMonoAndTaskTests() : base(0.005f) { }

    int hits;
    void Hit() => hits++;

    [Fact]
    public void UpdateHandler_AddedTwiceRunsTwice_OneRemovalLeavesOne()
    {
        var hub = PublicMono.Instance!;
        hub.AddUpdate(Hit);
        hub.AddUpdate(Hit);
        Host.Step();
        Assert.Equal(2, hits);
        hub.RemoveUpdate(new Action(Hit));
        Host.Step();
        Assert.Equal(3, hits);
    }

    [Fact]
    public void FailingUpdateHandler_EndsThePassAndIsLogged_RestRunNextFrame()
    {
        var hub = PublicMono.Instance!;
        bool failNext = true;
        hub.AddUpdate(() => { if (failNext) { failNext = false; throw new InvalidOperationException("hub handler failed"); } });
        hub.AddUpdate(Hit);
        Host.Step();
        Assert.Equal(0, hits);
        Assert.Contains(Logged, l => l.Contains("hub handler failed"));
        Host.Step();
        Assert.Equal(1, hits);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(0.0004f)]
    public void AsyncTask_UnderOneMillisecond_RunsInsideTheCall(float seconds)
    {
        TaskUtil.AsyncTask(seconds, Hit);
        Assert.Equal(1, hits);
    }

    [Fact]
    public void AsyncTask_WaitsRealTime_EvenAtTimeScaleZero_OnMainThread()
    {
        Time.TimeScale = 0f;
        int mainThread = Environment.CurrentManagedThreadId;
        int calledOn = -1;
        double calledAt = -1;
        TaskUtil.AsyncTask(0.21f, () => { hits++; calledOn = Environment.CurrentManagedThreadId; calledAt = Time.RealTime; });
        Host.RunSeconds(0.205);
        Assert.Equal(0, hits);
        Host.RunSeconds(0.3);
        Assert.Equal(1, hits);
        Assert.Equal(mainThread, calledOn);
        Assert.True(calledAt >= 0.21 - 1e-9, $"ran at {calledAt}");
    }

    [Fact]
    public void WaitForSecond_AwaitedThreeTimes_ResumesAfterThreeSecondsOnMainThread()
    {
        int mainThread = Environment.CurrentManagedThreadId;
        var threads = new List<int>();
        double end = -1;
        async Task Routine()
        {
            for (int i = 0; i < 3; i++)
            {
                await TaskUtil.WaitForSecond(1f);
                threads.Add(Environment.CurrentManagedThreadId);
            }
            end = Time.RealTime;
        }
        var t = Routine();
        Host.RunSeconds(2.9);
        Assert.False(t.IsCompleted);
        Host.RunSeconds(0.2);
        Assert.True(t.IsCompleted);
        Assert.True(end >= 3.0);
        Assert.All(threads, id => Assert.Equal(mainThread, id));
    }

    [Fact]
    public void NegativeDelay_FailsWithoutRunningTheAction_AndIsLogged()
    {
        TaskUtil.AsyncTask(-1f, Hit);
        Host.Step();
        Assert.Equal(0, hits);
        Assert.Contains(Logged, l => l.Contains("negative"));
    }

    [Fact]
    public void FailingDelayedAction_IsLogged_OtherDelaysGoOn()
    {
        TaskUtil.AsyncTask(0.01f, () => throw new InvalidOperationException("late failure"));
        TaskUtil.AsyncTask(0.02f, Hit);
        Host.RunSeconds(0.05);
        Assert.Equal(1, hits);
        Assert.Contains(Logged, l => l.Contains("late failure"));
    }
}
