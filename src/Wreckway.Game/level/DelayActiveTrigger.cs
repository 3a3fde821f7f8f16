using System.Numerics;
using UEngine;
using Wreckway.Engine;

/// <summary>After the first entry and a delay, switches its own object on or off.</summary>
[LevelComponent]
public sealed class DelayActiveTrigger : Component
{
    [LevelField] public bool isActive;
    [LevelField] public float delay = 1f;
    public int step;

    protected override void OnTriggerEnter(Collider other)
    {
        if (step != 0) return;
        step = 1;
        // The wait belongs to the game, not to this piece: a piece that hides itself must still be able to come back.
        var go = GameObject;
        var scene = go.Scene;
        if (scene is not null) TaskUtil.AsyncTask(scene, Math.Max(0f, delay), () => { if (Alive(go)) go.SetActive(isActive); });
        else TaskUtil.AsyncTask(this, Math.Max(0f, delay), () => { if (Alive(go)) go.SetActive(isActive); });
    }
}
