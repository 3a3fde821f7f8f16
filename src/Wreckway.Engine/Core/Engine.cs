namespace Wreckway.Engine;

/// <summary>Points in a frame where engine systems (input, physics, tweens, cameras, UI) hook in.</summary>
public enum FramePhase
{
    /// <summary>Start of the frame, before any physics step: input polling, UI pointer events.</summary>
    EarlyUpdate,
    /// <summary>After every component's Update and the routines: tweens.</summary>
    PostUpdate,
    /// <summary>After LateUpdate: camera blending, syncing render state.</summary>
    PostLateUpdate,
}

/// <summary>A system stepped with the physics, after the components' FixedUpdate.</summary>
public interface IFixedStepSystem
{
    void Step(float dt);
}

/// <summary>
/// One running game: the scenes, the components registered for callbacks, the clocks and the
/// frame loop. Hosts (headless or windowed) create it and call <see cref="RunFrame"/>.
/// There is one current engine per process; creating a new one replaces it.
/// </summary>
public sealed partial class Engine
{
    static Engine? current;

    public static Engine Current => current ?? throw new InvalidOperationException("no engine is running");

    public static Engine? CurrentOrNull => current;

    public IClock Clock { get; }
    public Scheduler Scheduler { get; }
    public MainThreadContext SyncContext { get; } = new();
    public SceneLoader Scenes { get; }
    public AssetDatabase Assets { get; }

    // Time state, read through Time.
    internal float deltaTime, unscaledDeltaTime;
    internal float timeScale = 1f;
    internal float fixedDeltaTime = 0.02f;
    internal float maximumDeltaTime = 1f / 3f;
    internal int maxStepsPerFrame = 8;
    internal int targetFrameRate;
    internal double gameTime, realTime, fixedTime;
    internal int frameCount;
    internal long fixedStepCount;
    internal bool inFixedStep;
    double accumulator;
    double lastClock;
    readonly double startClock;

    readonly ComponentList updaters = new(), fixedUpdaters = new(), lateUpdaters = new(), starters = new();
    static readonly ComponentList.SlotOf UpdateSlot = (Component c) => ref c.updateSlot;
    static readonly ComponentList.SlotOf FixedSlot = (Component c) => ref c.fixedSlot;
    static readonly ComponentList.SlotOf LateSlot = (Component c) => ref c.lateSlot;
    static readonly ComponentList.SlotOf StartSlot = (Component c) => ref c.startSlot;

    readonly List<(int rank, string name, Action action)>[] phaseSystems =
        { new(), new(), new() };
    readonly List<IFixedStepSystem> fixedSystems = new();
    readonly List<EngineObject> destroyQueue = new();
    readonly List<(EngineObject obj, double at)> timedDestroys = new();
    readonly List<RealTimeWait> realTimeWaits = new();

    /// <summary>Raised when the engine is replaced or disposed; services drop per-engine state.</summary>
    public static event Action? EngineReplaced;

    public Engine(IClock clock)
    {
        Clock = clock;
        EngineReplaced?.Invoke();
        current = this;
        Scheduler = new Scheduler(this);
        Scenes = new SceneLoader(this);
        Assets = new AssetDatabase(this);
        startClock = lastClock = clock.Now;
        SynchronizationContext.SetSynchronizationContext(SyncContext);
    }

    public Scene ActiveScene => Scenes.ActiveScene;
    internal Scene TemplateScene => Scenes.TemplateScene;
    internal IEnumerable<Scene> RunningScenes() => Scenes.RunningScenes();
    internal void MarkPersistent(GameObject root) => Scenes.MarkPersistent(root);

    /// <summary>
    /// Adds a system callback at a frame phase under its name in <see cref="FrameOrder"/>, which
    /// decides where in the phase it runs; callbacks under one name run in the order they were added.
    /// </summary>
    public void AddSystem(FramePhase phase, string name, Action action)
    {
        int rank = FrameOrder.RankOf(phase, name);
        var list = phaseSystems[(int)phase];
        int i = 0;
        while (i < list.Count && list[i].rank <= rank) i++;
        list.Insert(i, (rank, name, action));
    }

    /// <summary>The names of the systems added at a phase, in the order they run (one entry per callback).</summary>
    public IReadOnlyList<string> SystemsIn(FramePhase phase) => phaseSystems[(int)phase].Select(s => s.name).ToArray();

    public void RemoveSystem(FramePhase phase, Action action)
    {
        phaseSystems[(int)phase].RemoveAll(x => x.action == action);
    }

    public void AddFixedStepSystem(IFixedStepSystem system) => fixedSystems.Add(system);

    public void RemoveFixedStepSystem(IFixedStepSystem system) => fixedSystems.Remove(system);

    /// <summary>Optional per-engine services, found by type (physics world, UI root, input).</summary>
    readonly Dictionary<Type, object> services = new();

    public T GetService<T>(Func<T> create) where T : class
    {
        if (!services.TryGetValue(typeof(T), out var s)) services[typeof(T)] = s = create();
        return (T)s;
    }

    public T? FindService<T>() where T : class => services.TryGetValue(typeof(T), out var s) ? (T)s : null;

    public void SetService<T>(T service) where T : class => services[typeof(T)] = service;

    internal void Register(Component c)
    {
        var info = c.typeInfo!;
        if (info.HasUpdate) updaters.Add(c, UpdateSlot);
        if (info.HasFixedUpdate) fixedUpdaters.Add(c, FixedSlot);
        if (info.HasLateUpdate) lateUpdaters.Add(c, LateSlot);
        if (!c.started && c.startSlot < 0)
        {
            if (info.HasStart) starters.Add(c, StartSlot);
            else c.started = true;
        }
    }

    internal void Unregister(Component c)
    {
        updaters.Remove(c, UpdateSlot);
        fixedUpdaters.Remove(c, FixedSlot);
        lateUpdaters.Remove(c, LateSlot);
        starters.Remove(c, StartSlot);
    }

    internal void Forget(EngineObject obj)
    {
        if (obj is Component c) Unregister(c);
    }

    internal void ScheduleDestroy(EngineObject obj, float delay)
    {
        if (delay <= 0f) destroyQueue.Add(obj);
        else timedDestroys.Add((obj, gameTime + delay));
    }

    /// <summary>A wait of real time that completes on the main loop, unless its owner goes first.</summary>
    internal sealed class RealTimeWait
    {
        public double Due;
        public object? Owner;
        public TaskCompletionSource Source = new();
    }

    /// <summary>Completes after <paramref name="milliseconds"/> of real time, on the main loop.</summary>
    public Task DelayRealtime(int milliseconds) => DelayRealtime(milliseconds, null);

    /// <summary>
    /// Completes after <paramref name="milliseconds"/> of real time, on the main loop. With an owner
    /// (a component, a scene object or a scene) the wait is dropped when the owner is destroyed or
    /// its scene unloaded: the task is cancelled and whatever awaits it never resumes.
    /// </summary>
    public Task DelayRealtime(int milliseconds, object? owner)
    {
        if (milliseconds < 0) throw new ArgumentOutOfRangeException(nameof(milliseconds), "a delay cannot be negative");
        return DelayRealtimeUntil(realTime + milliseconds / 1000.0, owner);
    }

    /// <summary>
    /// Completes on the first frame whose real time reaches <paramref name="due"/> (seconds since the
    /// engine started), so a chain of waits can keep to a fixed beat whatever the frame rate.
    /// A due time already passed completes on the next frame. Owned like <see cref="DelayRealtime(int, object?)"/>.
    /// </summary>
    public Task DelayRealtimeUntil(double due, object? owner = null)
    {
        ValidateOwner(owner);
        var w = new RealTimeWait { Due = due, Owner = owner };
        if (OwnerGone(owner))
        {
            w.Source.SetCanceled();
            return w.Source.Task;
        }
        realTimeWaits.Add(w);
        return w.Source.Task;
    }

    static void ValidateOwner(object? owner)
    {
        if (owner is null or EngineObject or Scene) return;
        throw new ArgumentException("a wait is owned by a component, a scene object or a scene", nameof(owner));
    }

    /// <summary>True once the owner of a wait is gone: destroyed, or its scene (or the scene itself) unloaded.</summary>
    public static bool OwnerGone(object? owner) => owner switch
    {
        null => false,
        Scene s => !s.IsLoaded,
        Component c => c.IsDestroyed || c.GameObject.scene is { IsLoaded: false },
        GameObject g => g.IsDestroyed || g.scene is { IsLoaded: false },
        EngineObject e => e.IsDestroyed,
        _ => false,
    };

    /// <summary>Real-time waits still pending.</summary>
    public int PendingRealtimeWaits => realTimeWaits.Count;

    /// <summary>Runs one frame: input, physics steps, updates, routines, late updates, destruction.</summary>
    public void RunFrame()
    {
        if (FrameDriver is { } driver && !driving)
        {
            driving = true;
            try { driver(this); }
            finally { driving = false; }
            return;
        }
        RunFrameCore();
    }

    void RunFrameCore()
    {
        if (SynchronizationContext.Current != SyncContext) SynchronizationContext.SetSynchronizationContext(SyncContext);
        var now = Clock.Now;
        double raw;
        if (ticked) raw = AdvanceTicked(now);
        else
        {
            raw = Math.Max(0.0, now - lastClock);
            realTime = now - startClock;
        }
        lastClock = now;
        unscaledDeltaTime = (float)Math.Min(raw, maximumDeltaTime);
        deltaTime = unscaledDeltaTime * timeScale;
        FrameStartTimeScale = timeScale;
        gameTime += deltaTime;
        frameCount++;

        EarlyUpdateDone = false;
        var watch = AllocationWatch;
        long mark = watch is null ? 0 : GC.GetAllocatedBytesForCurrentThread();
        FireRealTimeWaits();
        mark = Watched(watch, "real-time waits", mark);
        SyncContext.Drain();
        mark = Watched(watch, "async continuations", mark);
        Scenes.Tick();
        mark = Watched(watch, "scene loading", mark);
        RunPhase(FramePhase.EarlyUpdate);
        EarlyUpdateDone = true;
        RunStarts();
        RunFixedSteps();
        RunUpdates();
        mark = watch is null ? 0 : GC.GetAllocatedBytesForCurrentThread();
        Scheduler.RunInvokes();
        mark = Watched(watch, "delayed calls", mark);
        Scheduler.RunCoroutines();
        Watched(watch, "coroutines", mark);
        RunPhase(FramePhase.PostUpdate);
        RunLateUpdates();
        RunPhase(FramePhase.PostLateUpdate);
        mark = watch is null ? 0 : GC.GetAllocatedBytesForCurrentThread();
        ProcessDestroys();
        Watched(watch, "destruction", mark);
    }

    /// <summary>Tells the watch (when set) what was allocated since <paramref name="mark"/>; returns the new mark.</summary>
    static long Watched(Action<object, long>? watch, string what, long mark)
    {
        if (watch is null) return 0;
        long now = GC.GetAllocatedBytesForCurrentThread();
        watch(what, now - mark);
        return GC.GetAllocatedBytesForCurrentThread();
    }

    void FireRealTimeWaits()
    {
        if (realTimeWaits.Count == 0) return;
        for (int i = 0; i < realTimeWaits.Count; i++)
        {
            var w = realTimeWaits[i];
            if (OwnerGone(w.Owner))
            {
                realTimeWaits.RemoveAt(i--);
                w.Source.TrySetCanceled();
                continue;
            }
            if (realTime + 1e-9 < w.Due) continue;
            realTimeWaits.RemoveAt(i--);
            w.Source.TrySetResult();
        }
    }

    void RunPhase(FramePhase phase)
    {
        var list = phaseSystems[(int)phase];
        var watch = AllocationWatch;
        for (int i = 0; i < list.Count; i++)
        {
            long before = watch is null ? 0 : GC.GetAllocatedBytesForCurrentThread();
            try { list[i].action(); }
            catch (Exception e) { Log.Exception(e); }
            if (watch is not null) watch(list[i].action.Target ?? list[i].action.Method, GC.GetAllocatedBytesForCurrentThread() - before);
        }
    }

    static void WalkWatched(ComponentList list, ComponentList.SlotOf slot, WalkKind kind, Action<object, long> watch)
    {
        int n = list.BeginWalk();
        var items = list.Items;
        for (int i = 0; i < n; i++)
        {
            var c = items[i];
            if (c is null || !c.live) continue;
            long before = GC.GetAllocatedBytesForCurrentThread();
            try
            {
                if (kind == WalkKind.Update) c.CallUpdate();
                else if (kind == WalkKind.Fixed) c.CallFixedUpdate();
                else c.CallLateUpdate();
            }
            catch (Exception e) { Log.Exception(e); }
            watch(c, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        list.EndWalk(slot);
    }

    void RunStarts()
    {
        // Starting may enable more components; keep going until none is left waiting.
        for (int guard = 0; guard < 16 && starters.Count > 0; guard++)
        {
            int n = starters.BeginWalk();
            for (int i = 0; i < n; i++)
            {
                var c = starters[i];
                if (c is null) continue;
                starters.Remove(c, StartSlot);
                if (!c.live) continue;
                var watch = AllocationWatch;
                long before = watch is null ? 0 : GC.GetAllocatedBytesForCurrentThread();
                c.RunStart();
                watch?.Invoke(c, GC.GetAllocatedBytesForCurrentThread() - before);
            }
            starters.EndWalk(StartSlot);
        }
    }

    void RunFixedSteps()
    {
        if (timeScale <= 0f || fixedDeltaTime <= 0f) return;
        accumulator += deltaTime;
        int steps = 0;
        double step = fixedDeltaTime;
        while (accumulator + 1e-9 >= step)
        {
            if (steps >= maxStepsPerFrame)
            {
                accumulator = 0; // fell behind: drop the time instead of spiralling
                break;
            }
            accumulator -= step;
            FixedStep();
            steps++;
        }
    }

    /// <summary>Runs exactly one physics step now (tools and tests that step physics directly).</summary>
    public void FixedStep()
    {
        inFixedStep = true;
        // The step keeps the length it started with: a trigger or a script that changes the step
        // length (to freeze the game, say) takes effect from the next step, never half-way through this one.
        float dt = fixedDeltaTime;
        fixedTime += dt;
        try
        {
            Walk(fixedUpdaters, FixedSlot, WalkKind.Fixed);
            var watch = AllocationWatch;
            for (int i = 0; i < fixedSystems.Count; i++)
            {
                long before = watch is null ? 0 : GC.GetAllocatedBytesForCurrentThread();
                long nested = nestedWatched;
                try { fixedSystems[i].Step(dt); }
                catch (Exception e) { Log.Exception(e); }
                // Contact callbacks and the physics library inside the step were told apart already.
                watch?.Invoke(fixedSystems[i], GC.GetAllocatedBytesForCurrentThread() - before - (nestedWatched - nested));
            }
            fixedStepCount++;
            Scheduler.RunFixedWaiters();
        }
        finally
        {
            inFixedStep = false;
        }
    }

    void RunUpdates() => Walk(updaters, UpdateSlot, WalkKind.Update);

    void RunLateUpdates() => Walk(lateUpdaters, LateSlot, WalkKind.Late);

    enum WalkKind { Update, Fixed, Late }

    /// <summary>
    /// Calls one lifecycle method on every live component of a list. A failure is logged and the
    /// walk goes on with the next component; the try block sits around the loop, not inside it,
    /// so the common case costs no more than a plain loop of virtual calls.
    /// </summary>
    /// <summary>
    /// Benchmarks: told, after each component callback, system and drawing stage, what it allocated on
    /// the game's thread (the component, system or drawer, and the bytes). Frames run a slower walk while it is set.
    /// </summary>
    internal static Action<object, long>? AllocationWatch;

    static long nestedWatched;

    /// <summary>Tells the watch what a callback inside a system's step allocated; the system is told only the rest.</summary>
    internal static void ReportNested(Action<object, long> watch, object who, long bytes)
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        watch(who, bytes);
        // What the watch itself took is no more the system's than the callback's bytes.
        nestedWatched += bytes + GC.GetAllocatedBytesForCurrentThread() - before;
    }

    static void Walk(ComponentList list, ComponentList.SlotOf slot, WalkKind kind)
    {
        if (AllocationWatch is { } watch)
        {
            WalkWatched(list, slot, kind, watch);
            return;
        }
        int n = list.BeginWalk();
        var items = list.Items;
        int i = 0;
        while (i < n)
        {
            try
            {
                switch (kind)
                {
                    case WalkKind.Update:
                        for (; i < n; i++)
                        {
                            var c = items[i];
                            if (c is not null && c.live) c.CallUpdate();
                        }
                        break;
                    case WalkKind.Fixed:
                        for (; i < n; i++)
                        {
                            var c = items[i];
                            if (c is not null && c.live) c.CallFixedUpdate();
                        }
                        break;
                    default:
                        for (; i < n; i++)
                        {
                            var c = items[i];
                            if (c is not null && c.live) c.CallLateUpdate();
                        }
                        break;
                }
            }
            catch (Exception e)
            {
                Log.Exception(e);
                i++;
            }
        }
        list.EndWalk(slot);
    }

    void ProcessDestroys()
    {
        if (timedDestroys.Count > 0)
        {
            for (int i = 0; i < timedDestroys.Count; i++)
            {
                if (gameTime + 1e-9 < timedDestroys[i].at) continue;
                destroyQueue.Add(timedDestroys[i].obj);
                timedDestroys.RemoveAt(i--);
            }
        }
        if (destroyQueue.Count == 0) return;
        for (int i = 0; i < destroyQueue.Count; i++) // destroy callbacks may queue more
            EngineObject.DestroyImmediate(destroyQueue[i]);
        destroyQueue.Clear();
    }

    /// <summary>Ends this engine: every scene object is destroyed and the engine stops being current.</summary>
    public void Shutdown()
    {
        var previous = current;
        current = this;
        try
        {
            Scenes.DestroyEverything();
        }
        finally
        {
            current = previous == this ? null : previous;
            if (previous == this) EngineReplaced?.Invoke();
        }
    }
}
