/*
 * Tests delayed work: Invoke by method name, coroutines with frame, game-time and real-time waits,
 * and the engine's real-time delay task. Target counts its calls and notes the clock at each
 * coroutine stage, so a test can tell how far the routine has got. Time moves only when the host
 * is stepped, in frames of 0.01 s, which lets the tests stop just before and just after a
 * deadline.
 */
using System.Collections;
using Wreckway.Engine;
using Xunit;

namespace Wreckway.Engine.Tests.Core;

public sealed class SchedulerTests : IDisposable
{
    readonly HeadlessHost host = new(0.01f);
    public void Dispose() => host.Dispose();

    sealed class Target : Component
    {
        public int calls;
        public List<double> marks = new();
        void Ping() => calls++;

        public IEnumerator Routine()
        {
            marks.Add(Time.GameTime);
            yield return null;
            marks.Add(Time.GameTime);
            yield return new WaitForSeconds(0.5f);
            marks.Add(Time.GameTime);
            yield return new WaitForSecondsRealtime(0.25f);
            // This mark is real time while the earlier ones are game time, so it must not be
            // subtracted from them.
            marks.Add(Time.RealTime);
        }
    }

    [Fact]
    public void Invoke_CallsNamedMethodAfterDelay_AndIsDroppedOnDestroy()
    {
        var t = new GameObject("t").AddComponent<Target>();
        // Ping is private, so the lookup by name has to reach non-public methods.
        t.Invoke("Ping", 0.1f);
        Assert.True(t.IsInvoking("Ping"));
        host.RunSeconds(0.05);
        Assert.Equal(0, t.calls);
        host.RunSeconds(0.1);
        Assert.Equal(1, t.calls);

        t.Invoke("Ping", 0.1f);
        EngineObject.DestroyImmediate(t.GameObject);
        host.RunSeconds(0.3);
        Assert.Equal(1, t.calls);
    }

    [Fact]
    public void Invoke_UnknownMethod_Fails()
    {
        var t = new GameObject("t").AddComponent<Target>();
        // The error comes from the Invoke call itself, not a second later when the delay runs out.
        Assert.Throws<MissingMethodException>(() => t.Invoke("Nope", 1f));
    }

    [Fact]
    public void Coroutine_WaitsFramesGameAndRealTime()
    {
        var t = new GameObject("t").AddComponent<Target>();
        host.Step();
        t.StartCoroutine(t.Routine());
        Assert.Single(t.marks); // first step runs inside the call
        host.Step();
        Assert.Equal(2, t.marks.Count);
        Time.TimeScale = 0f;
        host.RunSeconds(1.0); // game time stands still
        Assert.Equal(2, t.marks.Count);
        Time.TimeScale = 1f;
        // Half a second plus one frame, which leaves room for rounding in the summed frame times.
        host.RunSeconds(0.51);
        Assert.Equal(3, t.marks.Count);
        Assert.True(t.marks[2] - t.marks[1] >= 0.5 - 1e-6);
        host.RunSeconds(0.3);
        Assert.Equal(4, t.marks.Count);
    }

    [Fact]
    public void Coroutine_StopsWhenObjectIsDisabled()
    {
        var t = new GameObject("t").AddComponent<Target>();
        t.StartCoroutine(t.Routine());
        t.GameObject.SetActive(false);
        // 100 frames make 1 s, longer than the routine's waits of 0.5 s and 0.25 s together, so a
        // routine still alive would have added marks.
        host.Frames(100);
        Assert.Single(t.marks);
    }

    [Fact]
    public async Task DelayRealtime_ResumesOnMainLoop_EvenAtTimeScaleZero()
    {
        Time.TimeScale = 0f;
        var mainThread = Environment.CurrentManagedThreadId;
        var task = host.Engine.DelayRealtime(210);
        // 0.2 s falls short of the 210 ms delay; the next 0.02 s passes it.
        host.RunSeconds(0.2);
        Assert.False(task.IsCompleted);
        host.RunSeconds(0.02);
        Assert.True(task.IsCompleted);
        // IsCompleted is also true for a failed task; awaiting it brings any exception to the
        // surface.
        await task;
        Assert.Equal(mainThread, Environment.CurrentManagedThreadId);
    }
}
