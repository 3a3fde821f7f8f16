/*
 * Covers copying objects, loading scenes and the transform math beneath them. Holder carries one
 * field of each kind that a copy must treat differently: inner and outer references, a list, an
 * array and a delegate. Scenes are registered as builder callbacks, and the host is stepped to let
 * asynchronous loads advance. The last tests compare world poses and rotations within small
 * tolerances, because float results are not exact.
 */
using System.Numerics;
using Wreckway.Engine;
using Xunit;

namespace Wreckway.Engine.Tests.Core;

public sealed class SceneAndTemplateTests : IDisposable
{
    readonly HeadlessHost host = new();
    public void Dispose() => host.Dispose();

    sealed class Holder : Component
    {
        public Transform? child;
        public GameObject? outside;
        public List<int> numbers = new();
        public int[] array = { 1, 2 };
        public Action? callback;
        public int hits;
        public void Hit() => hits++;
        /// <summary>
        /// Fills the delegate in only when it is null. A copied delegate that still pointed at the
        /// source would therefore survive Awake, and its calls would count on the wrong object.
        /// </summary>
        protected override void Awake() => callback ??= Hit;
    }

    [Fact]
    public void Instantiate_Template_CopiesFieldsAndRemapsInnerReferences()
    {
        var outside = new GameObject("outside");
        var t = GameObject.CreateTemplate("car");
        var wheel = new GameObject("wheel", t.Transform);
        wheel.Transform.LocalPosition = new Vector3(1, 0, 2);
        var h = t.AddComponent<Holder>();
        h.child = wheel.Transform;
        h.outside = outside;
        h.numbers.Add(7);
        // A frame passes so that a template which wrongly took part in the loop would have had its
        // chance to wake.
        host.Step();
        Assert.Null(h.callback); // templates never run

        var copy = EngineObject.Instantiate(t);
        var hc = copy.GetComponent<Holder>()!;
        Assert.NotSame(h, hc);
        // The wheel lies inside the copied hierarchy, so the reference must move to the copy's own
        // wheel; the outside object is not copied and stays shared.
        Assert.Same(copy.Transform.Find("wheel"), hc.child);
        Assert.Same(outside, hc.outside);
        Assert.Equal(new Vector3(1, 0, 2), hc.child!.LocalPosition);
        // Changing the copy and then reading the template shows that the list and the array were
        // duplicated, not shared.
        hc.numbers.Add(8);
        hc.array[0] = 9;
        Assert.Equal(new[] { 7 }, h.numbers);
        Assert.Equal(1, h.array[0]);
        Assert.NotNull(hc.callback); // woke as a live object
        Assert.False(copy.IsTemplate);
    }

    [Fact]
    public void Instantiate_LiveObject_RebindsDelegatesToTheCopy()
    {
        var go = new GameObject("a");
        var h = go.AddComponent<Holder>();
        var copy = EngineObject.Instantiate(go).GetComponent<Holder>()!;
        copy.callback!();
        // The hit must land on the copy, so the source's counter stays at 0.
        Assert.Equal(0, h.hits);
        Assert.Equal(1, copy.hits);
    }

    [Fact]
    public void SceneLoad_WithoutSwitchFlag_HoldsAtPointNine()
    {
        host.Engine.Scenes.Register(1, "menu", s => new GameObject("menuThing"));
        var op = host.Engine.Scenes.LoadSceneAsync(1);
        // Set before any frame runs, so the load cannot activate first.
        op.AllowSceneActivation = false;
        bool done = false;
        op.Completed += _ => done = true;
        host.Frames(20);
        Assert.Equal(0.9f, op.Progress);
        Assert.False(done);
        // The builder has not run yet: while the load is held, the scene's objects do not exist.
        Assert.Null(GameObject.Find("menuThing"));

        op.AllowSceneActivation = true;
        // One frame is enough to go from 0.9 to done, with the builder run and the active scene
        // switched.
        host.Step();
        Assert.True(done);
        Assert.Equal(1f, op.Progress);
        Assert.Equal("menu", host.Engine.ActiveScene.Name);
        Assert.NotNull(GameObject.Find("menuThing"));
    }

    sealed class Seeker : Component
    {
        public bool sawSibling;
        /// <summary>
        /// "second" is created after this component is added, so the flag turns true only if Awake
        /// waits until the builder has finished.
        /// </summary>
        protected override void Awake() => sawSibling = GameObject.Find("second") is not null;
    }

    [Fact]
    public void SceneLoad_ReplacesSceneButKeepsSurvivors_AndWakesObjectsTogether()
    {
        host.Engine.Scenes.Register(0, "start", s =>
        {
            new GameObject("temp");
            var keep = new GameObject("keep");
            EngineObject.DontDestroyOnLoad(keep);
        });
        Seeker? seeker = null;
        host.Engine.Scenes.Register(1, "next", s =>
        {
            seeker = new GameObject("first").AddComponent<Seeker>();
            new GameObject("second");
        });
        host.Engine.Scenes.LoadScene(0);
        // LoadScene takes effect within the call; the asynchronous load below needs frames.
        Assert.NotNull(GameObject.Find("temp"));
        host.Engine.Scenes.LoadSceneAsync(1);
        host.Frames(5);
        Assert.Null(GameObject.Find("temp"));
        Assert.NotNull(GameObject.Find("keep"));
        Assert.True(seeker!.sawSibling);
    }

    [Fact]
    public void Transform_ParentChain_WorldPoseComposes()
    {
        var a = new GameObject("a").Transform;
        var b = new GameObject("b", a).Transform;
        a.Position = new Vector3(10, 0, 0);
        a.Rotation = Quat.Euler(0, 90, 0);
        // The yaw of 90 degrees turns the child's local (0, 0, 1) into world (1, 0, 0); adding the
        // parent's (10, 0, 0) gives (11, 0, 0).
        b.LocalPosition = new Vector3(0, 0, 1);
        // forward of a points to +X after a right turn
        AssertNear(new Vector3(11, 0, 0), b.Position);
        AssertNear(Vector3.UnitX, a.Forward);
        AssertNear(-Vector3.UnitZ, a.Right);

        b.SetParent(null, worldPositionStays: true);
        AssertNear(new Vector3(11, 0, 0), b.Position);
        // Checks two roots at once: if a were not its own root, b would be compared with null and
        // the test would fail.
        Assert.Same(b, a.Root == a ? b.Root : null);
    }

    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(30, 45, 10)]
    [InlineData(10, 200, 300)]
    [InlineData(350, 90, 0)]
    public void Euler_RoundTrips(float x, float y, float z)
    {
        var q = Quat.Euler(x, y, z);
        var back = Quat.Euler(Quat.ToEuler(q));
        // Compares rotations, not angles, because different Euler triples can describe the same
        // rotation.
        Assert.True(Quat.Angle(q, back) < 0.05f, $"{Quat.ToEuler(q)}");
    }

    static void AssertNear(Vector3 expected, Vector3 actual)
    {
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
    }
}
