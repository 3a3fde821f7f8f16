using UEngine;
using Wreckway.Engine;

/// <summary>What the scripted developer runs share.</summary>
public static class DevScripts
{
    /// <summary>The loading screen's start button once it shows, else null (the moment a scripted run begins).</summary>
    public static Button? ShownStartButton()
    {
        var loading = UIManager.Exists ? UIManager.Instance.TryGetPanel<LoadingPanel>(UILayerType.Top) : null;
        return loading?.startBtn is { } start && start.GameObject.ActiveInHierarchy ? start : null;
    }
}
