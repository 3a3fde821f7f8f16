using Wreckway.Engine;

namespace UEngine;

/// <summary>
/// A service that is a component on a scene object surviving scene loads. The first one
/// created wins; a later copy destroys its whole object at creation.
/// </summary>
public abstract class SingletonMono<T> : Component where T : SingletonMono<T>
{
    public static T? Instance;

    protected override void Awake()
    {
        if (Alive(Instance) && !ReferenceEquals(Instance, this))
        {
            DestroyImmediate(GameObject);
            return;
        }
        Instance = (T)this;
        SingletonRegistry.Track(static () => Instance = null);
        OnAwake();
        DontDestroyOnLoad(GameObject);
    }

    /// <summary>The derived type's own start-up, run once for the winning component.</summary>
    public virtual void OnAwake() { }
}
