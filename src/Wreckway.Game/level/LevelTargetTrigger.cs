using Wreckway.Engine;

/// <summary>The target zone: the first collider to enter it ends the level.</summary>
[LevelComponent]
public sealed class LevelTargetTrigger : Component
{
    /// <summary>0 until the first entry, 1 after it, 2 once a collider has left after that.</summary>
    int step;

    public int Step => step;

    protected override void OnTriggerEnter(Collider other)
    {
        if (step != 0) return;
        var level = GameManager.Instance?.currentLevelController;
        if (level is not null && Alive(level)) level.IsLevelEnd = true;
        step = 1;
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (step == 1) step = 2;
    }
}
