/*
 * Checks the order in which the engine calls a component's lifecycle methods, from Awake through
 * the frame callbacks to OnDestroy. Probe appends "id:Callback" to the shared static list, and the
 * tests step a headless host by hand and compare that list with the expected sequence. The list
 * outlives a single test, so the constructor empties it, and tests clear it again once their setup
 * is done. Thrower and Spawner cover a callback that throws and a component created in mid-frame.
 */
using Wreckway.Engine;
using Xunit;

namespace Wreckway.Engine.Tests.Core;

public sealed class LifecycleTests : IDisposable
{
    /// <summary>
    /// Frames last 0.02 s, so one Step gives one FixedUpdate; the expected lists below count on
    /// that ratio.
    /// </summary>
    readonly HeadlessHost host = new(1f / 50f);
    /// <summary>
    /// Static because the engine builds each Probe through AddComponent, which leaves no way to
    /// pass a test's own list in.
    /// </summary>
    static readonly List<string> calls = new();

    public LifecycleTests() => calls.Clear();
    public void Dispose() => host.Dispose();

    sealed class Probe : Component
    {
        public string id = "";
        protected override void Awake() => calls.Add(id + ":Awake");
        protected override void OnEnable() => calls.Add(id + ":OnEnable");
        protected override void Start() => calls.Add(id + ":Start");
        protected override void Update() => calls.Add(id + ":Update");
        protected override void FixedUpdate() => calls.Add(id + ":FixedUpdate");
        protected override void LateUpdate() => calls.Add(id + ":LateUpdate");
        protected override void OnDisable() => calls.Add(id + ":OnDisable");
        protected override void OnDestroy() => calls.Add(id + ":OnDestroy");
    }

    /// <summary>
    /// Awake and OnEnable run inside AddComponent, before the caller can set the probe's id, so
    /// callers assign id afterwards and clear the list if those early entries would matter.
    /// </summary>
    static Probe Make(string id, Transform? parent = null)
    {
        var go = new GameObject(id, parent);
        var p = go.AddComponent<Probe>();
        return p;
    }

    [Fact]
    public void Component_FirstFrame_RunsCallbacksInOrder()
    {
        var p = new GameObject("a").AddComponent<Probe>();
        p.id = "a";
        // Drops the Awake and OnEnable entries written while the id was still unset.
        calls.Clear();
        host.Step();
        Assert.Equal(new[] { "a:Start", "a:FixedUpdate", "a:Update", "a:LateUpdate" }, calls);
    }

    [Fact]
    public void AddComponent_OnActiveObject_AwakesAndEnablesAtOnce()
    {
        var go = new GameObject("a");
        var p = go.AddComponent<Probe>();
        // Nothing stands before the colon because both callbacks ran before AddComponent returned.
        // No Step was needed either.
        Assert.Equal(new[] { ":Awake", ":OnEnable" }, calls);
        Assert.True(p.IsActiveAndEnabled);
    }

    [Fact]
    public void SetActive_Parent_PropagatesToChildrenAndBack()
    {
        var parent = Make("p");
        parent.id = "p";
        var child = Make("c", parent.Transform);
        child.id = "c";
        // Gets Start out of the way, so the lists below hold nothing but the effects of SetActive.
        host.Step();
        calls.Clear();

        parent.GameObject.SetActive(false);
        Assert.Equal(new[] { "p:OnDisable", "c:OnDisable" }, calls);
        Assert.False(child.GameObject.ActiveInHierarchy);
        // ActiveSelf is the child's own flag and stays true; ActiveInHierarchy also takes the
        // parent into account. That kept flag is why the child comes back with the parent.
        Assert.True(child.GameObject.ActiveSelf);

        calls.Clear();
        host.Step();
        Assert.Empty(calls); // nothing runs while inactive

        parent.GameObject.SetActive(true);
        // Reactivation repeats OnEnable but neither Awake nor Start, parent before child.
        Assert.Equal(new[] { "p:OnEnable", "c:OnEnable" }, calls);
    }

    [Fact]
    public void InactiveObject_Component_AwakesOnlyWhenActivated()
    {
        var go = new GameObject("x");
        go.SetActive(false);
        var p = go.AddComponent<Probe>();
        p.id = "x";
        // Adding to an inactive object postpones Awake, so the id is already set when the
        // callbacks finally run.
        Assert.Empty(calls);
        go.SetActive(true);
        Assert.Equal(new[] { "x:Awake", "x:OnEnable" }, calls);
    }

    [Fact]
    public void DisabledComponent_AwakesButDoesNotRun()
    {
        var go = new GameObject("x");
        go.SetActive(false);
        var p = go.AddComponent<Probe>();
        p.id = "x";
        // Must come before activation, since OnEnable would otherwise fire together with Awake.
        p.Enabled = false;
        go.SetActive(true);
        host.Step();
        Assert.Equal(new[] { "x:Awake" }, calls);
        p.Enabled = true;
        host.Step();
        // The list was not cleared, so x:Awake is still the one from activation. Enabling adds
        // OnEnable, and Start waits until this first enabled frame.
        Assert.Equal(new[] { "x:Awake", "x:OnEnable", "x:Start", "x:FixedUpdate", "x:Update", "x:LateUpdate" }, calls);
    }

    [Fact]
    public void Destroy_TakesEffectAtEndOfFrame()
    {
        var p = Make("d");
        p.id = "d";
        host.Step();
        calls.Clear();
        EngineObject.Destroy(p.GameObject);
        // Destroy merely queues the object: it still gets a full frame of callbacks before
        // OnDisable and OnDestroy.
        Assert.False(p.IsDestroyed);
        host.Step();
        Assert.True(p.IsDestroyed);
        Assert.True(p.GameObject.IsDestroyed);
        Assert.Equal(new[] { "d:FixedUpdate", "d:Update", "d:LateUpdate", "d:OnDisable", "d:OnDestroy" }, calls);
        calls.Clear();
        host.Step();
        Assert.Empty(calls);
    }

    [Fact]
    public void Destroy_WithDelay_WaitsGameTime()
    {
        var p = Make("d");
        EngineObject.Destroy(p.GameObject, 0.5f);
        // Stops at 0.4 s, short of the 0.5 s delay; the next run brings the total to 0.6 s, past
        // it.
        host.RunSeconds(0.4);
        Assert.False(p.IsDestroyed);
        host.RunSeconds(0.2);
        Assert.True(p.IsDestroyed);
    }

    [Fact]
    public void Destroy_Parent_DestroysChildrenAndDetaches()
    {
        var parent = Make("p");
        var child = Make("c", parent.Transform);
        // No Step follows, so both objects must be gone and unfindable by the time this call
        // returns.
        EngineObject.DestroyImmediate(parent.GameObject);
        Assert.True(child.IsDestroyed);
        Assert.Null(GameObject.Find("p"));
        Assert.Null(GameObject.Find("c"));
    }

    sealed class Thrower : Component
    {
        public int updates;
        protected override void Update()
        {
            updates++;
            throw new InvalidOperationException("boom in update");
        }
    }

    [Fact]
    public void FailingCallback_IsLoggedAndFrameGoesOn()
    {
        var t = new GameObject("t").AddComponent<Thrower>();
        var p = Make("after");
        p.id = "after";
        Log.ClearHistory();
        host.Frames(2);
        // Two updates in two frames show that throwing does not get the component disabled.
        Assert.Equal(2, t.updates);
        Assert.Contains("after:Update", calls);
        // The message itself does not contain "at " with a space, so the second check needs
        // further text in the same entry, such as a stack trace line.
        Assert.Contains(Log.History(), l => l.Contains("boom in update") && l.Contains("at "));
    }

    sealed class Spawner : Component
    {
        public int spawned;
        protected override void Update()
        {
            // The counter lets the spawn happen in the first Update alone; later frames just count
            // on.
            if (spawned++ == 0) new GameObject("late").AddComponent<Probe>().id = "late";
        }
    }

    [Fact]
    public void ComponentAddedDuringUpdate_StartsNextFrame()
    {
        new GameObject("s").AddComponent<Spawner>();
        host.Step();
        // The new probe has already woken inside AddComponent, but its Start and Update are held
        // back until the next frame.
        Assert.DoesNotContain("late:Update", calls);
        host.Step();
        Assert.Contains("late:Start", calls);
        Assert.Contains("late:Update", calls);
    }
}
