using System.Numerics;
using UEngine;
using Wreckway.Engine;

/// <summary>
/// Puts a dust, splash or spray effect behind each wheel that rolls on ground tagged "Desert",
/// "Water" or "Snow", and plays the water sound while any wheel is in water. An effect stays on
/// its wheel until the wheel leaves the ground or rolls onto ground without one; it is not swapped
/// when the ground kind changes under a rolling wheel. Each wheel's effect of each kind is made once
/// (up front for the kinds of ground the scene has) and switched off when it goes, then on again,
/// starting afresh, when it comes back: driving on and off the ground allocates nothing.
/// </summary>
public sealed class VehicleFX : Component
{
    public const string DesertTag = "Desert", WaterTag = "Water", SnowTag = "Snow";
    public const string WaterSoundAddress = GameAudio.WaterAmbience;
    static readonly Vector3 FxOffset = new(0f, -0.213f, 0.195f);
    static readonly Vector3 LeftFxRotation = new(-90f, 180f, 0f), RightFxRotation = new(-90f, 0f, 0f);

    [NonCloned] Vehicle? vehicle;
    [NonCloned] public List<Transform> wheelCastPoints = new(); // built before the first frame
    public int sensorLayer = (1 << GameLayers.Ground) | (1 << PhysicsLayers.Water) | (1 << PhysicsLayers.Default);
    [NonCloned] float radius;
    [NonCloned] GameObject?[] groundFxs = Array.Empty<GameObject?>();
    [NonCloned] bool isAudioPlay;
    // Where the water sound plays when the scene has no game manager (the developer sandbox).
    [NonCloned] AudioSource? ownWaterSource;
    [NonCloned] VehicleFXData? table;
    [NonCloned] AudioClip? waterClip;
    const int Kinds = 3;
    static readonly string[] kindTags = { DesertTag, WaterTag, SnowTag };

    /// <summary>One wheel's effect of one kind, kept while it is off.</summary>
    sealed class Made
    {
        public GameObject Effect = null!;
        public ParticleSystem[] Particles = Array.Empty<ParticleSystem>();
        public PositionConstraint Position = null!;
        public RotationConstraint Rotation = null!;
    }

    // [wheel * Kinds + kind]
    [NonCloned] Made?[] made = Array.Empty<Made?>();

    /// <summary>The effect on each wheel (cast point order), or null.</summary>
    public IReadOnlyList<GameObject?> GroundEffects => groundFxs ?? Array.Empty<GameObject?>();

    public bool IsWaterSoundPlaying => isAudioPlay;

    protected override void Start()
    {
        vehicle = GetComponent<Vehicle>();
        wheelCastPoints = new List<Transform>();
        if (vehicle is null) return;
        foreach (var axle in vehicle.axleInfos)
        {
            foreach (var wheel in new[] { axle.leftWheel, axle.rightWheel })
                if (wheel is not null && wheel.Transform.ChildCount > 0) wheelCastPoints.Add(wheel.Transform.GetChild(0));
            if (axle.leftWheel is not null) radius = axle.leftWheel.Radius;
        }
        groundFxs = new GameObject?[wheelCastPoints.Count];
        made = new Made?[wheelCastPoints.Count * Kinds];
        // The kinds of ground this scene has are ready before the car rolls onto them. They are all
        // made before any goes off, so that each leaves a set of quads to draw with for the next.
        for (int kind = 0; kind < Kinds; kind++)
        {
            if (GameObject.FindGameObjectsWithTag(kindTags[kind]).Length == 0) continue;
            for (int i = 0; i < wheelCastPoints.Count; i++) Make(i, kind);
        }
        foreach (var m in made) m?.Effect.SetActive(false);
        if (GameObject.FindGameObjectsWithTag(WaterTag).Length > 0) waterClip = AssetManager.Instance.LoadAsset<AudioClip>(WaterSoundAddress);
    }

    protected override void FixedUpdate()
    {
        if (vehicle is null) return;
        if (vehicle.Velocity.Length() <= 0.1f)
        {
            for (int i = 0; i < groundFxs.Length; i++) Clear(i);
            StopWaterSound();
            return;
        }
        int water = 0;
        for (int i = 0; i < wheelCastPoints.Count; i++)
        {
            var point = wheelCastPoints[i];
            int kind = -1;
            if (Physics.Raycast(point.Position + Vector3.UnitY, -Vector3.UnitY, out var hit, radius + 1.01f, sensorLayer, QueryTriggerInteraction.Ignore))
            {
                var tag = hit.Collider.Tag;
                if (tag == DesertTag) kind = 0;
                else if (tag == WaterTag)
                {
                    kind = 1;
                    water++;
                    if (!isAudioPlay) StartWaterSound();
                }
                else if (tag == SnowTag) kind = 2;
            }
            if (kind < 0 || Template(kind) is null) { Clear(i); continue; }
            if (groundFxs[i] is not null) continue;
            groundFxs[i] = TurnOn(i, kind);
        }
        if (water > 0) return;
        StopWaterSound();
    }

    GameObject? Template(int kind)
    {
        // The game manager keeps the table from start-up; a scene without one (the sandbox) loads it.
        table ??= GameManager.Instance?.VehicleFXData ?? AssetManager.Instance.LoadAsset<VehicleFXData>(VehicleFXData.Address);
        var fxs = table.groundFxs;
        return fxs is not null && kind < fxs.Length ? fxs[kind].Value : null;
    }

    /// <summary>Wheel i's effect of this kind, made now if it was not (or is gone), in place and starting afresh.</summary>
    GameObject? TurnOn(int i, int kind)
    {
        var m = made[i * Kinds + kind];
        if (m is null || m.Effect.IsDestroyed) return Make(i, kind)?.Effect;
        m.Effect.SetActive(true);
        m.Position.Evaluate();
        m.Rotation.Evaluate();
        // As a new copy would: no particles yet, the cycle from its start.
        foreach (var ps in m.Particles)
        {
            ps.Stop(clear: true);
            if (ps.PlayOnAwake) ps.Play();
        }
        return m.Effect;
    }

    Made? Make(int i, int kind)
    {
        if (Template(kind) is not { } template) return null;
        var fx = Attach(template, wheelCastPoints[i], i, out var position, out var rotation);
        var m = new Made { Effect = fx, Particles = fx.GetComponentsInChildren<ParticleSystem>(includeInactive: true), Position = position, Rotation = rotation };
        made[i * Kinds + kind] = m;
        return m;
    }

    static GameObject Attach(GameObject template, Transform castPoint, int i, out PositionConstraint position, out RotationConstraint rotation)
    {
        var fx = EngineObject.Instantiate(template);
        position = fx.AddComponent<PositionConstraint>();
        position.AddSource(new ConstraintSource(castPoint, 1f));
        position.TranslationOffset = FxOffset;
        position.Weight = 1f;
        position.Locked = position.ConstraintActive = true;
        rotation = fx.AddComponent<RotationConstraint>();
        rotation.AddSource(new ConstraintSource(castPoint.Parent, 1f));
        rotation.RotationOffset = i % 2 == 0 ? LeftFxRotation : RightFxRotation;
        rotation.Weight = 1f;
        rotation.Locked = rotation.ConstraintActive = true;
        // In place at once, not one frame later at the origin.
        position.Evaluate();
        rotation.Evaluate();
        return fx;
    }

    /// <summary>Wheel i's effect goes at once (switched off, kept for the next time).</summary>
    void Clear(int i)
    {
        if (groundFxs[i] is not { } fx) return;
        if (!fx.IsDestroyed) fx.SetActive(false);
        groundFxs[i] = null;
    }

    void StartWaterSound()
    {
        isAudioPlay = true;
        var clip = waterClip ??= AssetManager.Instance.LoadAsset<AudioClip>(WaterSoundAddress);
        if (GameManager.Instance is { } gm)
        {
            gm.PlayBGM(clip);
            return;
        }
        ownWaterSource ??= GameObject.AddComponent<AudioSource>();
        ownWaterSource.Clip = clip;
        ownWaterSource.Loop = true;
        ownWaterSource.Volume = 0.5f;
        ownWaterSource.Play();
    }

    void StopWaterSound()
    {
        if (!isAudioPlay) return;
        if (GameManager.Instance is { } gm) gm.StopBGM();
        else ownWaterSource?.Stop();
        isAudioPlay = false;
    }

    protected override void OnDestroy()
    {
        // The effects hang at the scene root: they go with the vehicle.
        if (groundFxs is not null)
            for (int i = 0; i < groundFxs.Length; i++) Clear(i);
        foreach (var m in made)
            if (m is not null && !m.Effect.IsDestroyed) EngineObject.Destroy(m.Effect);
    }
}
