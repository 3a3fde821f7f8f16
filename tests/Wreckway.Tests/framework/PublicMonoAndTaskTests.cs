/*
 * Tests per-frame handlers on PublicMono and the real-time delays of TaskUtil. Delays are
 * completed by the engine as frames advance, so nothing of a millisecond or more comes due until
 * the host runs. A delay may be tied to a component or a scene, and is then dropped when that
 * owner goes. Failures in handlers and delayed actions are expected in the log, not at the caller.
 */
using UEngine;
using Wreckway.Engine;
using Xunit;

namespace GameTests.Framework;

public sealed class PublicMonoAndTaskTests : GameFixture
{
    /// <summary>
    /// Frames of 5 ms are fine enough to check just before and just after a short delay, such as
    /// 0.205 s against 0.21 s.
    /// </summary>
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
        // Equality by target and method lets a new delegate remove one of the two registrations,
        // so the total goes from 2 to 3, not 4.
        hub.RemoveUpdate(new Action(Hit));
        Host.Step();
        Assert.Equal(3, hits);
    }

    [Fact]
    public void FailingUpdateHandler_EndsThePassAndIsLogged_RestRunNextFrame()
    {
        var hub = PublicMono.Instance!;
        bool failNext = true;
        // Throws on the first pass only. The handler behind it is skipped in that frame, but both
        // stay registered and the next frame reaches it.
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
        // No frame is run before the check, so the action must have been called before AsyncTask
        // returned.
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
        // The thread and time are recorded inside the action, because the delay must end on the
        // main thread and follow real time although the scaled clock stands still.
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
                // Every wait resumes on a frame, possibly a little late, and the next starts from
                // there. The second run therefore goes to 3.1 s in total, leaving room for that
                // lateness.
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
        // The call itself does not throw; the failure is reported through the log, and the action
        // is never run.
        Host.Step();
        Assert.Equal(0, hits);
        Assert.Contains(Logged, l => l.Contains("negative"));
    }

    [Fact]
    public void FailingDelayedAction_IsLogged_OtherDelaysGoOn()
    {
        TaskUtil.AsyncTask(0.01f, () => throw new InvalidOperationException("late failure"));
        // Due 10 ms after the failing one, so it shows that the exception did not stop the
        // processing of later delays.
        TaskUtil.AsyncTask(0.02f, Hit);
        Host.RunSeconds(0.05);
        Assert.Equal(1, hits);
        Assert.Contains(Logged, l => l.Contains("late failure"));
    }
}

/// <summary>Delays with an owner go with it: a destroyed component's or an unloaded scene's timed work never runs.</summary>
public sealed class OwnedTaskTests : GameFixture
{
    /// <summary>
    /// An empty component that serves only as something to own delays and be destroyed.
    /// </summary>
    sealed class Owner : Component { }

    public OwnedTaskTests() : base(0.01f)
    {
        Engine.Scenes.Register(5, "A", _ => new GameObject("in A").AddComponent<Owner>());
        Engine.Scenes.Register(6, "B", _ => { });
    }

    [Fact]
    public void OwnedDelays_DroppedWhenTheOwnerGoes_OthersRun()
    {
        var ran = new List<string>();
        var keeper = new GameObject("keeper").AddComponent<Owner>();
        var doomed = new GameObject("doomed").AddComponent<Owner>();
        TaskUtil.AsyncTask(keeper, 0.1f, () => ran.Add("keeper"));
        TaskUtil.AsyncTask(doomed, 0.1f, () => ran.Add("doomed"));
        bool resumed = false;
        async Task Routine()
        {
            await TaskUtil.WaitForSecond(doomed, 0.05f);
            // The owner is destroyed at about 0.06 s, during this second wait. The await is
            // cancelled, so the line after it never runs and the routine ends as cancelled instead
            // of hanging.
            await TaskUtil.WaitForSecond(doomed, 0.05f);
            resumed = true;
        }
        var routine = Routine();
        Host.RunSeconds(0.06);
        EngineObject.Destroy(doomed.GameObject);
        Host.RunSeconds(0.2);
        Assert.Equal(new[] { "keeper" }, ran);
        Assert.False(resumed);
        Assert.True(routine.IsCanceled);
        // Dropped waits must leave the queue at once, not sit there until they would have come
        // due.
        Assert.Equal(0, Engine.PendingRealtimeWaits);
        // a delay asked for by an owner already gone never runs, even a zero one
        TaskUtil.AsyncTask(doomed, 0f, () => ran.Add("late"));
        TaskUtil.AsyncTask(doomed, 0.01f, () => ran.Add("late"));
        Host.RunSeconds(0.05);
        Assert.Equal(new[] { "keeper" }, ran);
    }

    [Fact]
    public void SceneOwnedDelay_DroppedWhenTheSceneIsReplaced_ComponentsOfTheSceneToo()
    {
        Engine.Scenes.LoadScene(5);
        var sceneA = Engine.ActiveScene;
        var inA = sceneA.RootObjects[0].GetComponent<Owner>()!;
        int hits = 0;
        TaskUtil.AsyncTask(sceneA, 0.5f, () => hits++);
        TaskUtil.AsyncTask(inA, 0.5f, () => hits++);
        // Adds 10 while the owned delays add 1 each, so a total of exactly 10 proves that this one
        // ran and neither of the others did.
        TaskUtil.AsyncTask(0.5f, () => hits += 10); // unowned: lives with the game
        Host.RunSeconds(0.1);
        Engine.Scenes.LoadScene(6);
        Host.RunSeconds(1);
        Assert.Equal(10, hits);
    }

    [Theory]
    [InlineData(1.0 / 30)]
    [InlineData(0.07)]
    public void WaitUntil_ChainedOnDueTimes_KeepsRealSeconds(double frame)
    {
        Host.FrameSeconds = (float)frame;
        var owner = new GameObject("beat").AddComponent<Owner>();
        int beats = 0;
        async Task Beat()
        {
            double due = Time.RealTime;
            for (int i = 0; i < 30; i++)
            {
                // The due time advances by exactly one second from the last due time, not from the
                // moment of waking, so lateness does not add up. With 0.07 s frames the first beat
                // comes at 1.05 and the second at 2.03; waiting a second from each wake-up would
                // end near 31.5 instead of 30.
                due += 1;
                await TaskUtil.WaitUntil(owner, due);
                beats++;
            }
        }
        double start = Time.RealTime;
        var t = Beat();
        Host.RunUntil(() => t.IsCompleted, 40);
        Assert.Equal(30, beats);
        // at most one frame late at the end, not a frame per beat
        Assert.InRange(Time.RealTime - start, 30 - 1e-6, 30 + frame + 1e-6);
    }
}
