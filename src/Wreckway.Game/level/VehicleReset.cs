using System.Numerics;
using UEngine;
using Wreckway.Engine;

/// <summary>
/// The way back onto the road: "SOS" (the R key, the pad's top button) puts the player's vehicle back
/// upright and still at the last save point it passed, or at its spawn point. Only while driving.
/// </summary>
[LevelComponent]
public sealed class VehicleReset : Component
{
    /// <summary>Height above the ground under the point that the vehicle is set down at: its wheels just clear the road.</summary>
    public float lift = 0.08f;
    [NonCloned] Transform? lastSavePoint;
    [NonCloned] Vector3 savedPosition;
    [NonCloned] Quaternion savedRotation;
    [NonCloned] bool hasSave;
    // Where the parts joined to the vehicle (its doors) sit on it as built, taken before the first drive.
    [NonCloned] Vehicle? partsOf;
    [NonCloned] readonly List<(Transform part, Vector3 position, Quaternion rotation)> partPoses = new();

    public Transform? LastSavePoint => lastSavePoint;

    protected override void OnEnable()
    {
        EventManager.Instance.AddEvent(EventNames.SOS, OnSOS);
        EventManager.Instance.AddEvent<Transform>(EventNames.SavePoint, OnSavePoint);
    }

    protected override void OnDisable()
    {
        EventManager.Instance.RemoveEvent(EventNames.SOS, OnSOS);
        EventManager.Instance.RemoveEventT<Transform>(EventNames.SavePoint, OnSavePoint);
    }

    protected override void Update()
    {
        var v = GameManager.Instance?.currentLevelController?.vehicle;
        if (v is null || ReferenceEquals(v, partsOf) || !Alive(v)) return;
        partsOf = v;
        partPoses.Clear();
        foreach (var part in v.GetComponentsInChildren<Rigidbody>())
            if (part.Transform != v.Transform && !part.IsKinematic)
                partPoses.Add((part.Transform, part.Transform.LocalPosition, part.Transform.LocalRotation));
    }

    void OnSavePoint(Transform point)
    {
        lastSavePoint = point;
        // The save point may vanish once reached: its place is kept, heading as the vehicle had it there.
        savedPosition = point.Position;
        var v = Staging.PlayerVehicle;
        var heading = v is not null ? v.Transform.Forward : point.Forward;
        heading.Y = 0;
        savedRotation = heading.LengthSquared() > 1e-6f ? Quat.LookRotation(Vector3.Normalize(heading), Vector3.UnitY) : Quaternion.Identity;
        hasSave = true;
    }

    public void OnSOS()
    {
        var level = GameManager.Instance?.currentLevelController;
        if (level is null || !Alive(level) || level.CurrentStage != LevelController.Stage.Playing || level.IsLevelEnd) return;
        var v = level.vehicle;
        if (v is null || !Alive(v)) return;
        Vector3 at;
        Quaternion rot;
        if (hasSave)
        {
            at = savedPosition;
            rot = savedRotation;
        }
        else if (level.spawnPoints.Length > 0)
        {
            at = level.spawnPoints[0].Position;
            rot = level.spawnPoints[0].Rotation;
        }
        else return;
        PutDown(v, new Vector3(at.X, GroundUnder(at, v) + lift, at.Z), rot);
        // A towed trailer comes along, straight behind.
        GameObject.FindObjectOfType<TowTrailer>()?.PutBehind(v);
        // A door left hanging off its hinge would pull the car over in its first step down: it goes
        // back to its place, still free to swing if a crash freed it.
        if (ReferenceEquals(v, partsOf))
            foreach (var (part, position, rotation) in partPoses)
                if (Alive(part) && part.IsChildOf(v.Transform)) part.SetLocalPositionAndRotation(position, rotation);
    }

    /// <summary>The height of the ground at a point (what stands under it within a few metres, the vehicle aside); the point's own height where there is none.</summary>
    static float GroundUnder(Vector3 at, Vehicle v)
    {
        float best = float.NegativeInfinity;
        foreach (var hit in Physics.RaycastAll(at + Vector3.UnitY * 2f, -Vector3.UnitY, 6f, PhysicsLayers.DefaultRaycastLayers, QueryTriggerInteraction.Ignore))
        {
            if (hit.Collider.Transform.IsChildOf(v.Transform)) continue;
            if (hit.Point.Y > best) best = hit.Point.Y;
        }
        return float.IsFinite(best) ? best : at.Y;
    }

    /// <summary>
    /// Sets the vehicle down at a place, upright and at rest: its body and every part joined to it (the
    /// doors) are still, its wheels stop spinning and hang free, and no push from before the reset is
    /// left for the next physics step.
    /// </summary>
    public static void PutDown(Vehicle v, Vector3 at, Quaternion rotation)
    {
        v.Transform.Position = at;
        v.Transform.Rotation = rotation;
        // The parts under the vehicle's object move with it (they keep their place on the car); what
        // they were doing before must not pull the car about once it is down.
        foreach (var part in v.GetComponentsInChildren<Rigidbody>())
        {
            part.ClearPendingPushes();
            if (part.IsKinematic) continue;
            part.Velocity = Vector3.Zero;
            part.AngularVelocity = Vector3.Zero;
        }
        foreach (var wheel in v.GetComponentsInChildren<WheelCollider>()) wheel.ResetMotion();
        Log.Info("Vehicle reset");
    }
}
