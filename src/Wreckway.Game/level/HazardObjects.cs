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

/// <summary>A football that waits for the start, then rolls free; the first vehicle to touch it breaks its body panels.</summary>
public sealed class FootBall : Component
{
    [NonCloned] public Rigidbody? rb;
    public int step;
    [NonCloned] bool listening;

    protected override void Start()
    {
        rb = GetComponent<Rigidbody>();
        EventManager.Instance.AddEvent(EventNames.LevelStart, InitFootBall);
        listening = true;
    }

    protected override void OnDestroy()
    {
        if (listening) EventManager.Instance.RemoveEvent(EventNames.LevelStart, InitFootBall);
    }

    public void InitFootBall()
    {
        if (rb is not null) rb.IsKinematic = false;
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        if (step != 0) return;
        var v = LevelContacts.VehicleOf(collision.Collider);
        if (v is null) return;
        step = 1;
        if (v.Transform.ChildCount > 0) BodyBreak.Break(v.Transform.GetChild(0).GameObject);
    }
}

/// <summary>Breaks a vehicle's crash body at once (every dent to full), where the object has one.</summary>
public static class BodyBreak
{
    /// <summary>True when a crash body was found and broken.</summary>
    public static bool Break(GameObject body)
    {
        var crash = body.GetComponent<CrashSystem_BlendShape>();
        if (crash is null) return false;
        crash.Break();
        return true;
    }
}

/// <summary>
/// A glass pane: a still trigger until the first vehicle reaches it, then a loose solid pane; a
/// vehicle striking it throws it along the vehicle's heading.
/// </summary>
public sealed class CityGlasses : Component
{
    [NonCloned] public Rigidbody? rb;
    public int step;
    [NonCloned] public BoxCollider? collider;
    [NonCloned] bool pushed;

    protected override void Start()
    {
        rb = GetComponent<Rigidbody>();
        collider = GetComponent<BoxCollider>();
        if (rb is not null) rb.IsKinematic = true;
        if (collider is not null) collider.IsTrigger = true;
    }

    void Loosen()
    {
        step = 1;
        if (rb is not null) rb.IsKinematic = false;
        if (collider is not null) collider.IsTrigger = false;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (step != 0 || LevelContacts.VehicleOf(other) is null) return;
        Loosen();
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        if (pushed) return;
        var v = LevelContacts.VehicleOf(collision.Collider);
        if (v is null) return;
        pushed = true;
        Loosen();
        var point = (collision.ContactCount > 0 ? collision.GetContact(0).Point : Transform.Position) - Transform.Position;
        var forward = v.Transform.Forward;
        TaskUtil.AsyncTask(this, 0.01f, () => rb?.AddForceAtPosition(forward * 10f, point, ForceMode.VelocityChange));
    }
}

/// <summary>A push zone: every body that comes in is thrown away from it (and along <see cref="worldDir"/>), spinning.</summary>
public sealed class AdditionalTriggerForce : Component
{
    public Vector3 worldDir;
    public float velocity = 5f;
    /// <summary>Looked at before each push and never set: the zone pushes on every entry.</summary>
    public int step;

    protected override void OnTriggerEnter(Collider other)
    {
        if (step != 0) return;
        var body = other.GameObject.GetComponentInParent<Rigidbody>();
        if (body is null) return;
        var away = other.Transform.Position - other.ClosestPointOnBounds(Transform.Position);
        var d = (away.LengthSquared() > 1e-12f ? Vector3.Normalize(away) : Vector3.Zero) + worldDir;
        body.AddForce(d * velocity, ForceMode.VelocityChange);
        body.AddTorque(d * velocity, ForceMode.VelocityChange);
    }
}

/// <summary>An object that jumps up and away from the first vehicle that hits it.</summary>
public sealed class AdditonalForceForSelf : Component
{
    public Rigidbody? rb;
    public int step;
    public float intensity = 10f;

    protected override void Start() => rb ??= GetComponent<Rigidbody>();

    protected override void OnCollisionEnter(Collision collision)
    {
        if (step != 0 || rb is null) return;
        var v = LevelContacts.VehicleOf(collision.Collider);
        if (v is null) return;
        step = 1;
        var d = Transform.Position - v.Transform.Position;
        d = d.LengthSquared() > 1e-12f ? Vector3.Normalize(d) : Vector3.UnitY;
        rb.AddForce(new Vector3(d.X * intensity, MathF.Abs(d.Y) * intensity, d.Z * intensity), ForceMode.Impulse);
    }
}

/// <summary>A cannon that turns towards the first vehicle to come into range and fires its ball at it.</summary>
public sealed class Cannon : Component
{
    public Rigidbody? bullet;
    public Transform? fireDir;
    public float fireIntensity = 20f;
    public int step;

    protected override void OnTriggerEnter(Collider other)
    {
        if (step != 0 || LevelContacts.VehicleOf(other) is null) return;
        step = 1;
        Fire(other.ClosestPoint(Transform.Position));
    }

    public void Fire(Vector3 pos)
    {
        if (fireDir?.Parent is not { } barrel) return;
        var d = pos - barrel.Position;
        d = d.LengthSquared() > 1e-12f ? Vector3.Normalize(d) : fireDir.Forward;
        var flat = new Vector3(d.X, 0, d.Z);
        if (barrel.Parent is { } turret && flat.LengthSquared() > 1e-12f) turret.Rotation = Quat.LookRotation(Vector3.Normalize(flat), Vector3.UnitY);
        if (bullet is not null)
        {
            bullet.IsKinematic = false;
            bullet.AddForce(fireDir.Forward * fireIntensity, ForceMode.VelocityChange);
        }
        Log.Info("Shoote");
    }
}

/// <summary>Shared by the rock falls.</summary>
public static class StoneDrop
{
    /// <summary>A point inside the unit sphere, evenly spread.</summary>
    public static Vector3 InsideUnitSphere()
    {
        while (true)
        {
            var p = new Vector3(Rand.Range(-1f, 1f), Rand.Range(-1f, 1f), Rand.Range(-1f, 1f));
            if (p.LengthSquared() <= 1f) return p;
        }
    }

    /// <summary>A direction of length one, evenly spread.</summary>
    public static Vector3 OnUnitSphere()
    {
        while (true)
        {
            var p = InsideUnitSphere();
            if (p.LengthSquared() > 1e-4f) return Vector3.Normalize(p);
        }
    }
}

/// <summary>
/// A rock fall: a body coming in drops <see cref="stoneCount"/> stones around the spawn point, one
/// every 0.2 s, pushed out from it. <see cref="isTriggered"/> is looked at before each batch and
/// never set, so every entry brings a batch; level documents make it fire once by setting
/// <see cref="once"/>.
/// </summary>
public sealed class StoneTrigger : Component
{
    public bool isTriggered;
    public GameObject[] stoneTemplates = Array.Empty<GameObject>();
    public int stoneCount = 3;
    public Transform? generateTransform;
    /// <summary>One batch per run, then the trigger is spent.</summary>
    public bool once = true;
    [NonCloned] bool spent;

    /// <summary>The stones dropped so far.</summary>
    [NonCloned] public readonly List<GameObject> stones = new();

    protected override void OnTriggerEnter(Collider other)
    {
        if (isTriggered || spent) return;
        if (once) spent = true;
        Staging.Run(GenerateStoneAsync());
    }

    public async Task GenerateStoneAsync()
    {
        for (int i = 0; i < stoneCount; i++)
        {
            if (stoneTemplates.Length == 0 || generateTransform is null) return;
            var template = stoneTemplates[Rand.Range(0, stoneTemplates.Length)];
            var centre = generateTransform.Position;
            var stone = Instantiate(template, centre + StoneDrop.InsideUnitSphere() * 2f, template.Transform.Rotation);
            stone.SetActive(true);
            stones.Add(stone);
            stone.GetComponent<Rigidbody>()?.AddForce((stone.Transform.Position - centre) * 5f, ForceMode.Force);
            await TaskUtil.WaitForSecond(this, 0.2f);
        }
    }
}

/// <summary>Drops stones on "TriggerStone" (the count as payload), each from its template's own place, thrown forward.</summary>
public sealed class FallingStoneController : Component
{
    public GameObject[] stoneTemplates = Array.Empty<GameObject>();
    [NonCloned] bool listening;

    [NonCloned] public readonly List<GameObject> stones = new();

    protected override void Start()
    {
        EventManager.Instance.AddEvent<int>(EventNames.TriggerStone, TriggerStone);
        listening = true;
    }

    // The listener goes with the component, so a destroyed controller is never called.
    protected override void OnDestroy()
    {
        if (listening) EventManager.Instance.RemoveEventT<int>(EventNames.TriggerStone, TriggerStone);
    }

    public void TriggerStone(int count)
    {
        if (count <= 0 || stoneTemplates.Length == 0) return;
        var template = stoneTemplates[count % stoneTemplates.Length];
        for (int i = 0; i < count; i++)
        {
            var stone = Instantiate(template, template.Transform.Position, template.Transform.Rotation);
            stone.SetActive(true);
            stones.Add(stone);
            var dir = Vector3.Normalize(Transform.Forward + 0.2f * StoneDrop.OnUnitSphere());
            stone.GetComponent<Rigidbody>()?.AddForce(dir * 10f, ForceMode.Force);
        }
    }
}

/// <summary>Off the map: whatever falls in raises "DeadField" (the level controller fails the run).</summary>
public sealed class DeadField : Component
{
    protected override void OnTriggerEnter(Collider other) => EventManager.Instance.TriggerEvent(EventNames.DeadField);
}

/// <summary>
/// An item collected by standing in it: a ring over it fills in about two seconds while something is
/// inside and drains when it leaves; full, the item is taken and vanishes. The ring faces the camera.
/// </summary>
public sealed class MapItemTrigger : Component
{
    public const float FillTime = 2f, DrainTime = 1f, Done = 0.99f;
    public Image? progressImg;
    public float tempProgress;
    public bool isEnter;
    public bool isFinished;
    [NonCloned] public Camera? mainCM;

    protected override void OnTriggerEnter(Collider other) => isEnter = true;

    protected override void OnTriggerExit(Collider other) => isEnter = false;

    protected override void Update()
    {
        if (progressImg is null) return;
        if (!isFinished)
        {
            float fill = Mathf.SmoothDamp(progressImg.FillAmount, isEnter ? 1f : 0f, ref tempProgress, isEnter ? FillTime : DrainTime, Time.DeltaTime);
            progressImg.FillAmount = fill;
            if (fill >= Done)
            {
                progressImg.FillAmount = 1f;
                isFinished = true;
                GameObject.SetActive(false);
                return;
            }
        }
        mainCM ??= Camera.Main;
        // A ring drawn on a screen canvas faces the camera already; only one standing in the world is turned.
        if (mainCM is not null && Alive(mainCM) && progressImg.GameObject.GetComponentInParent<Canvas>() is null)
        {
            var t = progressImg.Transform;
            var away = t.Position - mainCM.Transform.Position;
            if (away.LengthSquared() > 1e-8f) t.Rotation = Quat.LookRotation(Vector3.Normalize(away), Vector3.UnitY);
        }
    }
}
