using System.Reflection;

namespace UEngine;

/// <summary>
/// A plain service created on first use. The object is stored only after its constructor has
/// returned, so a constructor that reaches its own type's <see cref="Instance"/> builds a second one.
/// A constructor that fails leaves the instance unset; the next access tries again.
/// </summary>
public abstract class Singleton<T> where T : class
{
    static T? instance;
    static readonly object lockRoot = new();

    public static T Instance
    {
        get
        {
            if (instance is not null) return instance;
            lock (lockRoot)
            {
                if (instance is null)
                {
                    T made;
                    try
                    {
                        made = (T)Activator.CreateInstance(typeof(T), nonPublic: true)!;
                    }
                    catch (TargetInvocationException e) when (e.InnerException is not null)
                    {
                        System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(e.InnerException).Throw();
                        throw;
                    }
                    instance = made;
                    SingletonRegistry.Track(static () => instance = null);
                }
            }
            return instance;
        }
    }

    /// <summary>True once the service exists (looking does not create it).</summary>
    public static bool Exists => instance is not null;
}

/// <summary>Lets tests start every service afresh; the game never resets them.</summary>
public static class SingletonRegistry
{
    static readonly List<Action> resets = new();

    internal static void Track(Action reset)
    {
        lock (resets) resets.Add(reset);
    }

    /// <summary>Forgets every service instance and every component singleton.</summary>
    public static void ResetAll()
    {
        lock (resets)
        {
            foreach (var r in resets) r();
            resets.Clear();
        }
    }
}
