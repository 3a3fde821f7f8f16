using System.Numerics;
using Wreckway.Engine;

/// <summary>
/// The rounded corners of a real bumper, which the vehicle's box-shaped body lacks: a light loose
/// object (a cone, a crate) that lies against the front or the back while the vehicle drives on is
/// slid off to the side it is already on, instead of being pushed along the road. A fresh hit is
/// left to the physics; only an object that keeps riding is moved.
/// </summary>
public sealed class BumperDeflector : Component
{
    /// <summary>Objects up to this share of the vehicle's mass are slid off.</summary>
    public float lightShare = 0.05f;
    /// <summary>Seconds an object may ride before it is slid off.</summary>
    public float rideTime = 0.06f;
    /// <summary>Sideways speed it is given (m/s), plus a share of the vehicle's speed.</summary>
    public float sideSpeed = 2.5f;

    [NonCloned] Rigidbody? body;
    [NonCloned] Rigidbody? riding;
    [NonCloned] float ridingFor;

    protected override void Awake() => body = GetComponent<Rigidbody>();

    protected override void OnCollisionStay(Collision collision) => Check(collision);

    protected override void OnCollisionEnter(Collision collision) => Check(collision);

    protected override void OnCollisionExit(Collision collision)
    {
        if (collision.Rigidbody == riding) { riding = null; ridingFor = 0f; }
    }

    void Check(Collision collision)
    {
        var own = body;
        var other = collision.Rigidbody;
        if (own is null || other is null || other.IsKinematic || other.Mass > own.Mass * lightShare || collision.ContactCount == 0) return;
        var t = Transform;
        var forward = t.Forward;
        float speed = Vector3.Dot(own.Velocity, forward);
        var push = -collision.GetContact(0).Normal; // from us toward the object
        // Riding: at the end the vehicle is driving toward, and moving with it.
        if (MathF.Abs(speed) < 2f || Vector3.Dot(push, forward) * MathF.Sign(speed) < 0.6f) return;
        if (MathF.Abs(Vector3.Dot(other.Velocity - own.Velocity, push)) > 3f) return;
        if (other != riding) { riding = other; ridingFor = 0f; }
        ridingFor += Time.FixedDeltaTime;
        if (ridingFor < rideTime) return;
        var right = t.Right;
        float side = Vector3.Dot(other.Position - t.Position, right);
        var away = right * (side < 0f ? -1f : 1f);
        other.AddForce(away * (sideSpeed + 0.3f * MathF.Abs(speed)) + Vector3.UnitY * 1f, ForceMode.VelocityChange);
        riding = null;
        ridingFor = 0f;
    }
}
