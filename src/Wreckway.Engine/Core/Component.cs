using System.Collections;
using System.Reflection;

namespace Wreckway.Engine;

/// <summary>
/// Base of everything attached to a scene object. The engine calls the lifecycle methods in
/// this order: <see cref="Awake"/> when created on an active object, <see cref="OnEnable"/> and
/// <see cref="OnDisable"/> as the component or its object turns on and off, <see cref="Start"/>
/// before its first frame, <see cref="Update"/> and <see cref="LateUpdate"/> every frame,
/// <see cref="FixedUpdate"/> every physics step, the trigger and collision callbacks on contacts,
/// and <see cref="OnDestroy"/> when destroyed. Only methods a type overrides are called.
/// A failure in a callback is logged with its stack; the frame goes on.
/// </summary>
public abstract partial class Component : EngineObject
{
    GameObject? gameObject;
    bool enabled = true;
    internal bool awoken;
    internal bool started;
    internal bool live; // enabled callbacks delivered and registered with the engine
    internal int updateSlot = -1, fixedSlot = -1, lateSlot = -1, startSlot = -1;
    internal ComponentTypeInfo? typeInfo;

    public GameObject GameObject => gameObject ?? throw new InvalidOperationException("component is not attached");

    /// <summary>The object the component is on, or null before it is attached.</summary>
    internal GameObject? AttachedObject => gameObject;

    public Transform Transform => GameObject.Transform;

    public override string Name
    {
        get => gameObject?.Name ?? "";
        set { if (gameObject is not null) gameObject.Name = value; }
    }

    public string Tag
    {
        get => GameObject.Tag;
        set => GameObject.Tag = value;
    }

    public bool CompareTag(string tag) => GameObject.CompareTag(tag);

    /// <summary>Whether the component wants to run; it runs when its object is active too.</summary>
    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value) return;
            enabled = value;
            if (IsDestroyed || gameObject is null || !gameObject.ActiveInHierarchy) return;
            if (value) GoLive();
            else GoDormant();
        }
    }

    public bool IsActiveAndEnabled => live;

    internal void Attach(GameObject go)
    {
        gameObject = go;
        typeInfo = ComponentTypeInfo.Get(GetType());
    }

    // --- lifecycle, overridable ---
    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void Start() { }
    protected virtual void Update() { }
    protected virtual void FixedUpdate() { }
    protected virtual void LateUpdate() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }
    protected internal virtual void OnTriggerEnter(Collider other) { }
    protected internal virtual void OnTriggerStay(Collider other) { }
    protected internal virtual void OnTriggerExit(Collider other) { }
    protected internal virtual void OnCollisionEnter(Collision collision) { }
    protected internal virtual void OnCollisionStay(Collision collision) { }
    protected internal virtual void OnCollisionExit(Collision collision) { }

    // --- engine side ---
    internal void OnObjectActivated()
    {
        if (!awoken)
        {
            awoken = true;
            try { Awake(); } catch (Exception e) { Log.Exception(e); }
            if (IsDestroyed || !GameObject.ActiveInHierarchy) return;
        }
        if (enabled) GoLive();
    }

    internal void OnObjectDeactivated()
    {
        if (live) GoDormant();
    }

    void GoLive()
    {
        if (live) return;
        live = true;
        var engine = Engine.Current;
        engine.Register(this);
        try { OnEnable(); } catch (Exception e) { Log.Exception(e); }
    }

    void GoDormant()
    {
        if (!live) return;
        live = false;
        Engine.Current.Unregister(this);
        StopAllCoroutines();
        try { OnDisable(); } catch (Exception e) { Log.Exception(e); }
    }

    internal void RunStart()
    {
        if (started) return;
        started = true;
        try { Start(); } catch (Exception e) { Log.Exception(e); }
    }

    // Bare calls for the engine's walks, which catch failures around the whole walk.
    internal void CallUpdate() => Update();
    internal void CallFixedUpdate() => FixedUpdate();
    internal void CallLateUpdate() => LateUpdate();

    internal void DestroyedWithObject()
    {
        if (IsDestroyed) return;
        if (live) GoDormant();
        IsDestroyed = true;
        Engine.CurrentOrNull?.Forget(this);
        if (awoken)
        {
            try { OnDestroy(); } catch (Exception e) { Log.Exception(e); }
        }
    }

    internal void DestroyedAlone()
    {
        if (this is Transform) throw new InvalidOperationException("a transform goes only with its object");
        DestroyedWithObject();
    }

    /// <summary>Resets engine bookkeeping on a fresh copy made by the cloner.</summary>
    internal void ResetForClone()
    {
        gameObject = null;
        awoken = started = live = false;
        updateSlot = fixedSlot = lateSlot = startSlot = -1;
        IsDestroyed = false;
    }

    internal Component CloneShallow() => (Component)MemberwiseClone();

    // --- helpers for derived components ---
    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();
    public bool TryGetComponent<T>(out T component) where T : class => GameObject.TryGetComponent(out component);
    public T[] GetComponents<T>() where T : class => GameObject.GetComponents<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentInChildren<T>(includeInactive);
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentsInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => GameObject.GetComponentInParent<T>();

    // --- timed invocation of a named method ---

    /// <summary>Calls the named parameterless method after <paramref name="delay"/> seconds of game time; dropped if this component is destroyed.</summary>
    public void Invoke(string methodName, float delay)
    {
        var m = FindMethod(methodName);
        Engine.Current.Scheduler.AddInvoke(this, m, delay, -1f);
    }

    public void CancelInvoke() => Engine.Current.Scheduler.CancelInvokes(this, null);

    public void CancelInvoke(string methodName) => Engine.Current.Scheduler.CancelInvokes(this, methodName);

    public bool IsInvoking(string methodName) => Engine.Current.Scheduler.IsInvoking(this, methodName);

    MethodInfo FindMethod(string name)
    {
        for (var t = GetType(); t is not null && t != typeof(Component); t = t.BaseType)
        {
            var m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly, Type.EmptyTypes);
            if (m is not null) return m;
        }
        throw new MissingMethodException(GetType().Name, name);
    }

    // --- routines ---

    /// <summary>
    /// Runs a routine: each yielded value says what to wait for (null: the next frame; a
    /// <see cref="WaitForSeconds"/>, <see cref="WaitForSecondsRealtime"/>, <see cref="WaitForFixedUpdate"/>,
    /// <see cref="WaitUntil"/>, a nested routine, a <see cref="Coroutine"/>, an <see cref="AsyncOperation"/> or a Task).
    /// It stops when the component is disabled or destroyed. The first step runs inside this call.
    /// </summary>
    public Coroutine StartCoroutine(IEnumerator routine)
    {
        if (IsDestroyed) throw new InvalidOperationException("component is destroyed");
        return Engine.Current.Scheduler.StartCoroutine(this, routine);
    }

    public void StopCoroutine(Coroutine? routine)
    {
        if (routine is not null) Engine.CurrentOrNull?.Scheduler.Stop(routine);
    }

    public void StopAllCoroutines() => Engine.CurrentOrNull?.Scheduler.StopAll(this);
}

/// <summary>Which lifecycle methods a component type overrides, worked out once per type.</summary>
internal sealed class ComponentTypeInfo
{
    static readonly Dictionary<Type, ComponentTypeInfo> cache = new();
    public readonly bool HasStart, HasUpdate, HasFixedUpdate, HasLateUpdate;

    ComponentTypeInfo(Type t)
    {
        HasStart = Overrides(t, "Start");
        HasUpdate = Overrides(t, "Update");
        HasFixedUpdate = Overrides(t, "FixedUpdate");
        HasLateUpdate = Overrides(t, "LateUpdate");
    }

    static bool Overrides(Type t, string name)
    {
        var m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, Type.EmptyTypes);
        return m is not null && m.GetBaseDefinition().DeclaringType == typeof(Component) && m.DeclaringType != typeof(Component);
    }

    public static ComponentTypeInfo Get(Type t)
    {
        lock (cache)
        {
            if (!cache.TryGetValue(t, out var info)) cache[t] = info = new ComponentTypeInfo(t);
            return info;
        }
    }
}
