using Wreckway.Engine;

/// <summary>
/// The target zone: the first collider to enter it ends the level. While a level runs with the
/// player's vehicle, only that vehicle counts (its body or a door): a snowman or a ball knocked
/// into the zone does not end the run for the player.
/// </summary>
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
        bool running = level is not null && Alive(level);
        if (running && level!.vehicle is { } player && Alive(player) && !DeadField.IsPartOf(other, player)) return;
        if (running) level!.IsLevelEnd = true;
        step = 1;
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (step == 1) step = 2;
    }
}
