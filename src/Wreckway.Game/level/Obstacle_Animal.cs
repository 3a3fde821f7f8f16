using System.Numerics;
using UEngine;
using Wreckway.Engine;

/// <summary>
/// A walking animal: it walks straight ahead at its own pace; the first vehicle that hits it knocks it
/// away (up and off the line of the hit, spinning), plays its hit reaction, counts once and stops walking.
/// </summary>
public sealed class Obstacle_Animal : Component
{
    public float moveSpeed;
    public float animSpeed = 0.3f;
    [NonCloned] Rigidbody? rb;
    [NonCloned] Animator? anim;
    [NonCloned] BoxCollider? bcollider;
    public float forceVolume = 10f;
    public float upVolume = 10f;
    public Vector3 torqueVolume;
    int step;

    public const string SpeedParameter = "speed";
    public const string HitParameter = "Hit";

    public bool IsHit => step != 0;

    protected override void Start()
    {
        moveSpeed = 1f + Rand.Value;
        rb = GetComponent<Rigidbody>();
        anim = GetComponent<Animator>() ?? GetComponentInChildren<Animator>();
        bcollider = GetComponent<BoxCollider>();
    }

    protected override void FixedUpdate()
    {
        anim?.SetFloat(SpeedParameter, step == 0 ? moveSpeed : 0f);
        if (step != 0 || rb is null) return;
        rb.MovePosition(rb.Position + Transform.Forward * (animSpeed * moveSpeed * Time.FixedDeltaTime));
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        if (step != 0 || LevelContacts.VehicleOf(collision.Collider) is null) return;
        step = 1;
        anim?.SetTrigger(HitParameter);
        var dir = Transform.Position - collision.Transform.Position;
        dir.Y = 0;
        dir = dir.LengthSquared() > 1e-8f ? Vector3.Normalize(dir) : Transform.Forward;
        if (rb is not null)
        {
            rb.Constraints = RigidbodyConstraints.None;
            rb.AddForce(new Vector3(dir.X * forceVolume, upVolume, dir.Z * forceVolume), ForceMode.VelocityChange);
            rb.AddTorque(torqueVolume, ForceMode.VelocityChange);
        }
        LevelContacts.Count();
    }
}
