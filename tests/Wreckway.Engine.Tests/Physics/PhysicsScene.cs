/*
 * Sets up a headless engine for physics tests and offers builders for ground, boxes and spheres.
 * The constructor starts the host and fetches its physics world; objects made afterwards are moved
 * on by Steps or Seconds, both of which run host frames. Disposing the scene ends the host.
 */
using System.Numerics;
using Wreckway.Engine;

namespace Wreckway.Engine.Tests.Physics;

/// <summary>A headless engine stepping physics once per frame, deterministically, with builders for test scenes.</summary>
internal sealed class PhysicsScene : IDisposable
{
    public readonly HeadlessHost Host;
    public readonly PhysicsWorld World;

    public PhysicsScene()
    {
        // The frame time must equal Dt, since Seconds converts time to frames with it. The host
        // comes first because the world is looked up from its engine.
        Host = new HeadlessHost(0.02f);
        World = PhysicsWorld.Of(Host.Engine);
        World.SolveMode = SolveMode.Deterministic;
    }

    public const float Dt = 0.02f;

    /// <summary>A static box whose top face is at y = 0 (tilted by <paramref name="slopeDegrees"/> about X, nose down toward +Z).</summary>
    public GameObject Ground(float size = 200f, float slopeDegrees = 0f, PhysicMaterial? material = null, int layer = TestLayers.Ground)
    {
        var go = new GameObject("Ground") { Layer = layer };
        var rot = Quat.Euler(slopeDegrees, 0, 0);
        go.Transform.Rotation = rot;
        // The half-metre offset is turned with the box, so the top face passes through the origin
        // at any slope.
        go.Transform.Position = Vector3.Transform(new Vector3(0, -0.5f, 0), rot);
        var box = go.AddComponent<BoxCollider>();
        box.Size = new Vector3(size, 1f, size);
        box.Material = material;
        return go;
    }

    public Rigidbody Box(Vector3 position, Vector3 size, float mass = 1f, string name = "Box", PhysicMaterial? material = null, int layer = 0)
    {
        var go = new GameObject(name) { Layer = layer };
        go.Transform.Position = position;
        var box = go.AddComponent<BoxCollider>();
        box.Size = size;
        box.Material = material;
        var rb = go.AddComponent<Rigidbody>();
        rb.Mass = mass;
        return rb;
    }

    public Rigidbody Sphere(Vector3 position, float radius, float mass = 1f, string name = "Ball", int layer = 0)
    {
        var go = new GameObject(name) { Layer = layer };
        go.Transform.Position = position;
        go.AddComponent<SphereCollider>().Radius = radius;
        var rb = go.AddComponent<Rigidbody>();
        rb.Mass = mass;
        return rb;
    }

    public void Steps(int n) => Host.Frames(n);

    /// <summary>
    /// Rounds, because a float quotient can land just under a whole number and a plain cast would
    /// lose a step: 2.5 s gives 125 frames.
    /// </summary>
    public void Seconds(float s) => Host.Frames((int)MathF.Round(s / Dt));

    public void Dispose() => Host.Dispose();
}
