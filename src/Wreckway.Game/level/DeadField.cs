using UEngine;
using Wreckway.Engine;

/// <summary>
/// Off the map. While a level runs with the player's vehicle, that vehicle falling in (its body or a
/// part hinged to it) raises "DeadField", which fails the run, and anything else that falls in (a prop,
/// a ball, a snowman, a pane of glass, traffic) is removed without a word. With no such level (a tool's
/// scene) every entry raises the event.
/// </summary>
[LevelComponent]
public sealed class DeadField : Component
{
    protected override void OnTriggerEnter(Collider other)
    {
        var level = GameManager.Instance?.currentLevelController;
        var player = level is not null && Alive(level) ? level.vehicle : null;
        if (player is null || !Alive(player) || IsPartOf(other, player))
        {
            EventManager.Instance.TriggerEvent(EventNames.DeadField);
            return;
        }
        // Only what moves can fall in; a static collider touching the field is left alone.
        var body = other.AttachedRigidbody;
        if (body is null || body.IsKinematic) return;
        Destroy(body.GameObject);
    }

    /// <summary>
    /// True for the vehicle's own body and the parts hinged to it (its doors); a knocked-out window
    /// pane or any other loose piece under the vehicle is debris.
    /// </summary>
    public static bool IsPartOf(Collider other, Vehicle? vehicle)
    {
        if (vehicle is null || !Alive(vehicle)) return false;
        var body = other.AttachedRigidbody;
        if (body is not null && ReferenceEquals(body, vehicle.rb)) return true;
        if (other.GameObject.GetComponentInParent<Vehicle>() is not { } owner || !ReferenceEquals(owner, vehicle)) return false;
        return body is not null && body.GetComponent<HingeJoint>() is not null;
    }
}
