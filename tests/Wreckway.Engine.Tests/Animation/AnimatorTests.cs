/*
 * Checks how an Animator plays states, takes trigger transitions, blends poses and rejects bad
 * parameters. Most tests take the two-state controller from Controller through Make, drive it by
 * hand with Advance, and then read the pose back from the transforms the clips write to. The blend
 * test builds its own controller, because it needs a transition that takes time. The last test
 * leaves the stepping to the headless host instead, to show that animation follows scaled game
 * time.
 */
using System.Numerics;
using Wreckway.Engine;
using Xunit;

namespace Wreckway.Engine.Tests.Animation;

public sealed class AnimatorTests : IDisposable
{
    /// <summary>
    /// xunit builds a new instance of the class for each test case and disposes it afterwards, so
    /// every case starts with its own engine, stepping 0.01 s a frame.
    /// </summary>
    readonly HeadlessHost host = new(0.01f);
    public void Dispose() => host.Dispose();

    // A leg that swings 0 -> 40 -> 0 degrees over a 1 s walk; "Hit" raises the body 1 m over 0.5 s and holds.
    static AnimatorController Controller()
    {
        // Smooth is off so that the angle between keys is a straight line: 40 degrees in 0.5 s is
        // 80 degrees a second, which gives the expected 20 degrees at 0.25 s.
        var walk = new AnimationClip("Walk", 1f, loop: true,
            new AnimationCurve3("Leg", AnimatedProperty.LocalEulerAngles,
                new AnimationKey(0f, Vector3.Zero), new AnimationKey(0.5f, new Vector3(40, 0, 0)), new AnimationKey(1f, Vector3.Zero)) { Smooth = false });
        // The empty path aims the curve at the animator's own object, where "Leg" above names a
        // child.
        var hit = new AnimationClip("Hit", 0.5f, loop: false,
            new AnimationCurve3("", AnimatedProperty.LocalPosition, new AnimationKey(0f, Vector3.Zero), new AnimationKey(0.5f, Vector3.UnitY)) { Smooth = false });
        var c = new AnimatorController("animal")
            .AddParameter("speed", AnimatorParameterType.Float, 1f)
            .AddParameter("Hit", AnimatorParameterType.Trigger);
        c.AddState(new AnimatorState("Walk", walk) { SpeedParameter = "speed" });
        c.AddState(new AnimatorState("Hit", hit));
        // A null source state makes this an any-state transition, and the zero Duration makes it a
        // cut, so no blend disturbs the heights checked after a hit.
        c.AddTransition(new AnimatorTransition(null, "Hit", new AnimatorCondition("Hit", AnimatorConditionMode.If)) { Duration = 0f });
        return c;
    }

    static (Animator anim, Transform leg) Make()
    {
        // The child must be called "Leg", since the walk curve finds its target by that name below
        // the animator.
        var go = new GameObject("animal");
        var leg = new GameObject("Leg", go.Transform).Transform;
        var anim = go.AddComponent<Animator>();
        anim.controller = Controller();
        return (anim, leg);
    }

    [Theory]
    [InlineData(1f, 0.25f, 20f)]
    [InlineData(2f, 0.25f, 40f)]   // twice the pace: half way through the stride already
    [InlineData(0f, 0.25f, 0f)]    // standing still
    [InlineData(1f, 1.25f, 20f)]   // the walk loops
    public void Walk_PlaysAtTheSpeedParameter(float speed, float seconds, float legAngle)
    {
        var (anim, leg) = Make();
        anim.SetFloat("speed", speed);
        // The parameter scales the clip's time: at speed 2, 0.25 s reaches 0.5 s of the clip and
        // its 40 degree peak, while 1.25 s at speed 1 wraps round to 0.25 s.
        anim.Advance(seconds);
        Assert.Equal("Walk", anim.CurrentStateName);
        Assert.Equal(legAngle, leg.LocalEulerAngles.X, 0.5f);
    }

    [Fact]
    public void HitTrigger_SwitchesOnce_IsUsedUp_AndTheClipHoldsItsEnd()
    {
        var (anim, _) = Make();
        anim.Advance(0.1f);
        anim.SetTrigger("Hit");
        Assert.True(anim.GetTrigger("Hit"));
        // This one call takes the transition, uses up the trigger and plays the full 0.25 s of
        // "Hit", half of its 0.5 s rise, hence the height of 0.5.
        anim.Advance(0.25f);
        Assert.Equal("Hit", anim.CurrentStateName);
        Assert.False(anim.GetTrigger("Hit"));
        Assert.Equal(0.5f, anim.Transform.LocalPosition.Y, 3);
        anim.Advance(2f);
        Assert.Equal(1f, anim.Transform.LocalPosition.Y, 3);
        Assert.Equal(2.25f, anim.StateTime, 3); // no re-entry: the any-state move does not restart its own target
    }

    [Fact]
    public void Blend_MovesFromTheOldPoseToTheNewOverTheTransition()
    {
        var go = new GameObject("a");
        var anim = go.AddComponent<Animator>();
        var slow = new AnimatorController("b").AddParameter("go", AnimatorParameterType.Trigger);
        slow.AddState(new AnimatorState("A", new AnimationClip("A", 1f, false, new AnimationCurve3("", AnimatedProperty.LocalScale, new AnimationKey(0, Vector3.One)))));
        slow.AddState(new AnimatorState("B", new AnimationClip("B", 1f, false, new AnimationCurve3("", AnimatedProperty.LocalScale, new AnimationKey(0, new Vector3(3))))));
        slow.AddTransition(new AnimatorTransition("A", "B", new AnimatorCondition("go", AnimatorConditionMode.If)) { Duration = 0.5f });
        anim.controller = slow;
        anim.Advance(0.1f);
        anim.SetTrigger("go");
        // Half of the 0.5 s transition has passed, so the scale is midway between the poses: 1 +
        // (3 - 1) * 0.5 = 2.
        anim.Advance(0.25f);
        Assert.True(anim.IsInTransition);
        Assert.Equal(2f, go.Transform.LocalScale.X, 3);
        // Brings the transition to 0.55 s, past its 0.5 s, so only the pose of "B" is left.
        anim.Advance(0.3f);
        Assert.False(anim.IsInTransition);
        Assert.Equal(3f, go.Transform.LocalScale.X, 3);
    }

    [Fact]
    public void UnknownOrMistypedParameter_IsAnErrorNamingIt()
    {
        var (anim, _) = Make();
        // Parameter names are case-sensitive: "speed" exists, "Speed" does not.
        var e = Assert.Throws<ArgumentException>(() => anim.SetFloat("Speed", 1f));
        Assert.Contains("\"Speed\"", e.Message);
        // Here the name exists but belongs to a float, so using it as a trigger is refused too.
        Assert.Throws<ArgumentException>(() => anim.SetTrigger("speed"));
        // The controller checks a state's SpeedParameter when the state is added, so an undeclared
        // name fails at set-up and not during play.
        Assert.Throws<ArgumentException>(() => new AnimatorController("x").AddState(new AnimatorState("S", new AnimationClip("c", 1, true, new AnimationCurve3("", AnimatedProperty.LocalScale, new AnimationKey(0, Vector3.One)))) { SpeedParameter = "none" }));
    }

    [Fact]
    public void RunsOnGameTime_StandsStillAtTimeScaleZero_AndCopiesGetTheirOwnParameters()
    {
        var (anim, leg) = Make();
        // The copy runs at double pace in the same host; if the two shared parameters, the
        // original would read 2 here and its leg would swing too far below.
        var copy = EngineObject.Instantiate(anim.GameObject).GetComponent<Animator>()!;
        copy.SetFloat("speed", 2f);
        Assert.Equal(1f, anim.GetFloat("speed"));
        host.RunSeconds(0.25);
        float moved = leg.LocalEulerAngles.X;
        // The ideal angle after 0.25 s is 20 degrees; the margin of 5 is about six frames of 0.8
        // degrees each.
        Assert.InRange(moved, 15f, 25f);
        Time.TimeScale = 0f;
        host.RunSeconds(0.2);
        Assert.Equal(moved, leg.LocalEulerAngles.X, 3);
    }
}
