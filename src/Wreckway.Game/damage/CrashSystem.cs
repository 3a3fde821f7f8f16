using System.Numerics;
using UEngine;
using Wreckway.Engine;

/// <summary>
/// Decides when the vehicle has hit something hard enough to take damage, and where. Every physics
/// step it sweeps spheres along short segments around the body; a sweep that touches the ground, an
/// NPC vehicle or glass while the vehicle drives into the contact dents the crash areas near the
/// contact, reports each on the bus ("UpdateCrashUI"), records it for scoring, knocks the window
/// panes out and frees the doors; once all nine areas have been hit the vehicle is wrecked.
/// </summary>
public sealed class CrashSystem : Component
{
    public CrashSystem_BlendShape? crashShape;
    /// <summary>An area is hit when its marker lies closer than this to the contact point (metres).</summary>
    public float minDistance = 0.8f;
    /// <summary>The doors: element 0 the left door, element 1 the right door.</summary>
    public HingeJoint[] vehicleGates = Array.Empty<HingeJoint>();
    /// <summary>The window panes, kinematic until knocked out; they share one parent node.</summary>
    public Rigidbody[]? windowGlasses;
    /// <summary>The wreck smoke, hidden at creation and shown when the vehicle is wrecked.</summary>
    public GameObject? smokeObject;
    /// <summary>The hit effect template spawned at a contact.</summary>
    public GameObject? toolObject;
    [NonCloned] int[] crashIndex = Array.Empty<int>();
    public Vehicle? vehicle;
    /// <summary>Start points of the sweep segments (the fixed name of the field).</summary>
    public Transform[] capsouleRays0 = Array.Empty<Transform>();
    /// <summary>End points of the sweep segments, paired with <see cref="capsouleRays0"/> by index.</summary>
    public Transform[] capsouleRays1 = Array.Empty<Transform>();
    /// <summary>Radius of the swept sphere.</summary>
    public float radius = 0.3f;
    /// <summary>Authored binding run when a contact spawns the hit effect (the vehicle's crunch sound).</summary>
    public Action? onHit;
    [NonCloned] int layer;
    /// <summary>The doors' authored hinge limits, saved at creation (the fixed name of the field).</summary>
    [NonCloned] JointLimits[] limites = Array.Empty<JointLimits>();
    [NonCloned] bool crashed;
    [NonCloned] Action? clearCrashed;

    /// <summary>Seconds a contact's hit effect lives, and how long the next one waits.</summary>
    public const float EffectSeconds = 5f, EffectPause = 1f;
    /// <summary>Brake torque that holds a wreck (N·m).</summary>
    public const float WreckBrake = 20000f;
    /// <summary>Seconds the knocked-out panes lie about before they go.</summary>
    public const float PaneSeconds = 10f;

    /// <summary>True for a second after a contact spawned the hit effect.</summary>
    public bool Crashed => crashed;

    /// <summary>Per area, by crash point: 1 once the area has been counted.</summary>
    public IReadOnlyList<int> CrashIndex => crashIndex;

    /// <summary>How many sweep segments are swept each step (the complete start and end pairs).</summary>
    public int SegmentCount => Math.Min(capsouleRays0.Length, capsouleRays1.Length);

    protected override void Awake()
    {
        layer = LayerMask.GetMask(GameLayers.GroundName, GameLayers.NPCName, GameLayers.GlassName);
        if (smokeObject is not null) smokeObject.SetActive(false);
        limites = new JointLimits[vehicleGates.Length];
        for (int i = 0; i < vehicleGates.Length; i++)
        {
            var gate = vehicleGates[i];
            if (gate is null) continue;
            limites[i] = gate.Limits;
            var shut = limites[i];
            shut.Min = shut.Max = 0f;
            gate.Limits = shut;
        }
        crashIndex = new int[crashShape is null ? 0 : crashShape.crashTrans.Length];
        if (capsouleRays1.Length < capsouleRays0.Length)
            Log.Info($"{Name}: crash sweep segments are incomplete ({capsouleRays0.Length} start points, {capsouleRays1.Length} end points); only the {SegmentCount} complete pairs are swept");
        clearCrashed = () => crashed = false;
    }

    protected override void FixedUpdate()
    {
        if (vehicle is null) return;
        var velocity = vehicle.rb.Velocity;
        if (velocity.Length() < 1f) return;
        var root = Transform.Position;
        int segments = SegmentCount;
        if (!SomethingNear(segments)) return;
        for (int b = 0; b < segments; b++)
        {
            var start = capsouleRays0[b];
            var end = capsouleRays1[b];
            if (start is null || end is null) continue;
            var a = start.Position;
            var along = end.Position - a;
            float length = along.Length();
            if (!(length > 0f)) continue;
            if (!Physics.SphereCast(a, radius, along, out var hit, length, layer)) continue;
            var n = Vec.Normalized(hit.Point - root);
            // How fast the vehicle closes on the contact: against something that moves (a vehicle
            // ramming this one) its own motion at the contact counts too.
            var closing = velocity;
            if (hit.Rigidbody is { IsKinematic: false } other) closing -= other.GetPointVelocity(hit.Point);
            if (Vector3.Dot(closing, n) < 1f) continue;
            Hit(hit);
        }
    }

    /// <summary>
    /// Whether anything on the swept layers reaches the box round every segment and its sphere; when
    /// nothing does, no sweep could hit, and the step is spared them (the usual case while driving).
    /// </summary>
    bool SomethingNear(int segments)
    {
        if (segments == 0) return false;
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        for (int b = 0; b < segments; b++)
        {
            if (capsouleRays0[b] is not { } s || capsouleRays1[b] is not { } e) continue;
            var p = s.Position;
            var q = e.Position;
            min = Vector3.Min(min, Vector3.Min(p, q));
            max = Vector3.Max(max, Vector3.Max(p, q));
        }
        var pad = new Vector3(radius);
        return PhysicsWorld.Current.CheckBounds(min - pad, max + pad, layer);
    }

    /// <summary>Hard contacts found by every crash system so far (benchmarks tell frames with a hit by it).</summary>
    public static long HitsFound { get; private set; }

    void Hit(in RaycastHit hit)
    {
        HitsFound++;
        var map = crashShape?.crashPoints;
        if (map is null) return;
        foreach (var (key, area) in map)
        {
            if (!crashed)
            {
                crashed = true;
                TaskUtil.AsyncTask(this, EffectPause, clearCrashed!);
                SpawnHitEffect(hit);
                KnockOutWindows();
            }
            int k = (int)key;
            if (area.transform is not null && Vector3.Distance(area.transform.Position, hit.Point) < minDistance)
            {
                area.Crash();
                // Traffic dents and breaks like any car, but only the player's car scores the run.
                if (GameObject.Layer != GameLayers.NPC)
                {
                    EventManager.Instance.TriggerEvent(EventNames.UpdateCrashUI, k);
                    var wrecked = SubMissionManager.Instance.vehicleBreakeArray;
                    if (!wrecked.Contains(k)) wrecked.Add(k);
                }
                if (crashIndex[k] == 1) continue;
                crashIndex[k] = 1;
                int count = 0;
                for (int i = 0; i < crashIndex.Length; i++) if (crashIndex[i] == 1) count++;
                if (count > 8) Wreck();
            }
            if (key == CrashPoint.L && vehicleGates.Length > 0 && vehicleGates[0] is { } left) left.Limits = limites[0];
            else if (key == CrashPoint.R && vehicleGates.Length > 1 && vehicleGates[1] is { } right) right.Limits = limites[1];
        }
    }

    void SpawnHitEffect(in RaycastHit hit)
    {
        if (toolObject is not null)
        {
            var d = Vec.Normalized(hit.Point - Transform.Position);
            var at = hit.Point + new Vector3(d.X * 0.1f, 1f, d.Z * 0.1f);
            var effect = Instantiate(toolObject, at, Quat.LookRotation(hit.Normal));
            Destroy(effect, EffectSeconds);
        }
        onHit?.Invoke();
    }

    /// <summary>Throws the panes off the body, once per vehicle; their parent goes 10 s later.</summary>
    void KnockOutWindows()
    {
        var panes = windowGlasses;
        if (panes is null || panes.Length == 0) return;
        var centre = Transform.Position;
        for (int i = 0; i < panes.Length; i++)
        {
            var pane = panes[i];
            if (!Alive(pane)) continue;
            pane.IsKinematic = false;
            var d = pane.Transform.Position - centre;
            pane.AddForce(new Vector3(2f * d.X, 2f * MathF.Abs(d.Y), 2f * d.Z), ForceMode.VelocityChange);
            pane.AddTorque(new Vector3(d.X, MathF.Abs(d.Y), d.Z), ForceMode.Force);
        }
        if (Alive(panes[0]) && panes[0].Transform.Parent is { } parent) Destroy(parent.GameObject, PaneSeconds);
        windowGlasses = null;
    }

    void Wreck()
    {
        Log.Info("Vehicle Destroy");
        if (smokeObject is not null && !smokeObject.ActiveSelf) smokeObject.SetActive(true);
        var v = vehicle!;
        foreach (var axle in v.axleInfos)
        {
            axle.antiRollBar = axle.motor = axle.steering = false;
            if (axle.leftWheel is { } l) l.BrakeTorque = WreckBrake;
            if (axle.rightWheel is { } r) r.BrakeTorque = WreckBrake;
        }
        v.Enabled = false;
    }
}
