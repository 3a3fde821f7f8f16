namespace Wreckway.Engine;

/// <summary>
/// A scene object: a transform, a list of components, a tag, a layer and an active flag.
/// Objects made with <see cref="CreateTemplate"/> (and their children) are templates: no
/// lifecycle runs on them; they are copied by <see cref="EngineObject.Instantiate(GameObject, Transform?, bool)"/>.
/// </summary>
public sealed class GameObject : EngineObject
{
    internal readonly List<Component> components = new(4);
    internal Scene? scene;
    bool activeSelf = true;
    internal bool activeInHierarchy;
    string tag = "Untagged";
    int layer;

    public Transform Transform { get; private set; }

    /// <summary>Creates an object at the root of the active scene.</summary>
    public GameObject(string name = "GameObject") : this(name, null, null) { }

    /// <summary>Creates an object under <paramref name="parent"/> (in its scene), or at the root of the active scene.</summary>
    public GameObject(string name, Transform? parent) : this(name, parent, null) { }

    internal GameObject(string name, Transform? parent, Transform? transform, Scene? targetScene = null, bool activate = true)
    {
        Name = name;
        Transform = transform ?? new Transform();
        Transform.Attach(this);
        components.Add(Transform);
        var engine = Engine.Current;
        if (parent is not null)
        {
            scene = parent.GameObject.scene;
            Transform.SetParentInternal(parent, false);
        }
        else
        {
            scene = targetScene ?? engine.ActiveScene;
            scene.AddRoot(this);
        }
        if (activate) RefreshActive();
    }

    /// <summary>Creates an object whose transform is of a derived kind (a UI rect, say).</summary>
    public static GameObject Create<TTransform>(string name, Transform? parent = null) where TTransform : Transform, new()
        => new(name, parent, new TTransform());

    /// <summary>Creates the root of a template: it lives outside every scene and never runs.</summary>
    public static GameObject CreateTemplate(string name) => new(name, null, null, Engine.Current.TemplateScene);

    /// <summary>Creates a template root with a derived transform kind.</summary>
    public static GameObject CreateTemplate<TTransform>(string name) where TTransform : Transform, new()
        => new(name, null, new TTransform(), Engine.Current.TemplateScene);

    public Scene Scene => scene ?? throw new InvalidOperationException("object has no scene");

    /// <summary>True when the object belongs to a template and so never runs.</summary>
    public bool IsTemplate => scene is { IsTemplateStore: true };

    public string Tag
    {
        get => tag;
        set => tag = value ?? "Untagged";
    }

    public bool CompareTag(string t) => string.Equals(tag, t, StringComparison.Ordinal);

    /// <summary>Physics and render layer, 0 to 31.</summary>
    public int Layer
    {
        get => layer;
        set
        {
            if ((uint)value > 31) throw new ArgumentOutOfRangeException(nameof(value));
            if (layer == value) return;
            layer = value;
            LayerChanged?.Invoke(this);
        }
    }

    /// <summary>Raised when <see cref="Layer"/> changes (physics re-filters its bodies).</summary>
    internal event Action<GameObject>? LayerChanged;

    public bool ActiveSelf => activeSelf;

    /// <summary>Active itself, its parents active, and in a running scene.</summary>
    public bool ActiveInHierarchy => activeInHierarchy;

    public void SetActive(bool value)
    {
        if (activeSelf == value || IsDestroyed) return;
        activeSelf = value;
        RefreshActive();
    }

    internal void SetActiveSilently(bool value) => activeSelf = value;

    internal bool ComputeActive()
    {
        if (IsDestroyed || !activeSelf || scene is null || !scene.IsRunning) return false;
        var p = Transform.Parent;
        return p is null || p.GameObject.activeInHierarchy;
    }

    /// <summary>Re-evaluates the active state of this object and its children, running enable and disable callbacks.</summary>
    internal void RefreshActive()
    {
        bool now = ComputeActive();
        if (now != activeInHierarchy)
        {
            activeInHierarchy = now;
            if (now)
            {
                for (int i = 0; i < components.Count; i++)
                {
                    var c = components[i];
                    if (c.IsDestroyed) continue;
                    c.OnObjectActivated();
                    if (IsDestroyed || !activeInHierarchy) return;
                }
            }
            else
            {
                for (int i = 0; i < components.Count; i++)
                {
                    var c = components[i];
                    if (!c.IsDestroyed) c.OnObjectDeactivated();
                }
            }
        }
        var children = Transform.children;
        for (int i = 0; i < children.Count; i++)
        {
            if (IsDestroyed) return;
            var child = children[i].GameObject;
            if (child.activeInHierarchy != child.ComputeActive()) child.RefreshActive();
        }
    }

    /// <summary>
    /// Wakes a tree that was just placed in a running scene (a loaded scene or a copy): every
    /// object is marked active first, so callbacks of the first object already see the others.
    /// </summary>
    internal void WakeTree()
    {
        MarkActive();
        Deliver(this);

        static void Deliver(GameObject go)
        {
            if (go.IsDestroyed || !go.activeInHierarchy) return;
            var comps = go.components;
            for (int i = 0; i < comps.Count; i++)
            {
                var c = comps[i];
                if (c.IsDestroyed || c.live) continue;
                c.OnObjectActivated();
                if (go.IsDestroyed || !go.activeInHierarchy) return;
            }
            var children = go.Transform.children;
            for (int i = 0; i < children.Count; i++) Deliver(children[i].GameObject);
        }
    }

    internal void MarkActiveForWake() => MarkActive();

    void MarkActive()
    {
        activeInHierarchy = ComputeActive();
        if (!activeInHierarchy) return;
        var children = Transform.children;
        for (int i = 0; i < children.Count; i++) children[i].GameObject.MarkActive();
    }

    public T AddComponent<T>() where T : Component, new()
    {
        var c = new T();
        AddComponentInternal(c);
        return c;
    }

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || typeof(Transform).IsAssignableFrom(type))
            throw new ArgumentException($"{type.Name} is not a component that can be added", nameof(type));
        var c = (Component)Activator.CreateInstance(type, nonPublic: true)!;
        AddComponentInternal(c);
        return c;
    }

    internal void AddComponentInternal(Component c)
    {
        if (IsDestroyed) throw new InvalidOperationException($"cannot add a component to destroyed object {Name}");
        c.Attach(this);
        components.Add(c);
        ComponentAdded?.Invoke(c);
        if (activeInHierarchy) c.OnObjectActivated();
    }

    /// <summary>Raised when a component is added at run time (physics picks up new colliders).</summary>
    internal static event Action<Component>? ComponentAdded;

    public T? GetComponent<T>() where T : class
    {
        for (int i = 0; i < components.Count; i++)
            if (components[i] is T t && !components[i].IsDestroyed) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        var c = GetComponent<T>();
        component = c!;
        return c is not null;
    }

    public Component? GetComponent(Type type)
    {
        for (int i = 0; i < components.Count; i++)
            if (type.IsInstanceOfType(components[i]) && !components[i].IsDestroyed) return components[i];
        return null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        GetComponents(list);
        return list.ToArray();
    }

    public void GetComponents<T>(List<T> into) where T : class
    {
        for (int i = 0; i < components.Count; i++)
            if (components[i] is T t && !components[i].IsDestroyed) into.Add(t);
    }

    /// <summary>All components, the transform first.</summary>
    public IReadOnlyList<Component> Components => components;

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeInHierarchy && !IsTemplate) return null;
        var own = GetComponent<T>();
        if (own is not null) return own;
        var children = Transform.children;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i].GameObject;
            if (!includeInactive && !child.activeSelf) continue;
            var found = child.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        GetComponentsInChildren(list, includeInactive);
        return list.ToArray();
    }

    public void GetComponentsInChildren<T>(List<T> into, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeSelf) return;
        GetComponents(into);
        var children = Transform.children;
        for (int i = 0; i < children.Count; i++) children[i].GameObject.GetComponentsInChildren(into, includeInactive);
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var c = t.GameObject.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    /// <summary>Finds an active object by name in the running scenes.</summary>
    public static GameObject? Find(string name)
    {
        foreach (var s in Engine.Current.RunningScenes())
        {
            var roots = s.roots;
            for (int i = 0; i < roots.Count; i++)
            {
                var found = FindActive(roots[i], name);
                if (found is not null) return found;
            }
        }
        return null;
    }

    static GameObject? FindActive(GameObject go, string name)
    {
        if (!go.activeInHierarchy) return null;
        if (go.Name == name) return go;
        var children = go.Transform.children;
        for (int i = 0; i < children.Count; i++)
        {
            var f = FindActive(children[i].GameObject, name);
            if (f is not null) return f;
        }
        return null;
    }

    /// <summary>Active objects carrying <paramref name="tag"/> in the running scenes.</summary>
    public static GameObject[] FindGameObjectsWithTag(string tag)
    {
        var list = new List<GameObject>();
        foreach (var s in Engine.Current.RunningScenes())
            foreach (var r in s.roots) Collect(r, tag, list);
        return list.ToArray();

        static void Collect(GameObject go, string tag, List<GameObject> list)
        {
            if (!go.activeInHierarchy) return;
            if (go.CompareTag(tag)) list.Add(go);
            foreach (var c in go.Transform.children) Collect(c.GameObject, tag, list);
        }
    }

    /// <summary>The first live component of type T in the running scenes.</summary>
    public static T? FindObjectOfType<T>(bool includeInactive = false) where T : class
    {
        foreach (var s in Engine.Current.RunningScenes())
            foreach (var r in s.roots)
            {
                var c = r.GetComponentInChildren<T>(includeInactive);
                if (c is not null) return c;
            }
        return null;
    }

    internal void DestroyNow()
    {
        if (IsDestroyed) return;
        // Disable callbacks first, for the whole tree, then destroy callbacks.
        if (activeInHierarchy)
        {
            activeSelf = false;
            RefreshActive();
        }
        DestroyTree();
        var parent = Transform.Parent;
        if (parent is not null) parent.RemoveChild(Transform);
        else scene?.RemoveRoot(this);
        Transform.parent = null;
    }

    void DestroyTree()
    {
        IsDestroyed = true;
        var children = Transform.children;
        for (int i = children.Count - 1; i >= 0; i--)
        {
            var child = children[i].GameObject;
            if (!child.IsDestroyed)
            {
                child.activeInHierarchy = false;
                child.DestroyTree();
            }
        }
        for (int i = components.Count - 1; i >= 0; i--) components[i].DestroyedWithObject();
        Engine.CurrentOrNull?.Forget(this);
    }

    internal void RemoveComponentNow(Component c)
    {
        if (c.IsDestroyed) return;
        c.DestroyedAlone();
        components.Remove(c);
    }

    internal void MoveToScene(Scene target)
    {
        scene = target;
        var children = Transform.children;
        for (int i = 0; i < children.Count; i++) children[i].GameObject.MoveToScene(target);
    }
}
