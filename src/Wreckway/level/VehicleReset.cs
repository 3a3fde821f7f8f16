using System.Numerics;
using UEngine;
using Wreckway.Engine;

/// <summary>
/// The way back onto the road: "SOS" (the R key, the pad's top button) puts the player's vehicle back
/// upright and still at the last save point it passed, or at its spawn point. Only while driving.
/// </summary>
public sealed class VehicleReset : Component
{
    /// <summary>Height above the point the vehicle is set down at, so it drops onto its wheels.</summary>
    public float lift = 0.6f;
    [NonCloned] Transform? lastSavePoint;
    [NonCloned] Vector3 savedPosition;
    [NonCloned] Quaternion savedRotation;
    [NonCloned] bool hasSave;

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
        PutDown(v, at + Vector3.UnitY * lift, rot);
    }

    /// <summary>Sets the vehicle down at a place, upright and at rest.</summary>
    public static void PutDown(Vehicle v, Vector3 at, Quaternion rotation)
    {
        var rb = v.rb;
        v.Transform.Position = at;
        v.Transform.Rotation = rotation;
        if (rb is not null)
        {
            rb.Position = at;
            rb.Rotation = rotation;
            rb.Velocity = Vector3.Zero;
            rb.AngularVelocity = Vector3.Zero;
        }
        Log.Info("Vehicle reset");
    }
}
