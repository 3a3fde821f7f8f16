using System.Numerics;
using UEngine;
using Wreckway.Engine;

/// <summary>On the first entry shows a cart riding its track while a cut-scene plays; the cut-scene's end hides the cart.</summary>
[LevelComponent]
public sealed class TrackLevelTrigger : Component
{
    [LevelField] public TimelinePlayer? director;
    [LevelField] public PathCart? dollyCart;
    public int step;

    protected override void Start()
    {
        if (director is not null) director.Stopped += OnDirectorStopped;
    }

    protected override void OnDestroy()
    {
        if (director is not null) director.Stopped -= OnDirectorStopped;
    }

    void OnDirectorStopped(TimelinePlayer _)
    {
        if (dollyCart is not null && Alive(dollyCart)) dollyCart.GameObject.SetActive(false);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (step != 0 || dollyCart is null) return;
        step = 1;
        dollyCart.GameObject.SetActive(true);
        dollyCart.Position = 0.71f;
        dollyCart.Speed = 0.05f;
    }
}
