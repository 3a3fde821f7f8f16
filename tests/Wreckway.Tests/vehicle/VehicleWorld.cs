using System.Numerics;
using UEngine;
using Wreckway.Engine;

namespace GameTests.Vehicles;

/// <summary>
/// A headless game at the game's 30 frames per second with deterministic physics, a flat ground
/// (or a slope) on the layer "Ground", and one vehicle made from its template at the level speed.
/// </summary>
sealed class VehicleWorld : GameFixture
{
    public const float LevelSpeed = 100f;

    public VehicleWorld(int vehicleIndex = 0, float slopeDegrees = 0f, float levelSpeed = LevelSpeed, string? templateAddress = null) : base(1f / 30f)
    {
        GameLayers.Define();
        Physics = PhysicsWorld.Current;
        Physics.SolveMode = SolveMode.Deterministic;
        Ground = new GameObject("Ground") { Layer = GameLayers.Ground };
        var box = Ground.AddComponent<BoxCollider>();
        box.Size = new Vector3(400f, 2f, 4000f);
        box.Center = new Vector3(0, -1f, 1500f);
        Ground.Transform.Rotation = Quat.Euler(-slopeDegrees, 0, 0); // the ground rises ahead of the car
        var template = Engine.Assets.Load<GameObject>(templateAddress ?? VehicleContent.TemplateAddress(vehicleIndex));
        var car = EngineObject.Instantiate(template);
        Vehicle = car.GetComponent<Vehicle>()!;
        Vehicle.maxSpeed = levelSpeed;
        Body = Vehicle.rb;
        // Stand the car on the ground, rotated with it, wheels at their rest height.
        var rot = Ground.Transform.Rotation;
        car.Transform.SetPositionAndRotation(Vector3.Transform(new Vector3(0, 0.02f, 0), rot), rot);
    }

    public PhysicsWorld Physics { get; }
    public GameObject Ground { get; }
    public Vehicle Vehicle { get; }
    public Rigidbody Body { get; }

    public IEnumerable<WheelCollider> Wheels()
    {
        foreach (var a in Vehicle.axleInfos)
        {
            if (a.leftWheel is { } l) yield return l;
            if (a.rightWheel is { } r) yield return r;
        }
    }

    public float Speed => Body.Velocity.Length();

    public float Kmh => Vehicle.currentVelocity * 3.6f;

    public Vector3 Position => Vehicle.Transform.Position;

    public double Seconds { get; private set; }

    /// <summary>Runs one frame (1/30 s) and calls the probe after it.</summary>
    public void Frame(Action? probe = null)
    {
        Host.Step();
        Seconds += Host.FrameSeconds;
        probe?.Invoke();
    }

    /// <summary>Runs frames for the given time, calling the probe after each.</summary>
    public void Run(double seconds, Action? probe = null)
    {
        int n = (int)Math.Round(seconds / Host.FrameSeconds);
        for (int i = 0; i < n; i++) Frame(probe);
    }

    /// <summary>Runs frames until the condition holds; the time it took, or null if it did not within the limit.</summary>
    public double? RunUntil(Func<bool> done, double maxSeconds, Action? probe = null)
    {
        double start = Seconds;
        while (Seconds - start < maxSeconds)
        {
            Frame(probe);
            if (done()) return Seconds - start;
        }
        return null;
    }

    /// <summary>Lets the car settle on its springs.</summary>
    public void Settle(double seconds = 2.0) => Run(seconds);
}
