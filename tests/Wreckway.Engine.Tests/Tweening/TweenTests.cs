/*
 * Checks the easing curves, the tweens started from a Transform or through Tweens, and the
 * TweenAnimation component. Apart from the plain curve checks, each test first makes its own
 * HeadlessHost with a chosen frame length, then starts tweens and steps frames. Progress at a
 * check is therefore the elapsed frames times that length, less any delay, divided by the duration
 * and put through the ease. Ease.Linear is set where values part of the way are to be worked out
 * by hand.
 */
using System.Numerics;
using Wreckway.Engine;
using Xunit;

namespace Wreckway.Engine.Tests.Tweening;

public class EasingTests
{
    /// <summary>
    /// OutQuad at 0.5 is 1 - 0.5 * 0.5 = 0.75, and Default must give the same. The elastic rows
    /// mirror each other: InElastic at 0.9 is 1 minus OutElastic at 0.1, so 1 - 1.25 = -0.25. The
    /// rows at 0 and 1 pin the ends, where a curve must not miss its target.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.25f, 0.25f)]
    [InlineData(Ease.OutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.Default, 0.5f, 0.75f)]
    [InlineData(Ease.OutBounce, 0.5f, 0.765625f)]
    [InlineData(Ease.OutBounce, 0.9f, 0.988125f)]
    [InlineData(Ease.OutElastic, 0.1f, 1.25f)]     // overshoots early
    [InlineData(Ease.InElastic, 0.9f, -0.25f)]     // swings below the start late
    [InlineData(Ease.OutElastic, 0f, 0f)]
    [InlineData(Ease.InElastic, 1f, 1f)]
    public void Evaluate_KnownPoints_GiveCurveValues(Ease ease, float t, float expected)
        => Assert.Equal(expected, Easing.Evaluate(ease, t), 3);
}

public class TweenTests
{
    [Fact]
    public void Scale_RunsOverDurationWithEase_AndCompletesWithCallback()
    {
        using var host = new HeadlessHost(0.05f);
        var t = new GameObject("T").Transform;
        int done = 0;
        t.TweenScale(0.5f, 0.2f).SetEase(Ease.Linear).OnComplete(() => done++);
        host.Step();
        // One frame is a quarter of the duration: 1 + (0.5 - 1) * 0.25 = 0.875.
        Assert.Equal(0.875f, t.LocalScale.X, 3);
        host.Frames(3);
        // Compared without a tolerance: a finished tween must land on its end value exactly.
        Assert.Equal(new Vector3(0.5f), t.LocalScale);
        Assert.Equal(1, done);
    }

    [Theory]
    [InlineData(false, 0f, 1f)]   // game time stands still at scale 0
    [InlineData(true, 0f, 0.5f)]  // real time runs on
    [InlineData(false, 0.5f, 0.75f)]
    public void Tween_TimeScale_OnlyScaledTweensSlow(bool unscaled, float timeScale, float expectedAfterHalf)
    {
        using var host = new HeadlessHost(0.05f);
        var t = new GameObject("T").Transform;
        Time.TimeScale = timeScale;
        t.TweenScaleY(0f, 1f).SetEase(Ease.Linear).SetUpdate(unscaled);
        // Ten frames are half a second of real time, so a tween from 1 to 0 over one second stands
        // at 0.5. At time scale 0.5 only a quarter of the duration has passed, which gives 0.75.
        host.Frames(10);
        Assert.Equal(expectedAfterHalf, t.LocalScale.Y, 3);
        Assert.Equal(1f, t.LocalScale.X); // other axes untouched
    }

    [Fact]
    public void Delay_HoldsTheStartValueUntilItIsOver()
    {
        using var host = new HeadlessHost(0.1f);
        var t = new GameObject("T").Transform;
        t.TweenLocalMove(new Vector3(10, 0, 0), 1f).SetDelay(0.5f).SetEase(Ease.Linear);
        // These five frames use up the delay; the next five are half of the one second move, so X
        // reaches 5.
        host.Frames(5);
        Assert.Equal(0f, t.LocalPosition.X, 3);
        host.Frames(5);
        Assert.Equal(5f, t.LocalPosition.X, 3);
    }

    [Fact]
    public void CompleteAndKill_ByTarget_EndOrFreezeTheTweens()
    {
        using var host = new HeadlessHost(0.1f);
        var a = new GameObject("A").Transform;
        var b = new GameObject("B").Transform;
        int aDone = 0, bDone = 0;
        a.TweenScale(2f, 1f).SetEase(Ease.Linear).OnComplete(() => aDone++);
        b.TweenScale(2f, 1f).SetEase(Ease.Linear).OnComplete(() => bDone++);
        host.Step();
        host.Frames(2);
        // Complete jumps to the end value and runs the callback, while Kill leaves the value where
        // it is and skips the callback. Both return how many tweens they ended.
        Assert.Equal(1, Tweens.Complete(a));
        Assert.Equal(1, Tweens.Kill(b));
        var bFrozen = b.LocalScale;
        host.Frames(20);
        Assert.Equal(new Vector3(2f), a.LocalScale);
        Assert.Equal(bFrozen, b.LocalScale);
        Assert.Equal((1, 0), (aDone, bDone));
        Assert.Equal(0, Tweens.Complete(a)); // nothing left
    }

    [Fact]
    public void NewTween_SameTargetAndProperty_CompletesTheOlderFirst()
    {
        using var host = new HeadlessHost(0.1f);
        var t = new GameObject("T").Transform;
        var moves = new List<string>();
        // The callback writes down the scale at the moment it runs, so the text proves that the
        // end value was set before the callback.
        t.TweenScale(0f, 1f).OnComplete(() => moves.Add($"first done at {t.LocalScale.X}"));
        t.TweenLocalMove(new Vector3(1, 0, 0), 1f); // another property: left running
        host.Step();
        host.Step();
        var second = t.TweenScale(2f, 0.2f).SetEase(Ease.Linear);
        // Checked before another frame runs: the older tween is completed within the call that
        // starts the new one, which then begins from 0 and not from a value part of the way.
        Assert.Equal(new[] { "first done at 0" }, moves);
        host.Step();
        Assert.Equal(1f, t.LocalScale.X, 3); // from 0 halfway to 2
        Assert.True(Tweens.IsTweening(t));
        Assert.True(second.IsActive);
    }

    [Fact]
    public void PunchScale_SwingsOutAndEndsAtTheStart()
    {
        using var host = new HeadlessHost(0.01f);
        var t = new GameObject("T").Transform;
        t.TweenPunchScale(new Vector3(0.2f), 0.5f, vibrato: 4, elasticity: 0.5f);
        host.Step();
        // Both start outside the range the scale can reach, so the first sample replaces them.
        float max = 0, min = 2;
        for (int i = 0; i < 60; i++)
        {
            host.Step();
            max = MathF.Max(max, t.LocalScale.X);
            min = MathF.Min(min, t.LocalScale.X);
        }
        // The punch of 0.2 limits the outward swing to 1.2, and elasticity 0.5 limits the swing
        // back to 1 - 0.2 * 0.5 = 0.9. The loop runs past the 50 frames of the tween, so the scale
        // must be back at exactly 1 afterwards.
        Assert.InRange(max, 1.1f, 1.2f);
        Assert.InRange(min, 0.9f, 0.999f); // swings back past the start, at half strength
        Assert.Equal(Vector3.One, t.LocalScale);
    }

    [Fact]
    public void ValueTweens_FloatAndInt_DriveGetterAndSetter()
    {
        using var host = new HeadlessHost(0.1f);
        float volume = 0.6f;
        var seen = new List<int>();
        int count = 0;
        var owner = new object();
        Tweens.To(() => volume, v => volume = v, 0f, 0.2f, owner);
        // From 0 to 3 in three frames gives one whole number per frame. The host runs four frames,
        // so the list also shows that the setter is not called again after the end.
        Tweens.To(() => count, v => { count = v; seen.Add(v); }, 3, 0.3f).SetEase(Ease.Linear);
        host.Step();
        Assert.Equal(0.15f, volume, 3); // out-quad by default: 0.6 * (1 - 0.75)
        host.Frames(3);
        Assert.Equal(0f, volume);
        Assert.Equal(new[] { 1, 2, 3 }, seen);
    }

    [Fact]
    public void Sequence_AppendJoinAndCallback_RunInTimeOrder()
    {
        using var host = new HeadlessHost(0.1f);
        var t = new GameObject("T").Transform;
        var log = new List<string>();
        // Join starts the move together with the scale before it, and what is appended next waits
        // for the longer of the two. The callback thus runs at 0.4 seconds, with both at their
        // exact end values, and the last tween takes the time from 0.4 to 0.6.
        Tweens.Sequence(t)
            .Append(t.TweenScaleX(2f, 0.2f).SetEase(Ease.Linear))
            .Join(t.TweenLocalMove(new Vector3(0, 4, 0), 0.4f).SetEase(Ease.Linear))
            .AppendCallback(() => log.Add($"x={t.LocalScale.X} y={t.LocalPosition.Y}"))
            .Append(t.TweenScaleY(3f, 0.2f).SetEase(Ease.Linear));
        host.Step();
        host.Frames(4);
        Assert.Equal(new[] { "x=2 y=4" }, log);
        host.Frames(2);
        Assert.Equal(3f, t.LocalScale.Y, 3);
    }

    [Fact]
    public void DestroyedTarget_EndsItsTweens()
    {
        using var host = new HeadlessHost(0.1f);
        var go = new GameObject("T");
        go.Transform.TweenScale(2f, 1f);
        host.Step();
        EngineObject.Destroy(go);
        host.Step();
        host.Step();
        // Read after two frames, so the tween may be dropped in either of them.
        Assert.Equal(0, TweenManager.For(host.Engine).ActiveCount);
    }

    [Fact]
    public void SteadyTweens_StepWithoutAllocating()
    {
        using var host = new HeadlessHost(0.01f);
        // At 100 seconds a tween does not reach its turning point within the 105 frames of 0.01,
        // so the count covers the plain update of 100 running tweens and not the change of
        // direction.
        for (int i = 0; i < 100; i++) new GameObject("T" + i).Transform.TweenScale(2f, 100f).SetLoops(-1, LoopType.Yoyo);
        // A few frames first, so that the cost of starting the tweens stays out of the count.
        host.Frames(5);
        long before = GC.GetAllocatedBytesForCurrentThread();
        host.Frames(100);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}

public class TweenAnimationTests
{
    [Fact]
    public void Animation_AutoPlay_RestartAndComplete_ReplayFromAuthoredStart()
    {
        using var host = new HeadlessHost(0.1f);
        var go = GameObject.Create<RectTransform>("Badge");
        var rt = (RectTransform)go.Transform;
        rt.AnchoredPosition = new Vector2(0, 0);
        var anim = go.AddComponent<TweenAnimation>();
        anim.animationType = TweenAnimationType.AnchorPos;
        anim.endValue = new Vector3(100, 0, 0);
        anim.duration = 1f;
        anim.ease = Ease.Linear;
        host.Step();
        // The step before this one starts the animation without a call to Play; the five frames
        // here are half of its one second, so X is 50.
        host.Frames(5);
        Assert.Equal(50f, rt.AnchoredPosition.X, 2);
        anim.Complete();
        Assert.Equal(100f, rt.AnchoredPosition.X, 2);
        anim.Play(); // finished: plays again from the start it first had
        Assert.Equal(0f, rt.AnchoredPosition.X, 2);
        host.Frames(2);
        Assert.Equal(20f, rt.AnchoredPosition.X, 2);
        // Called part of the way, at 20, Restart must go back to the first start at once, without
        // waiting for a frame.
        anim.Restart();
        Assert.Equal(0f, rt.AnchoredPosition.X, 2);
        anim.Remove();
        // A tween still running would have reached 30 by now; X staying at 0 shows that Remove
        // ended it along with the component.
        host.Frames(3);
        Assert.Equal(0f, rt.AnchoredPosition.X, 2);
        Assert.Null(go.GetComponent<TweenAnimation>());
    }

    [Fact]
    public void Animation_FromScaleZero_ShowsFirstValueDuringDelay()
    {
        using var host = new HeadlessHost(0.1f);
        var go = new GameObject("Pop");
        var anim = go.AddComponent<TweenAnimation>();
        anim.autoPlay = false;
        anim.animationType = TweenAnimationType.Scale;
        anim.endValue = Vector3.Zero;
        // Turns the tween round: endValue is where it begins, and it runs to the scale the object
        // had, here 1.
        anim.isFrom = true;
        anim.delay = 0.3f;
        anim.duration = 0.2f;
        anim.Play();
        // No frame has run yet: Play itself must apply the first value, or the object would show
        // at full size during the delay.
        Assert.Equal(Vector3.Zero, go.Transform.LocalScale);
        host.Step();
        // Seven frames in all, 0.7 seconds, which is more than the delay and duration of 0.5
        // together.
        host.Frames(6);
        Assert.Equal(Vector3.One, go.Transform.LocalScale);
    }
}
