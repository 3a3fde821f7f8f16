using Wreckway.Engine;

namespace UEngine;

/// <summary>How a batch load merges its results; the loader here hands every asset over either way.</summary>
public enum MergeMode
{
    None,
    UseFirst,
    Union,
    Intersection,
}

/// <summary>Loads authored assets by address: records, sounds, panel templates and the UI root.</summary>
public sealed class AssetManager : Singleton<AssetManager>
{
    AssetManager() { }

    /// <summary>The asset at the address; an object template comes back as a fresh copy in the current scene.</summary>
    public T LoadAsset<T>(string key) where T : class
    {
        var asset = Engine.Current.Assets.Load<object>(key);
        if (asset is GameObject template)
        {
            var copy = EngineObject.Instantiate(template);
            if (copy is T t) return t;
            var c = copy.GetComponent<T>();
            return c ?? throw new InvalidCastException($"the template at \"{key}\" has no {typeof(T).Name}");
        }
        if (asset is T direct) return direct;
        throw new InvalidCastException($"the asset at \"{key}\" is a {asset.GetType().Name}, not a {typeof(T).Name}");
    }

    /// <summary>Hands the asset itself (no copy) to the handler on the main loop once it has loaded.</summary>
    public void LoadAssetAsync<T>(string key, Action<T> handler) where T : class
        => Engine.Current.Assets.LoadAsync(key, handler);

    /// <summary>Loads every address and calls the handler once per loaded asset.</summary>
    public void LoadAssetsAsync<T>(IList<string> keys, Action<T> handler, MergeMode mode) where T : class
    {
        foreach (var key in keys) Engine.Current.Assets.LoadAsync(key, handler);
    }
}
