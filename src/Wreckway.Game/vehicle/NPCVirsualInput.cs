using System.Numerics;
using UEngine;
using Wreckway.Engine;

/// <summary>
/// Drives a traffic vehicle along its waypoints in place of the player's controller: throttle on
/// while the heading error is within 30 degrees and the body below <see cref="maxSpeed"/>, steering
/// toward the next waypoint, and the vehicle disabled and braked when the level ends. It never
/// brakes on the way: it slows only by coasting. (The name is the game's fixed one.)
/// </summary>
[LevelComponent]
public sealed class NPCVirsualInput : Component
{
    [LevelField] public Transform[] points = Array.Empty<Transform>();
    [NonCloned] public Vehicle? vehicle;
    /// <summary>Speed in m/s above which the throttle is lifted.</summary>
    [LevelField] public float maxSpeed = 10f;
    /// <summary>Index of the next waypoint.</summary>
    public int step;
    [NonCloned] float angle;

    const float WaypointReach = 1f, ThrottleCone = 30f, LevelEndBrake = 2000f;

    /// <summary>The heading error to the next waypoint (degrees, positive to the right) from the last step.</summary>
    public float HeadingError => angle;

    protected override void OnEnable() => EventManager.Instance.AddEvent(EventNames.LevelEnd, OnLevelEnd);

    protected override void OnDisable() => EventManager.Instance.RemoveEvent(EventNames.LevelEnd, OnLevelEnd);

    protected override void Start() => vehicle = GetComponent<Vehicle>();

    protected override void FixedUpdate()
    {
        var car = vehicle;
        if (car is null) return;
        if (MathF.Abs(angle) > ThrottleCone || car.rb.Velocity.Length() > maxSpeed) car.isSpeedUp = false;
        else car.IsSpeedUp = true;
        if (step >= points.Length)
        {
            car.isSpeedUp = false;
            return;
        }
        var t = Transform;
        var target = points[step].Position;
        if (Vector3.Distance(target, t.Position) < WaypointReach)
        {
            step++;
            return;
        }
        angle = Vec.SignedAngle(t.Forward, Vec.Normalized(target - t.Position), Vector3.UnitY); // positive to the right
        car.angle = angle * MathF.PI / 180f;
    }

    public void OnLevelEnd()
    {
        var car = vehicle ?? GetComponent<Vehicle>();
        if (car is null) return;
        car.Enabled = false;
        foreach (var axle in car.axleInfos)
        {
            foreach (var wheel in new[] { axle.leftWheel, axle.rightWheel })
            {
                if (wheel is null) continue;
                wheel.MotorTorque = 0f;
                wheel.BrakeTorque = LevelEndBrake;
            }
        }
    }
}
