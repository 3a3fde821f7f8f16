using System.Numerics;
using System.Reflection;
using UEngine;
using Wreckway.Engine;

/// <summary>
/// A standing animal that tumbles when hit: upright and still until <see cref="SetHit"/>, then it
/// spins about its right side for the given seconds and is gone five seconds later. It walks on the
/// spot through its animation controller while it stands, and plays its hit reaction when struck.
/// A vehicle running into it hits it.
/// </summary>
[LevelComponent]
public sealed class Animal : Component
{
    [NonCloned] public Rigidbody? rb;
    public float hitTime;
    public Vector3 hitForce;
    /// <summary>The push a vehicle's hit gives, per metre a second of its speed, and the tumbling seconds.</summary>
    public float knockPerSpeed = 40f;
    public float knockTime = 0.6f;
    [NonCloned] Animator? anim;
    [NonCloned] bool hit;

    public bool IsHit => hit;

    protected override void Awake()
    {
        rb = GetComponent<Rigidbody>();
        anim = GetComponent<Animator>() ?? GetComponentInChildren<Animator>();
        // A walking animal's figure placed as a standing one stands: it does not walk off as well.
        var walker = GetComponent<Obstacle_Animal>();
        if (walker is not null) walker.Enabled = false;
    }

    protected override void Start() => anim?.SetFloat(Obstacle_Animal.SpeedParameter, 0.35f);

    protected override void FixedUpdate() => DoHit();

    public void DoHit()
    {
        if (rb is null) return;
        if (hitTime > 0)
        {
            hitTime -= Time.FixedDeltaTime;
            rb.AddTorque(Transform.Right * hitForce.Length(), ForceMode.Impulse);
        }
        else
        {
            Transform.Rotation = Quat.FromToRotation(Transform.Up, Vector3.UnitY) * Transform.Rotation;
            rb.Constraints = RigidbodyConstraints.FreezeRotation;
        }
    }

    public void SetHit(Vector3 hitForce, float time)
    {
        hitTime = time;
        this.hitForce = hitForce;
        hit = true;
        anim?.SetFloat(Obstacle_Animal.SpeedParameter, 0f);
        anim?.SetTrigger(Obstacle_Animal.HitParameter);
        if (rb is not null)
        {
            rb.AddForce(hitForce, ForceMode.Impulse);
            rb.Constraints = RigidbodyConstraints.None;
        }
        Destroy(GameObject, 5f);
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        if (hit) return;
        var v = LevelContacts.VehicleOf(collision.Collider);
        if (v is null) return;
        var d = Transform.Position - v.Transform.Position;
        d.Y = 0;
        d = d.LengthSquared() > 1e-6f ? Vector3.Normalize(d) : v.Transform.Forward;
        float speed = MathF.Max(3f, v.GetComponent<Rigidbody>()?.Velocity.Length() ?? 0f);
        SetHit((d + Vector3.UnitY * 0.6f) * (speed * knockPerSpeed), knockTime);
    }
}
