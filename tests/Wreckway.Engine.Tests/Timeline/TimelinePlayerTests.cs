/*
 * Checks TimelinePlayer and its tracks in an engine without a display that advances by a fixed
 * frame time, so the play head after a number of frames is known. The usual path is to build a
 * TimelineAsset, add tracks, tie each track to the object it drives with SetGenericBinding, call
 * Play and step the host; objects, events and Time are then compared with values worked out by
 * hand. The host is a field, so it exists before a test makes its first GameObject. The second
 * class runs cameras, a path cart and a looping timeline together and checks that steady frames
 * allocate nothing.
 */
using System.Numerics;
using Xunit;

namespace Wreckway.Engine.Tests;

public sealed class TimelinePlayerTests : IDisposable
{
    readonly HeadlessHost host = new(frameSeconds: 0.1f);

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Returns the player stopped, so a test can bind tracks and subscribe to Stopped before it
    /// calls Play.
    /// </summary>
    static TimelinePlayer Player(TimelineAsset asset)
    {
        var p = new GameObject("Director").AddComponent<TimelinePlayer>();
        p.Asset = asset;
        return p;
    }

    [Fact]
    public void Player_ReachesItsDuration_StopsOnceAndRewinds()
    {
        // The asset has no tracks and so no clips to give it a length; FixedDuration supplies one.
        var asset = new TimelineAsset { FixedDuration = 1.0 };
        var player = Player(asset);
        int stopped = 0;
        player.Stopped += p => { stopped++; Assert.Same(player, p); };
        player.Play();
        host.Frames(9);
        Assert.Equal(0, stopped);
        Assert.True(player.IsPlaying);
        Assert.Equal(0.9, player.Time, 3);
        // The tenth frame takes the play head from 0.9 to 1.0, where the player stops and returns
        // to 0. The 20 frames after that show that it neither starts again nor raises Stopped a
        // second time.
        host.Frames(1);
        Assert.Equal(1, stopped);
        Assert.Equal(TimelineState.Stopped, player.State);
        Assert.Equal(0, player.Time);
        host.Frames(20);
        Assert.Equal(1, stopped);
    }

    [Fact]
    public void Player_StopWhilePlaying_RaisesStoppedButStopWhenStoppedDoesNot()
    {
        var player = Player(new TimelineAsset { FixedDuration = 5 });
        int stopped = 0;
        player.Stopped += _ => stopped++;
        // Just the change from playing to stopped raises the event, so of the three calls to Stop
        // in this test the middle one counts.
        player.Stop();
        Assert.Equal(0, stopped);
        player.Play();
        host.Step();
        player.Stop();
        player.Stop();
        Assert.Equal(1, stopped);
    }

    [Theory]
    [InlineData(1f, 10, true)]
    [InlineData(0.5f, 10, false)] // half speed: half way after a second of real time
    [InlineData(0f, 100, false)]  // frozen game time holds the cut-scene
    public void Player_RunsOnGameTime(float timeScale, int frames, bool expectStopped)
    {
        var player = Player(new TimelineAsset { FixedDuration = 1.0 });
        bool stopped = false;
        player.Stopped += _ => stopped = true;
        Time.TimeScale = timeScale;
        player.Play();
        host.Frames(frames);
        Assert.Equal(expectStopped, stopped);
        // Time is compared only while the player still runs, because stopping sets it back to 0.
        // At half speed 10 frames give 10 * 0.1 * 0.5 = 0.5; at scale 0 a hundred frames leave it
        // at 0.
        if (!expectStopped) Assert.Equal(Math.Min(1.0, frames * 0.1 * timeScale), player.Time, 3);
    }

    [Fact]
    public void Player_HoldAndLoop_NeverStopOnTheirOwn()
    {
        var hold = Player(new TimelineAsset { FixedDuration = 0.5 });
        hold.WrapMode = TimelineWrap.Hold;
        var loop = Player(new TimelineAsset { FixedDuration = 0.5 });
        loop.WrapMode = TimelineWrap.Loop;
        hold.Play();
        loop.Play();
        // Seven frames make 0.7 seconds, 0.2 past the end. Hold stays at 0.5 and still counts as
        // playing, while Loop wraps round to 0.7 - 0.5 = 0.2.
        host.Frames(7);
        Assert.True(hold.IsPlaying);
        Assert.Equal(0.5, hold.Time, 3);
        Assert.True(loop.IsPlaying);
        Assert.Equal(0.2, loop.Time, 3);
    }

    sealed class CameraRig
    {
        public CameraBrain Brain = null!;
        public Camera Camera = null!;
        public VirtualCamera Game = null!, ShotA = null!, ShotB = null!;
    }

    /// <summary>
    /// Builds a main camera with a brain and three virtual cameras 100 apart on X, so the X of the
    /// real camera tells which shot is on or how far a blend has come. Game has priority 10 against
    /// 0 for the shots, so the brain picks it whenever no timeline takes over.
    /// </summary>
    static CameraRig Rig()
    {
        var main = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        var rig = new CameraRig { Camera = main.AddComponent<Camera>(), Brain = main.AddComponent<CameraBrain>() };
        // With a cut, a switch made by priority shows in full on the next frame; a timed blend
        // would leave the camera between two positions when the tests read it.
        rig.Brain.DefaultBlend = CameraBlend.Cut;
        VirtualCamera Make(string name, Vector3 at, int priority)
        {
            var go = new GameObject(name);
            go.Transform.Position = at;
            var c = go.AddComponent<VirtualCamera>();
            c.Priority = priority;
            return c;
        }
        rig.Game = Make("Game", new Vector3(0, 0, 0), 10);
        rig.ShotA = Make("A", new Vector3(100, 0, 0), 0);
        rig.ShotB = Make("B", new Vector3(200, 0, 0), 0);
        return rig;
    }

    [Fact]
    public void CameraTrack_BoundThroughTheSecondOutput_SwitchesShotsThenHandsBack()
    {
        var rig = Rig();
        var asset = new TimelineAsset();
        // Added first so that the camera track becomes the second output: outputs come in the
        // order in which tracks were added.
        asset.Add(new ActivationTrack());
        var track = asset.Add(new CameraTrack());
        // The numbers are start and length: A runs from 0 to 1 and B from 1 to 2. With no
        // FixedDuration, the end of B makes the timeline 2 seconds long.
        track.AddShot(rig.ShotA, 0, 1.0);
        track.AddShot(rig.ShotB, 1.0, 1.0);
        var player = Player(asset);
        var second = asset.Outputs.Skip(1).First();
        Assert.Same(track, second.SourceObject);
        Assert.Equal(typeof(CameraBrain), second.OutputTargetType);
        player.SetGenericBinding(second.SourceObject, rig.Brain);
        // A frame before Play lets the brain choose by priority, which gives the state that must
        // return at the end.
        host.Step();
        Assert.Same(rig.Game, rig.Brain.ActiveVirtualCamera);
        player.Play();
        host.Step();
        Assert.Same(rig.ShotA, rig.Brain.ActiveVirtualCamera);
        Assert.Equal(100f, rig.Camera.Transform.Position.X);
        host.Frames(10); // t = 1.1
        Assert.Same(rig.ShotB, rig.Brain.ActiveVirtualCamera);
        Assert.Equal(200f, rig.Camera.Transform.Position.X);
        host.Frames(10); // past the end: stopped, the brain chooses by priority again
        Assert.Equal(TimelineState.Stopped, player.State);
        Assert.Same(rig.Game, rig.Brain.ActiveVirtualCamera);
        Assert.Equal(0f, rig.Camera.Transform.Position.X);
    }

    [Fact]
    public void CameraTrack_OverlappingShots_BlendAcrossTheOverlap()
    {
        var rig = Rig();
        var asset = new TimelineAsset();
        var track = asset.Add(new CameraTrack());
        track.AddShot(rig.ShotA, 0, 2.0);
        track.AddShot(rig.ShotB, 1.0, 2.0);
        var player = Player(asset);
        player.SetGenericBinding(track, rig.Brain);
        player.Play();
        host.Frames(15); // t = 1.5: half way through the overlap
        // A runs from 0 to 2 and B from 1 to 3, so they overlap from 1 to 2. At 1.5 the weight is
        // one half: 100 + 100 * 0.5 = 150. A curve that is symmetrical about its middle gives the
        // same value, so the test does not fix the shape of the blend.
        Assert.Equal(150f, rig.Camera.Transform.Position.X, 2);
    }

    [Fact]
    public void CameraTrack_Unbound_LeavesTheBrainAlone()
    {
        var rig = Rig();
        var asset = new TimelineAsset();
        asset.Add(new CameraTrack()).AddShot(rig.ShotA, 0, 1.0);
        // Three frames lie well inside the shot, so Game staying active comes from the missing
        // binding and not from the time.
        Player(asset).Play();
        host.Frames(3);
        Assert.Same(rig.Game, rig.Brain.ActiveVirtualCamera);
    }

    [Fact]
    public void CameraTrack_OverridesTheSoloCamera()
    {
        var rig = Rig();
        // Game would win by priority as well, so the shot has to beat both the solo camera and the
        // priorities.
        CameraBrain.SoloCamera = rig.Game;
        var asset = new TimelineAsset();
        var track = asset.Add(new CameraTrack());
        track.AddShot(rig.ShotA, 0, 1.0);
        var player = Player(asset);
        player.SetGenericBinding(track, rig.Brain);
        player.Play();
        host.Step();
        Assert.Same(rig.ShotA, rig.Brain.ActiveVirtualCamera);
    }

    [Theory]
    [InlineData(ActivationPostPlayback.Revert, false)]
    [InlineData(ActivationPostPlayback.Active, true)]
    [InlineData(ActivationPostPlayback.Inactive, false)]
    [InlineData(ActivationPostPlayback.LeaveAsIs, true)]
    public void ActivationTrack_ActiveInsideItsSpans_ThenSettles(ActivationPostPlayback post, bool activeAfter)
    {
        var prop = new GameObject("Prop");
        // Starting inactive is what tells the cases apart. Revert returns to this state from
        // before Play and ends false, while LeaveAsIs keeps what the last span set and ends true.
        prop.SetActive(false);
        var asset = new TimelineAsset { FixedDuration = 2.0 };
        var track = asset.Add(new ActivationTrack { PostPlayback = post });
        track.AddSpan(0.5, 0.5);
        track.AddSpan(1.5, 1.0); // runs to the end
        var player = Player(asset);
        player.SetGenericBinding(track, prop);
        player.Play();
        var seen = new List<bool>();
        // Entry i holds the state at (i + 1) * 0.1 seconds, so seen[5] is 0.6, inside the span
        // from 0.5 to 1.0. The entries checked keep away from the span edges, where rounding of
        // the summed time could tip the result.
        for (int i = 0; i < 19; i++) { host.Step(); seen.Add(prop.ActiveSelf); }
        // t = 0.1 .. 1.9
        Assert.False(seen[2]);  // 0.3
        Assert.True(seen[5]);   // 0.6
        Assert.False(seen[11]); // 1.2
        Assert.True(seen[16]);  // 1.7
        // 21 frames in all, one past the duration of 2.0. The second span would run to 2.5, so it
        // is still on when the player stops.
        host.Frames(2);
        Assert.Equal(TimelineState.Stopped, player.State);
        Assert.Equal(activeAfter, prop.ActiveSelf);
    }

    [Theory]
    [InlineData(KeyInterpolation.Linear, 0.5, 5f, 45f)]
    [InlineData(KeyInterpolation.Linear, 0.25, 2.5f, 22.5f)]
    [InlineData(KeyInterpolation.Smooth, 0.25, 1.5625f, 14.0625f)]
    [InlineData(KeyInterpolation.Linear, 1.5, 10f, 90f)]  // held after the last key
    public void TransformTrack_MovesThroughItsKeys(KeyInterpolation interpolation, double at, float x, float yaw)
    {
        var track = new TransformTrack { Interpolation = interpolation };
        // Sampled directly, without a player. The Smooth row fits the weight t * t * (3 - 2t): at
        // 0.25 that is 0.0625 * 2.5 = 0.15625, so 1.5625 of 10 units and 14.0625 of 90 degrees.
        track.Key(0, Vector3.Zero, Vector3.Zero).Key(1, new Vector3(10, 0, 0), new Vector3(0, 90, 0));
        var (p, r) = track.Sample(at);
        Assert.Equal(x, p.X, 3);
        Assert.Equal(yaw, Quat.Angle(Quaternion.Identity, r), 2);
    }

    [Fact]
    public void TransformTrack_Bound_AnimatesTheObjectWhilePlaying()
    {
        var box = new GameObject("Box");
        var asset = new TimelineAsset();
        var track = asset.Add(new TransformTrack { Interpolation = KeyInterpolation.Linear });
        track.Key(0, Vector3.Zero, Vector3.Zero).Key(2, new Vector3(0, 4, 0), Vector3.Zero);
        var player = Player(asset);
        player.SetGenericBinding(track, box.Transform);
        player.Play();
        host.Frames(5);
        // Five frames are 0.5 of 2 seconds, a quarter of the way to 4.
        Assert.Equal(1f, box.Transform.LocalPosition.Y, 3);
    }

    sealed class Receiver : Component
    {
        public int Calls;
        /// <summary>
        /// Called by the name given to the signal track, not from code, so renaming it here alone
        /// would break the test without a compile error.
        /// </summary>
        void OpenDialogue() => Calls++;
    }

    [Fact]
    public void SignalTrack_CallsEachMarkerOnceAsThePlayHeadPasses()
    {
        var target = new GameObject("Receiver");
        var receiver = target.AddComponent<Receiver>();
        var asset = new TimelineAsset { FixedDuration = 1.0 };
        var fired = new List<double>();
        var track = asset.Add(new SignalTrack());
        var player = Player(asset);
        // A marker fires in the first frame that reaches it, so the one at 0.35 records 0.4. The
        // one at 0.6 calls the bound receiver and adds nothing to the list, which therefore ends
        // with three entries.
        track.At(0, () => fired.Add(player.Time)).At(0.35, () => fired.Add(player.Time)).At(0.6, "OpenDialogue").At(1.0, () => fired.Add(player.Time));
        player.SetGenericBinding(track, target);
        player.Play();
        Assert.Single(fired); // the marker at 0 fires on play
        host.Frames(3);
        Assert.Single(fired);
        host.Step();
        Assert.Equal(2, fired.Count);
        Assert.Equal(0.4, fired[1], 3);
        // Runs past the end: the marker at exactly 1.0 must still fire before the player stops,
        // and the return to 0 must not fire the first marker again.
        host.Frames(10);
        Assert.Equal(3, fired.Count);
        Assert.Equal(1, receiver.Calls);
    }

    [Fact]
    public void Player_Copied_KeepsItsBindingsPointingIntoTheCopy()
    {
        var root = new GameObject("Cutscene");
        // As a child of the copied root, the prop gets a copy of its own, to which the copied
        // binding has to move.
        var prop = new GameObject("Prop", root.Transform);
        var asset = new TimelineAsset { FixedDuration = 1 };
        var track = asset.Add(new ActivationTrack());
        var player = root.AddComponent<TimelinePlayer>();
        player.Asset = asset;
        player.SetGenericBinding(track, prop);
        var copy = EngineObject.Instantiate(root);
        var copiedPlayer = copy.GetComponent<TimelinePlayer>()!;
        // The same track object serves as key for both players, so the two share the asset while
        // their bindings differ.
        Assert.Same(copy.Transform.Find("Prop")!.GameObject, copiedPlayer.GetGenericBinding(track));
        Assert.Same(prop, player.GetGenericBinding(track));
    }
}

public sealed class CameraAndTimelineAllocationTests : IDisposable
{
    readonly HeadlessHost host = new(frameSeconds: 1f / 30f);

    public void Dispose() => host.Dispose();

    [Fact]
    public void SteadyState_BrainShotsOrbitCartAndTimeline_AllocateNothingPerFrame()
    {
        var main = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        main.AddComponent<Camera>();
        var brain = main.AddComponent<CameraBrain>();
        brain.DefaultBlend = new CameraBlend(CameraBlendStyle.Linear, 0.5f);
        var path = new GameObject("Path").AddComponent<WaypointPath>();
        path.Waypoints = new[] { Vector3.Zero, new Vector3(10, 0, 0), new Vector3(10, 0, 10) };
        // A closed path keeps the cart moving for the whole run, so the cameras that follow it
        // have a new position to work out; the constant orbit input below likewise keeps that
        // camera turning.
        path.Looped = true;
        var cart = new GameObject("Cart").AddComponent<PathCart>();
        cart.Path = path;
        cart.Speed = 3f;
        var chase = new GameObject("Chase").AddComponent<VirtualCamera>();
        chase.Follow = chase.LookAt = cart.Transform;
        var orbit = new GameObject("Orbit").AddComponent<OrbitCamera>();
        orbit.Follow = cart.Transform;
        orbit.HorizontalAxis.InputValue = 0.1f;
        var asset = new TimelineAsset(); // its length comes from the clips, worked out every frame
        var shots = asset.Add(new CameraTrack());
        // The shots overlap from 1.0 to 1.2, so each loop of the timeline includes a blend as well
        // as plain shots.
        shots.AddShot(chase, 0, 1.2);
        shots.AddShot(orbit, 1.0, 1.0);
        var signals = asset.Add(new SignalTrack());
        int ticks = 0;
        signals.At(0.5, () => ticks++);
        var player = new GameObject("Director").AddComponent<TimelinePlayer>();
        player.Asset = asset;
        player.WrapMode = TimelineWrap.Loop;
        player.SetGenericBinding(shots, brain);
        player.Play();
        // 120 frames are 4 seconds, two full loops of the 2 second timeline, so work done just
        // once, such as growing buffers, is over before the count starts.
        host.Frames(120);
        long before = GC.GetAllocatedBytesForCurrentThread();
        host.Frames(300);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // 420 frames make 14 seconds, or seven loops with one tick each; asking for 6 leaves room
        // for rounding. It also shows that the timeline was really running while allocations were
        // counted.
        Assert.True(ticks >= 6);
    }
}
