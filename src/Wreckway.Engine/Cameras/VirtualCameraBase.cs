using System.Numerics;

namespace Wreckway.Engine;

/// <summary>Where a camera is, where it looks and how wide it sees.</summary>
public struct CameraState
{
    public Vector3 Position;
    public Quaternion Rotation;
    public float FieldOfView;

    public CameraState(Vector3 position, Quaternion rotation, float fieldOfView)
    {
        Position = position;
        Rotation = rotation;
        FieldOfView = fieldOfView;
    }

    public static CameraState Lerp(in CameraState a, in CameraState b, float t)
    {
        if (t <= 0f) return a;
        if (t >= 1f) return b;
        return new CameraState(
            Vector3.Lerp(a.Position, b.Position, t),
            Quaternion.Normalize(Quaternion.Slerp(a.Rotation, b.Rotation, t)),
            a.FieldOfView + (b.FieldOfView - a.FieldOfView) * t);
    }
}

/// <summary>
/// A camera shot the main camera's <see cref="CameraBrain"/> can show: among the enabled ones
/// the highest <see cref="Priority"/> is live (on a tie the one enabled last), unless the
/// brain's solo camera or a timeline's camera track says otherwise. Every enabled shot works
/// out its state every frame, after LateUpdate, so a switch blends from where it really is.
/// </summary>
public abstract class VirtualCameraBase : Component
{
    static readonly List<VirtualCameraBase> enabled = new();
    static long activationCounter;

    static VirtualCameraBase() => Engine.EngineReplaced += enabled.Clear;

    [NonCloned] internal long activationStamp;
    [NonCloned] internal int lastUpdatedFrame = int.MinValue;
    [NonCloned] CameraState state;

    public int Priority { get; set; } = 10;

    /// <summary>The object the camera moves with (null: it stays where its transform is).</summary>
    public Transform? Follow { get; set; }

    /// <summary>The object the camera aims at (null: it keeps its transform's rotation).</summary>
    public Transform? LookAt { get; set; }

    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get; set; } = 60f;

    /// <summary>The state worked out this frame.</summary>
    public CameraState State => state;

    /// <summary>True while a brain shows this camera (alone or as the target of a blend).</summary>
    public bool IsLive => CameraBrain.IsLiveInAnyBrain(this);

    internal static IReadOnlyList<VirtualCameraBase> AllEnabled => enabled;

    /// <summary>
    /// Cameras that outlive a scene let go of the targets that did not: a destroyed target is aimed at
    /// like none, but held, it would keep its whole object tree (the scene left) alive.
    /// </summary>
    internal static void ForgetDestroyedTargets(IReadOnlyList<GameObject> survivors)
    {
        var cams = new List<VirtualCameraBase>();
        foreach (var root in survivors)
        {
            if (root.IsDestroyed) continue;
            cams.Clear();
            root.GetComponentsInChildren(cams, includeInactive: true);
            foreach (var c in cams)
            {
                if (c.Follow is { IsDestroyed: true }) c.Follow = null;
                if (c.LookAt is { IsDestroyed: true }) c.LookAt = null;
            }
        }
    }

    protected override void OnEnable()
    {
        activationStamp = ++activationCounter;
        lastUpdatedFrame = int.MinValue;
        enabled.Add(this);
        CameraSystem.Ensure();
    }

    protected override void OnDisable() => enabled.Remove(this);

    /// <summary>Moves the camera on by <paramref name="dt"/> seconds; <paramref name="snap"/> skips damping.</summary>
    internal void Advance(float dt, int frame)
    {
        bool snap = lastUpdatedFrame != frame - 1;
        lastUpdatedFrame = frame;
        state = ComputeState(dt, snap);
        // The shot's own transform shows where it is, for gizmos and child objects.
        Transform.SetPositionAndRotation(state.Position, state.Rotation);
    }

    /// <summary>Jumps to the undamped state now (after moving a target by a lot).</summary>
    public void SnapToTarget() => lastUpdatedFrame = int.MinValue;

    protected abstract CameraState ComputeState(float dt, bool snap);

    /// <summary>1 - e^(-dt / tau) with tau chosen so that a step is 99% done after <paramref name="damping"/> seconds.</summary>
    protected static float DampFactor(float damping, float dt, bool snap)
    {
        if (snap || damping <= 0f) return 1f;
        return 1f - MathF.Exp(-4.6f * dt / damping);
    }

    protected static Quaternion Aim(Vector3 from, Vector3 target, Quaternion fallback)
    {
        var d = target - from;
        return d.LengthSquared() < 1e-8f ? fallback : Quat.LookRotation(d, Vector3.UnitY);
    }
}

/// <summary>Where a follow offset is measured.</summary>
public enum FollowSpace
{
    /// <summary>In world axes.</summary>
    World,
    /// <summary>Turned with the target's heading only (a chase camera that stays upright).</summary>
    TargetHeading,
    /// <summary>In the target's own axes.</summary>
    Target,
}

/// <summary>
/// A shot that follows a target at an offset, with damping per axis, and aims at a look-at
/// target with its own damping. A chase camera can ask for more, each off unless set: the
/// heading it follows can lag behind the target's (<see cref="HeadingDamping"/>), a spring can
/// carry it instead of the per-axis damping (<see cref="SpringFrequency"/>), its view can widen
/// with the target's speed (<see cref="SpeedFieldOfView"/>), and it can keep out of solid
/// things between it and its target (<see cref="ObstacleLayers"/>).
/// </summary>
public sealed class VirtualCamera : VirtualCameraBase
{
    [NonCloned] Vector3 position;
    [NonCloned] Quaternion rotation = Quaternion.Identity;
    [NonCloned] float heading;
    [NonCloned] Vector3 springVelocity, lastDesired, desiredVelocity;
    [NonCloned] Vector3 lastFollowPosition;
    [NonCloned] float speed, fovBoost;
    [NonCloned] float reach = float.PositiveInfinity;
    [NonCloned] bool pulledIn;

    public Vector3 FollowOffset { get; set; } = new(0f, 2.5f, -7f);
    public FollowSpace FollowSpace { get; set; } = FollowSpace.TargetHeading;

    /// <summary>Seconds to catch up with the follow point, per axis of the follow space.</summary>
    public Vector3 Damping { get; set; } = new(0.3f, 0.3f, 0.3f);

    /// <summary>Seconds to catch up with the aim.</summary>
    public float AimDamping { get; set; } = 0.2f;

    /// <summary>Aim this far from the look-at target's origin, in its axes (a car's roof, not its floor).</summary>
    public Vector3 LookAtOffset { get; set; } = new(0f, 1f, 0f);

    /// <summary>
    /// Seconds for the heading of a <see cref="FollowSpace.TargetHeading"/> offset to catch up with
    /// the target's (0: at once). On a bend the camera swings round after the car instead of being
    /// bolted behind it.
    /// </summary>
    public float HeadingDamping { get; set; }

    /// <summary>
    /// Stiffness in radians per second of a critically damped spring that carries the camera to
    /// its follow point instead of <see cref="Damping"/> (0: no spring). The spring is told how the
    /// point moves, so at a steady speed it sits on it; speeding up, braking and bumps swing the
    /// camera off the point and back, never further than <see cref="MaxLag"/>.
    /// </summary>
    public float SpringFrequency { get; set; }

    /// <summary>Metres the spring may leave the camera off its follow point.</summary>
    public float MaxLag { get; set; } = 2f;

    /// <summary>
    /// Degrees the view widens at speed (0: never). The follow target's speed in m/s between
    /// <see cref="SpeedRange"/>.X and .Y widens it from none to all of it, smoothly, over
    /// <see cref="SpeedFieldOfViewDamping"/> seconds.
    /// </summary>
    public float SpeedFieldOfView { get; set; }
    public Vector2 SpeedRange { get; set; } = new(8f, 30f);
    public float SpeedFieldOfViewDamping { get; set; } = 0.8f;

    /// <summary>
    /// Layers the camera keeps out of (0: none). Every frame a sphere of <see cref="ObstacleRadius"/>
    /// is swept from the aim point to the camera; on a hit the camera comes in to the near side at
    /// once, and once the way is clear it goes back out over <see cref="ObstacleRecoverTime"/>
    /// seconds. Trigger volumes never count.
    /// </summary>
    public int ObstacleLayers { get; set; }
    public float ObstacleRadius { get; set; } = 0.5f;
    public float ObstacleRecoverTime { get; set; } = 0.6f;

    /// <summary>The follow target's speed in m/s as the camera measured it (smoothed, in game time).</summary>
    public float TargetSpeed => speed;

    /// <summary>True while something on <see cref="ObstacleLayers"/> holds the camera nearer than it wants to be.</summary>
    public bool IsPulledIn => pulledIn;

    protected override CameraState ComputeState(float dt, bool snap)
    {
        var t = Transform;
        if (snap) { position = t.Position; rotation = t.Rotation; }
        Vector3 aimAt = default;
        bool aims = LookAt is { } l && Alive(l);
        if (aims) aimAt = LookAt!.Position + Vector3.Transform(LookAtOffset, LookAt.Rotation);
        float fov = FieldOfView;
        if (Follow is { } f && Alive(f))
        {
            MeasureSpeed(f.Position, dt, snap);
            var frame = FollowSpace switch
            {
                FollowSpace.World => Quaternion.Identity,
                FollowSpace.Target => f.Rotation,
                _ => HeadingFrame(f.Forward, dt, snap),
            };
            var desired = f.Position + Vector3.Transform(FollowOffset, frame);
            if (SpringFrequency > 0f) position = Spring(desired, dt, snap);
            else position = Damp(desired, frame, dt, snap);
            lastDesired = desired;
            fov += WidenAtSpeed(dt, snap);
        }
        else
        {
            position = t.Position;
            fovBoost = 0f;
        }
        var shown = position;
        if (ObstacleLayers != 0 && Follow is { } ff && Alive(ff))
            shown = KeepOut(Pivot(ff.Position + Vector3.UnitY, aims, aimAt), position, dt, snap);
        else pulledIn = false;
        if (aims)
        {
            var want = Aim(shown, aimAt, rotation);
            rotation = Quaternion.Normalize(Quaternion.Slerp(rotation, want, DampFactor(AimDamping, dt, snap)));
        }
        else rotation = t.Rotation;
        return new CameraState(shown, rotation, fov);
    }

    /// <summary>The old per-axis damping in the follow frame, so "behind" and "above" catch up at their own rates.</summary>
    Vector3 Damp(Vector3 desired, Quaternion frame, float dt, bool snap)
    {
        var inv = Quaternion.Inverse(frame);
        var cur = Vector3.Transform(position, inv);
        var want = Vector3.Transform(desired, inv);
        var d = Damping;
        cur = new Vector3(
            cur.X + (want.X - cur.X) * DampFactor(d.X, dt, snap),
            cur.Y + (want.Y - cur.Y) * DampFactor(d.Y, dt, snap),
            cur.Z + (want.Z - cur.Z) * DampFactor(d.Z, dt, snap));
        return Vector3.Transform(cur, frame);
    }

    /// <summary>
    /// One step of the spring. It knows how fast the follow point moves (smoothed a little, as a
    /// physics body moves in steps that do not match the frames), so only changes of that motion
    /// leave the camera behind or ahead.
    /// </summary>
    Vector3 Spring(Vector3 desired, float dt, bool snap)
    {
        if (snap || !(dt > 0f))
        {
            if (snap) { springVelocity = desiredVelocity = Vector3.Zero; return desired; }
            return position;
        }
        var raw = (desired - lastDesired) / dt;
        desiredVelocity += (raw - desiredVelocity) * DampFactor(0.25f, dt, false);
        float w = SpringFrequency;
        // Exact step of a critically damped spring toward a point moving at a steady velocity,
        // from where the camera and the point were last frame to where the point is now.
        var e0 = position - lastDesired;
        var v0 = springVelocity - desiredVelocity;
        float k = MathF.Exp(-w * dt);
        var c = v0 + e0 * w;
        var e = (e0 + c * dt) * k;
        var v = (v0 - c * (w * dt)) * k;
        float lag = e.Length();
        if (lag > MaxLag && lag > 1e-6f)
        {
            e *= MaxLag / lag;
            // Held at the limit: no further motion away from the point.
            var dir = e / MaxLag;
            float away = Vector3.Dot(v, dir);
            if (away > 0f) v -= dir * away;
        }
        springVelocity = v + desiredVelocity;
        return desired + e;
    }

    Quaternion HeadingFrame(Vector3 forward, float dt, bool snap)
    {
        forward.Y = 0;
        if (forward.LengthSquared() < 1e-8f) return Quat.Euler(0, heading, 0);
        float target = MathF.Atan2(forward.X, forward.Z) * Mathf.Rad2Deg;
        heading = snap || HeadingDamping <= 0f ? target : heading + Mathf.DeltaAngle(heading, target) * DampFactor(HeadingDamping, dt, false);
        return Quat.Euler(0, heading, 0);
    }

    /// <summary>The target's speed in game time: frozen while the game is, and true in slow motion.</summary>
    void MeasureSpeed(Vector3 at, float dt, bool snap)
    {
        float gameDt = Time.DeltaTime;
        if (snap) speed = 0f;
        else if (gameDt > 1e-5f)
        {
            float raw = Vector3.Distance(at, lastFollowPosition) / gameDt;
            speed += (raw - speed) * DampFactor(0.3f, dt, false);
        }
        lastFollowPosition = at;
    }

    float WidenAtSpeed(float dt, bool snap)
    {
        if (SpeedFieldOfView == 0f) { fovBoost = 0f; return 0f; }
        var r = SpeedRange;
        float want = SpeedFieldOfView * Mathf.SmoothStep(0f, 1f, Mathf.InverseLerp(r.X, r.Y, speed));
        fovBoost = snap ? want : fovBoost + (want - fovBoost) * DampFactor(SpeedFieldOfViewDamping, dt, false);
        return fovBoost;
    }

    /// <summary>
    /// Where the keep-out sweep starts: the point looked at, unless scenery stands between it and the
    /// target itself (a car with its nose against a wall looks at a point past the wall; sweeping back
    /// from there would put the camera at the wall's far side, inside the car). Then the target.
    /// </summary>
    Vector3 Pivot(Vector3 target, bool aims, Vector3 aimAt)
    {
        if (!aims) return target;
        var d = aimAt - target;
        float len = d.Length();
        if (len < 1e-4f) return aimAt;
        return Physics.Raycast(target, d / len, out _, len, ObstacleLayers, QueryTriggerInteraction.Ignore) ? target : aimAt;
    }

    /// <summary>Where the camera may stand on the line from <paramref name="pivot"/> to where it wants to be.</summary>
    Vector3 KeepOut(Vector3 pivot, Vector3 wanted, float dt, bool snap)
    {
        var d = wanted - pivot;
        float len = d.Length();
        if (len < 1e-4f) { pulledIn = false; return wanted; }
        var dir = d / len;
        float clear = len;
        // A sweep that starts touching something does not see it (a car on a ramp has the ramp
        // within the sphere's radius of its roof): start thinner then, down to a ray.
        float radius = ObstacleRadius;
        while (radius > 0.06f && Physics.CheckSphere(pivot, radius, ObstacleLayers, QueryTriggerInteraction.Ignore)) radius *= 0.5f;
        if (Physics.SphereCast(pivot, radius, dir, out var hit, len, ObstacleLayers, QueryTriggerInteraction.Ignore))
            clear = MathF.Max(0f, hit.Distance - (ObstacleRadius - radius));
        // Out in the clear, the camera keeps the distance it wants; held in, it eases back out.
        if (snap || clear < reach || !pulledIn) reach = clear;
        else reach = MathF.Min(clear, reach + (len - reach) * DampFactor(ObstacleRecoverTime, dt, false));
        if (reach >= len - 0.01f)
        {
            reach = len;
            pulledIn = false;
            return wanted;
        }
        pulledIn = true;
        return pivot + dir * reach;
    }
}
