using System.Numerics;
using UEngine;
using Wreckway.Engine;
using GameTests.Vehicles;

namespace GameTests.Damage;

/// <summary>
/// A vehicle on the flat (or sloped) ground with a concrete wall across its path on the layer
/// "Ground", the crash events it raises recorded with the physics step they came in.
/// </summary>
sealed class CrashWorld : IDisposable
{
    public const float WallZ = 14f;

    public CrashWorld(int vehicleIndex = 0, float slopeDegrees = 0f, bool wall = true)
    {
        World = new VehicleWorld(vehicleIndex, slopeDegrees, levelSpeed: 50f);
        if (wall)
        {
            Wall = new GameObject("Wall") { Layer = GameLayers.Ground };
            Wall.AddComponent<BoxCollider>().Size = new Vector3(20f, 4f, 1f);
            Wall.Transform.Position = new Vector3(0, 2f, WallZ + 0.5f);
        }
        Crash = World.Vehicle.GetComponent<CrashSystem>()!;
        Shape = World.Vehicle.Transform.GetChild(0).GameObject.GetComponent<CrashSystem_BlendShape>()!;
        EventManager.Instance.AddEvent<int>(EventNames.UpdateCrashUI, OnCrash);
    }

    public VehicleWorld World { get; }
    public GameObject? Wall { get; }
    public CrashSystem Crash { get; }
    public CrashSystem_BlendShape Shape { get; }

    /// <summary>Every "UpdateCrashUI" raised: the area and the physics step.</summary>
    public List<(CrashPoint area, long step)> Events { get; } = new();

    void OnCrash(int area) => Events.Add(((CrashPoint)area, Time.FixedStepCount));

    /// <summary>Sets the vehicle rolling forward at a speed with the throttle held.</summary>
    public void Launch(float kmh)
    {
        World.Vehicle.IsSpeedUp = true;
        World.Body.Velocity = World.Vehicle.Transform.Forward * (kmh / 3.6f);
    }

    public HingeJoint Door(int i) => Crash.vehicleGates[i];

    public SkinnedMeshRenderer Mesh(string name) => World.Vehicle.Transform.GetChild(0).Find(name)!.GameObject.GetComponent<SkinnedMeshRenderer>()!;

    public int HitEffects => GameObject.FindGameObjectsWithTag(CrashEffects.HitTag).Length;

    public void Dispose() => World.Dispose();
}
