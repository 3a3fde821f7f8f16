using System.Numerics;
using UEngine;
using Wreckway.Engine;

/// <summary>Counts "AddLevelCount" into the score of the run.</summary>
public sealed class LevelCountSubmiter : Component
{
    public int count;
    bool listening;

    protected override void Start()
    {
        EventManager.Instance.AddEvent(EventNames.AddLevelCount, AddCount);
        listening = true;
    }

    protected override void OnDestroy()
    {
        if (listening) EventManager.Instance.RemoveEvent(EventNames.AddLevelCount, AddCount);
    }

    public void AddCount()
    {
        count++;
        SubMitter();
    }

    public void SubMitter()
    {
        SubMissionManager.Instance.GradeCount = count;
        Log.Info(string.Format("Count:{0}", count));
    }
}

/// <summary>What the level objects share.</summary>
public static class LevelContacts
{
    public const string TargetBoxTag = "TargetBox";
    public const string LevelCountTriggerTag = "LevelCountTrigger";
    public const string CarLayer = "Car";

    /// <summary>The vehicle of a collider: a <see cref="Vehicle"/> on its object or a parent, or null.</summary>
    public static Vehicle? VehicleOf(Collider? c) => c is null ? null : c.GameObject.GetComponentInParent<Vehicle>();

    public static void Count() => EventManager.Instance.TriggerEvent(EventNames.AddLevelCount);
}

/// <summary>
/// A pin: counted once when it tips past about 53 degrees or leaves its zone; the first vehicle
/// that hits it shatters it into pieces (the invisible pin keeps its body and may still be counted);
/// the pieces clear away by themselves (<see cref="PinDebris"/>).
/// </summary>
public sealed class Bowllion : Component
{
    public GameObject? crashTemplate;
    bool isDown;
    [NonCloned] Rigidbody? rb;
    int forceStep;

    public const float UprightLimit = 0.6f;
    public const float ShatterForce = 100f, ShatterRadius = 100f;

    public bool IsDown
    {
        get => isDown;
        set
        {
            if (value && !isDown) LevelContacts.Count();
            isDown = value;
        }
    }

    /// <summary>The shattered copy, once made.</summary>
    public GameObject? Pieces { get; private set; }

    protected override void Start() => rb = GetComponent<Rigidbody>();

    protected override void FixedUpdate()
    {
        if (!isDown && Transform.Up.Y < UprightLimit) IsDown = true;
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (other.CompareTag(LevelContacts.TargetBoxTag)) IsDown = true;
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        if (forceStep != 0 || LevelContacts.VehicleOf(collision.Collider) is null) return;
        forceStep = 1;
        var renderer = GetComponent<MeshRenderer>();
        if (renderer is not null) renderer.Enabled = false;
        if (crashTemplate is null) return;
        var pieces = Instantiate(crashTemplate, Transform.Position, Transform.Rotation);
        Pieces = pieces;
        var centre = pieces.Transform.Position;
        var t = pieces.Transform;
        for (int i = 0; i < t.ChildCount; i++)
            t.GetChild(i).GameObject.GetComponent<Rigidbody>()?.AddExplosionForce(ShatterForce, centre, ShatterRadius);
        // The pieces settle, sleep and clear away after a while; the invisible pin stays to be counted.
        if (pieces.GetComponent<PinDebris>() is null) pieces.AddComponent<PinDebris>();
    }
}

/// <summary>Counted once when it meets the object tagged "LevelCountTrigger" (one of the two a trigger volume).</summary>
public sealed class Wall : Component
{
    int step;

    protected override void OnTriggerEnter(Collider other)
    {
        if (step != 0 || !other.CompareTag(LevelContacts.LevelCountTriggerTag)) return;
        step = 1;
        LevelContacts.Count();
    }
}

/// <summary>Counted once when the player's vehicle (a vehicle on the layer "Car") runs into it.</summary>
public sealed class NPCCountCollision : Component
{
    bool step;

    protected override void OnCollisionEnter(Collision collision)
    {
        if (step) return;
        var v = LevelContacts.VehicleOf(collision.Collider);
        if (v is null || v.GameObject.Layer != LayerMask.NameToLayer(LevelContacts.CarLayer)) return;
        step = true;
        LevelContacts.Count();
    }
}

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
