namespace Wreckway.Engine;

/// <summary>A loaded scene: its build index, name and root objects.</summary>
public sealed class Scene
{
    internal readonly List<GameObject> roots = new();

    internal Scene(int buildIndex, string name, bool templateStore = false, bool persistent = false)
    {
        BuildIndex = buildIndex;
        Name = name;
        IsTemplateStore = templateStore;
        IsPersistent = persistent;
        IsRunning = !templateStore;
    }

    public int BuildIndex { get; }
    public string Name { get; }
    public bool IsLoaded { get; internal set; } = true;

    /// <summary>The store of templates: objects there never run.</summary>
    public bool IsTemplateStore { get; }

    /// <summary>The store of objects that survive scene loads.</summary>
    public bool IsPersistent { get; }

    /// <summary>False while a scene is being built (its objects wake together when it is done) and for templates.</summary>
    internal bool IsRunning { get; set; }

    public IReadOnlyList<GameObject> RootObjects => roots;

    internal void AddRoot(GameObject go)
    {
        if (!roots.Contains(go)) roots.Add(go);
    }

    internal void RemoveRoot(GameObject go) => roots.Remove(go);

    public override string ToString() => $"{Name} (#{BuildIndex})";
}

public enum LoadSceneMode
{
    Single,
}

/// <summary>
/// The handle of a scene load in progress. <see cref="Progress"/> climbs to 0.9 and waits there
/// until <see cref="AllowSceneActivation"/> is set; then the new scene replaces the old one in a
/// later frame, progress reaches 1, and <see cref="Completed"/> is raised.
/// </summary>
public sealed class AsyncOperation
{
    internal AsyncOperation(int buildIndex) => BuildIndex = buildIndex;

    public int BuildIndex { get; }
    public float Progress { get; internal set; }
    public bool AllowSceneActivation { get; set; } = true;
    public bool IsDone { get; internal set; }
    internal int framesToReady, framesLoaded;

    /// <summary>Raised on the main loop when the new scene is in. Handlers added after that run at once.</summary>
    public event Action<AsyncOperation>? Completed
    {
        add
        {
            if (value is null) return;
            if (IsDone) value(this);
            else completed += value;
        }
        remove => completed -= value;
    }

    Action<AsyncOperation>? completed;

    internal void RaiseCompleted()
    {
        var c = completed;
        completed = null;
        if (c is null) return;
        foreach (Action<AsyncOperation> h in c.GetInvocationList())
        {
            try { h(this); }
            catch (Exception e) { Log.Exception(e); }
        }
    }
}

/// <summary>
/// The platform's scene facility: scenes registered by build index with the authoring code
/// that builds them, loaded in single mode (everything not marked to survive goes).
/// </summary>
public sealed class SceneLoader
{
    readonly Engine engine;
    readonly Dictionary<int, (string name, Action<Scene> build)> catalog = new();
    readonly List<AsyncOperation> loads = new();
    readonly Scene persistent = new(-1, "DontDestroyOnLoad", persistent: true);
    readonly Scene templates = new(-2, "Templates", templateStore: true);
    Scene active;

    /// <summary>Frames a load takes to reach 0.9.</summary>
    public int LoadFrames { get; set; } = 3;

    internal SceneLoader(Engine engine)
    {
        this.engine = engine;
        active = new Scene(-3, "Untitled");
    }

    public Scene ActiveScene => active;
    internal Scene TemplateScene => templates;

    /// <summary>Raised after a scene has been built and woken.</summary>
    public event Action<Scene>? SceneLoaded;

    public void Register(int buildIndex, string name, Action<Scene> build) => catalog[buildIndex] = (name, build);

    public bool Has(int buildIndex) => catalog.ContainsKey(buildIndex);

    internal IEnumerable<Scene> RunningScenes()
    {
        yield return active;
        yield return persistent;
    }

    internal void MarkPersistent(GameObject root)
    {
        if (root.scene == persistent || root.IsTemplate) return;
        root.scene?.RemoveRoot(root);
        root.MoveToScene(persistent);
        persistent.AddRoot(root);
        if (!root.ActiveInHierarchy) root.WakeTree();
    }

    public AsyncOperation LoadSceneAsync(int buildIndex, LoadSceneMode mode = LoadSceneMode.Single)
    {
        if (!catalog.ContainsKey(buildIndex))
            throw new ArgumentOutOfRangeException(nameof(buildIndex), $"no scene with build index {buildIndex}");
        var op = new AsyncOperation(buildIndex) { framesToReady = Math.Max(1, LoadFrames) };
        loads.Add(op);
        return op;
    }

    /// <summary>Loads a scene at once, replacing the current one.</summary>
    public void LoadScene(int buildIndex)
    {
        if (!catalog.ContainsKey(buildIndex))
            throw new ArgumentOutOfRangeException(nameof(buildIndex), $"no scene with build index {buildIndex}");
        SwitchTo(buildIndex);
    }

    internal void Tick()
    {
        if (releaseSoon && --releaseInFrames <= 0)
        {
            // A frame on, the old scene's objects have left every list that held them.
            releaseSoon = false;
            ReleaseWhatTheOldSceneHeld();
        }
        if (loads.Count == 0) return;
        for (int i = 0; i < loads.Count; i++)
        {
            var op = loads[i];
            if (op.Progress < 0.9f)
            {
                op.framesLoaded++;
                op.Progress = op.framesLoaded >= op.framesToReady ? 0.9f : 0.9f * op.framesLoaded / op.framesToReady;
                continue;
            }
            if (!op.AllowSceneActivation) continue;
            loads.RemoveAt(i--);
            SwitchTo(op.BuildIndex);
            op.Progress = 1f;
            op.IsDone = true;
            op.RaiseCompleted();
        }
    }

    /// <summary>Raised when a scene switch has torn the old scene down and not yet built the new one.</summary>
    public event Action? BetweenScenes;

    void SwitchTo(int buildIndex)
    {
        var (name, build) = catalog[buildIndex];
        var old = active;
        old.IsLoaded = false;
        var oldRoots = old.roots.ToArray();
        foreach (var r in oldRoots) r.DestroyNow();
        old.roots.Clear();
        VirtualCameraBase.ForgetDestroyedTargets(persistent.roots);
        // Everything that keeps something per scene lets go of the old one before the collection below.
        BetweenScenes?.Invoke();
        // Nothing to give back after a scene that held nothing (the empty one before the first load).
        if (Platform.HasWindow && oldRoots.Length > 0)
        {
            ReleaseWhatTheOldSceneHeld();
            releaseSoon = true;
            releaseInFrames = 2;
        }

        var scene = new Scene(buildIndex, name) { IsRunning = false };
        active = scene;
        // Every scene starts from the default look: none inherits the sky, fog or shadows of the last.
        RenderSettings.Reset();
        try
        {
            build(scene);
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
        scene.IsRunning = true;
        var roots = scene.roots.ToArray();
        foreach (var r in roots) r.MarkActiveForWake();
        foreach (var r in roots)
            if (!r.IsDestroyed) r.WakeTree();
        SceneLoaded?.Invoke(scene);
    }

    /// <summary>
    /// The GPU copies of the old scene's meshes are freed once nothing holds the meshes, which the
    /// collector finds out only when it runs; a game that allocates little may not run it for many
    /// levels, while the copies it waits on (native memory) pile up. A scene switch, behind the
    /// loading screen, is the moment to collect and free them.
    /// </summary>
    static void ReleaseWhatTheOldSceneHeld()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GpuMesh.SweepUnused(now: true);
        // The buffers just freed go back to the system, not only to the C heap's free lists.
        if (OperatingSystem.IsLinux())
        {
            try { malloc_trim(0); }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
        }
    }

    bool releaseSoon;
    int releaseInFrames;

    [System.Runtime.InteropServices.DllImport("libc")]
    static extern int malloc_trim(nuint pad);

    internal void DestroyEverything()
    {
        foreach (var r in active.roots.ToArray()) r.DestroyNow();
        foreach (var r in persistent.roots.ToArray()) r.DestroyNow();
        loads.Clear();
    }
}
