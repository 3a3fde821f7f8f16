using System.Numerics;

namespace Wreckway.Engine;

/// <summary>
/// Air drag on the rigid body of the same object: a force of ½·ρ·CdA·v² against the body's
/// velocity, added every physics step. <see cref="DragArea"/> is the drag coefficient times the
/// frontal area (m²): about 0.6 for a sports car, 0.7 to 0.9 for a car, 4 to 6 for a box truck.
/// </summary>
public sealed class AirResistance : Component
{
    public float DragArea = 0.7f;
    /// <summary>Density of the air, kg/m³.</summary>
    public float AirDensity = 1.2f;

    [NonCloned] Rigidbody? body;

    protected override void Awake() => body = GetComponent<Rigidbody>();

    protected override void FixedUpdate()
    {
        if (body is null || body.IsKinematic) return;
        var v = body.Velocity;
        float speed = v.Length();
        if (speed < 1e-3f) return;
        body.AddForce(v * (-0.5f * AirDensity * DragArea * speed));
    }
}
