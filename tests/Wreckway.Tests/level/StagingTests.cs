/*
 * Drives single level components in a bare scene and checks what they do to time, cameras, objects
 * and shader globals. Each test builds its objects, sets their fields, and calls the trigger
 * handlers directly through Enter and Exit, so no body has to move or collide. Host.Step and
 * Host.RunSeconds then let delays and animations pass, with run times chosen to fall clearly
 * before or after each expected change. Time, the managers and ShaderGlobals are shared static
 * state, so a test can see what its own components have left there.
 */
using System.Numerics;
using UEngine;
using Wreckway.Engine;
using Xunit;

namespace GameTests.Level;

/// <summary>The staging pieces of a level on their own: slow-motion camera, delayed switches, carts, water and grass feeders.</summary>
public sealed class StagingTests : GameFixture
{
    public StagingTests() : base(1f / 50f)
    {
        GameLayers.Define();
    }

    /// <summary>
    /// Some tests end with time frozen or slowed, and TimeScale is static, so it goes back to 1
    /// before the base fixture is torn down.
    /// </summary>
    public override void Dispose()
    {
        Time.TimeScale = 1f;
        base.Dispose();
    }

    static Collider Body(string name, string tag = "Untagged")
    {
        var go = new GameObject(name) { Tag = tag };
        return go.AddComponent<BoxCollider>();
    }

    static void Enter(Component c, Collider other) => ((Component)c).OnTriggerEnter(other);

    static void Exit(Component c, Collider other) => ((Component)c).OnTriggerExit(other);

    /// <summary>
    /// The fields are set before the step, so the trigger starts up with them in place. The freeze
    /// lasts 0.5 s and the slow motion at a quarter speed 2 s, which puts the return to full speed
    /// 2.5 s after entry.
    /// </summary>
    CameraTrigger SlowMotion(VirtualCamera? camera, bool exitStop = false)
    {
        var t = new GameObject("SlowMo").AddComponent<CameraTrigger>();
        t.triggerCamera = camera;
        t.blendTime = 0.5f;
        t.timeScale = 0.25f;
        t.keepTime = 2f;
        t.exitStop = exitStop;
        t.IgnoreTag = "Finish";
        Host.Step();
        return t;
    }

    /// <summary>
    /// Counts fixed updates, which makes a standstill of physics visible as a number that does not
    /// grow.
    /// </summary>
    sealed class StepCounter : Component
    {
        public int steps;

        protected override void FixedUpdate() => steps++;
    }

    [Fact]
    public void CameraTrigger_WithoutACamera_FreezesThenSlowsThenReturns_AndLeavesTheViewAlone()
    {
        var trigger = SlowMotion(null);
        var physics = trigger.GameObject.AddComponent<StepCounter>();
        Host.Step();
        Enter(trigger, Body("Car"));
        Assert.Equal(1, trigger.step);
        Assert.Equal(0f, Time.TimeScale);
        int before = physics.steps;
        Host.RunSeconds(0.3);
        Assert.Equal(0f, Time.TimeScale); // still frozen: the wait is in real time
        Assert.Equal(before, physics.steps); // and physics stands still
        // Now 0.6 s after entry, past the 0.5 s freeze. The fixed step shrinks with the time
        // scale, to 0.02 × 0.25 = 0.005, so physics keeps its rate per game second.
        Host.RunSeconds(0.3);
        Assert.Equal(0.25f, Time.TimeScale, 3);
        Assert.Equal(0.02f * 0.25f, Time.FixedDeltaTime, 4);
        // This reaches 2.6 s after entry. The 2 s of slow motion must also run in real time:
        // counted in game time at a quarter speed they would take 8 s.
        Host.RunSeconds(2);
        Assert.Equal(1f, Time.TimeScale);
        Assert.Equal(2, trigger.step);
        Assert.Null(CameraManager.Instance.currentTopCamera);
        Enter(trigger, Body("Again"));
        Assert.Equal(1f, Time.TimeScale); // once per run
    }

    [Fact]
    public void CameraTrigger_WithACamera_RaisesItOverTheOthers()
    {
        var cam = new GameObject("Drama").AddComponent<VirtualCamera>();
        var trigger = SlowMotion(cam);
        // The raised priority has to take effect within the entry call, since no host step follows
        // before the checks.
        Enter(trigger, Body("Car"));
        Assert.Same(cam, CameraManager.Instance.currentTopCamera);
        Assert.Equal(20, cam.Priority);
    }

    [Fact]
    public void CameraTrigger_ExitStopDuringTheFreeze_ReturnsToFullSpeedAtOnce_AndTheTimersLeaveItThere()
    {
        var trigger = SlowMotion(null, exitStop: true);
        var car = Body("Car");
        Enter(trigger, car);
        Host.RunSeconds(0.1);
        // The exit comes 0.1 s into the 0.5 s freeze, while the timers for slowing down and
        // returning are still ahead.
        Exit(trigger, car);
        Assert.Equal(1f, Time.TimeScale);
        Assert.Equal(2, trigger.step);
        Assert.Contains(Logged, l => l.Contains("Somthing Out[Car,]", StringComparison.Ordinal));
        // Three seconds outlast the whole 2.5 s sequence, so a timer that ignored the exit would
        // have changed the speed by now.
        Host.RunSeconds(3);
        Assert.Equal(1f, Time.TimeScale);
    }

    [Fact]
    public void CameraTrigger_IgnoredTag_NeitherStartsNorEnds()
    {
        var trigger = SlowMotion(null, exitStop: true);
        Enter(trigger, Body("Ball", "Finish"));
        Assert.Equal(0, trigger.step);
        Assert.Equal(1f, Time.TimeScale);
        Enter(trigger, Body("Car"));
        // exitStop is on, so an exit by a body with another tag would end the effect here; the
        // ignored tag must leave it frozen at step 1.
        Exit(trigger, Body("Ball", "Finish"));
        Assert.Equal(1, trigger.step);
        Assert.Equal(0f, Time.TimeScale);
    }

    [Fact]
    public void DelayActiveTrigger_HidesItselfAfterTheDelay_OnlyOnce()
    {
        var go = new GameObject("Gate");
        var t = go.AddComponent<DelayActiveTrigger>();
        t.delay = 0.5f;
        Enter(t, Body("Car"));
        Host.RunSeconds(0.3);
        Assert.True(go.ActiveSelf);
        // 0.6 s in total, past the 0.5 s delay that still held at 0.3 s.
        Host.RunSeconds(0.3);
        Assert.False(go.ActiveSelf);
        // Shown again by hand, the object must stay visible: the second entry gets a full second,
        // twice the delay, and does nothing.
        go.SetActive(true);
        Enter(t, Body("Car"));
        Host.RunSeconds(1);
        Assert.True(go.ActiveSelf);
    }

    [Theory]
    [InlineData(4f, true)]
    [InlineData(0f, false)]
    public void DollyCartLoop_TurnsAtTheEnds_AndACartAtRestNeverTurns(float speed, bool turns)
    {
        var path = new GameObject("Path").AddComponent<WaypointPath>();
        path.Waypoints = new[] { Vector3.Zero, new Vector3(0, 0, 4) };
        var go = new GameObject("Cart");
        var cart = go.AddComponent<PathCart>();
        cart.Path = path;
        cart.Speed = speed;
        cart.Position = 1f;
        var loop = go.AddComponent<DollyCartLoop>();
        // Taken as distance along the 4-unit path, the cart starts at 1 with speed 4 and reaches
        // the end after 0.75 s, so by 1.2 s it is heading back. It needs 1 s more to the start,
        // turns at 1.75 s and runs forward again at 2.4 s. With speed 0 it stays at 1 and
        // isForward stays true.
        Host.RunSeconds(1.2);
        Assert.Equal(!turns, loop.isForward);
        if (!turns) return;
        Assert.True(cart.Speed < 0);
        Host.RunSeconds(1.2);
        Assert.True(loop.isForward);
        Assert.True(cart.Speed > 0);
        Assert.InRange(cart.Position, 0f, 4f);
    }

    [Fact]
    public void TrackLevelTrigger_ShowsTheCartOnEntry_AndTheCutSceneEndHidesIt()
    {
        var timeline = new TimelineAsset("Cut");
        // The span gives the timeline a length of 0.5 s, so the 1 s run below passes its end and
        // the cart must be hidden again.
        timeline.Add(new ActivationTrack()).AddSpan(0, 0.5);
        var director = new GameObject("Director").AddComponent<TimelinePlayer>();
        director.Asset = timeline;
        var cartGo = new GameObject("Cart");
        var cart = cartGo.AddComponent<PathCart>();
        cartGo.SetActive(false);
        var t = new GameObject("Track").AddComponent<TrackLevelTrigger>();
        t.director = director;
        t.dollyCart = cart;
        Host.Step();
        Enter(t, Body("Car"));
        Assert.True(cartGo.ActiveSelf);
        Assert.Equal(0.71f, cart.Position, 3);
        Assert.Equal(0.05f, cart.Speed, 3);
        director.Play();
        Host.RunSeconds(1);
        Assert.False(cartGo.ActiveSelf);
    }

    [Fact]
    public void WaterCrossing_FiresOnce_PlaysTheCutSceneThroughItsCamera()
    {
        var cam = new GameObject("WaterCam").AddComponent<VirtualCamera>();
        var timeline = new TimelineAsset("Splash");
        timeline.Add(new ActivationTrack()).AddSpan(0, 2);
        var director = new GameObject("Director").AddComponent<TimelinePlayer>();
        director.Asset = timeline;
        var setting = new GameObject("Water").AddComponent<WaterBreakSetting>();
        setting.director = director;
        setting.virtualCamera = cam;
        // The edge is given no reference to the water setting; the OnWaterField event connects the
        // two. The edge hides itself on entry, which is what keeps it from firing twice.
        var edge = new GameObject("Edge");
        var trigger = edge.AddComponent<WaterFiledTrigger>();
        Host.Step();
        Enter(trigger, Body("Car"));
        Assert.False(edge.ActiveSelf);
        Assert.Same(cam, CameraBrain.SoloCamera);
        Assert.True(director.IsPlaying);
        // Destroying the setting must take its handler with it, or the event would keep calling a
        // dead object. The step lets the destruction take effect before the dictionary is checked.
        EngineObject.Destroy(setting.GameObject);
        Host.Step();
        Assert.False(EventManager.Instance.eventDic.ContainsKey(EventNames.OnWaterField));
    }

    [Fact]
    public void GrassTest_FeedsTheLevelControllersPlace_ASecondAfterTheLevelStarts()
    {
        // The feeder is handed no reference and this object carries no added component, so its
        // name is what there is to find it by.
        var controller = new GameObject("LevelController");
        controller.Transform.Position = new Vector3(3, 1, 7);
        new GameObject("Feeder").AddComponent<GrassTest>();
        Host.Step();
        EventManager.Instance.TriggerEvent(EventNames.OnLevelInitialize, 0);
        Host.RunSeconds(0.5);
        Assert.Equal(Vector4.Zero, ShaderGlobals.GetGlobalVector("_Pos"));
        // 1.1 s after the event the feeding is on. The controller is moved only now, which proves
        // that the position is followed rather than read once; w stays 0.
        Host.RunSeconds(0.6);
        controller.Transform.Position = new Vector3(-2, 0, 9);
        Host.Step();
        Assert.Equal(new Vector4(-2, 0, 9, 0), ShaderGlobals.GetGlobalVector("_Pos"));
    }

    [Fact]
    public void ShaderTest_MovesItsMarkerWithTheStick_AndSetsTheGlobals()
    {
        var marker = new GameObject("Marker").Transform;
        var test = new GameObject("Harness").AddComponent<ShaderTest>();
        test.trans = marker;
        test.speed = 2f;
        test.density = 0.4f;
        Host.Step();
        // One call is enough, as the stick value holds until the next. At speed 2 for 1 s, (1,
        // 0.5) moves the marker by 2 in X and 1 in Z: the stick's Y drives depth, not height.
        test.OnMove(new Vector2(1, 0.5f));
        Host.RunSeconds(1);
        Assert.Equal(2f, marker.Position.X, 1);
        Assert.Equal(1f, marker.Position.Z, 1);
        Assert.Equal("_Pos", test.propertyName);
        Assert.Equal(marker.Position.X, ShaderGlobals.GetGlobalVector("_Pos").X, 4);
        test.SetFloat();
        Assert.Equal(0.4f, ShaderGlobals.GetGlobalFloat("_WindDensity"));
        Assert.Equal(30, Time.TargetFrameRate);
    }
}
