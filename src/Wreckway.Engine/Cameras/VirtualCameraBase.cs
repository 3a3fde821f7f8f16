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
/// target with its own damping.
/// </summary>
public sealed class VirtualCamera : VirtualCameraBase
{
    [NonCloned] Vector3 position;
    [NonCloned] Quaternion rotation = Quaternion.Identity;

    public Vector3 FollowOffset { get; set; } = new(0f, 2.5f, -7f);
    public FollowSpace FollowSpace { get; set; } = FollowSpace.TargetHeading;

    /// <summary>Seconds to catch up with the follow point, per axis of the follow space.</summary>
    public Vector3 Damping { get; set; } = new(0.3f, 0.3f, 0.3f);

    /// <summary>Seconds to catch up with the aim.</summary>
    public float AimDamping { get; set; } = 0.2f;

    /// <summary>Aim this far from the look-at target's origin, in its axes (a car's roof, not its floor).</summary>
    public Vector3 LookAtOffset { get; set; } = new(0f, 1f, 0f);

    protected override CameraState ComputeState(float dt, bool snap)
    {
        var t = Transform;
        if (snap) { position = t.Position; rotation = t.Rotation; }
        if (Follow is { } f && Alive(f))
        {
            var frame = FollowSpace switch
            {
                FollowSpace.World => Quaternion.Identity,
                FollowSpace.Target => f.Rotation,
                _ => Heading(f.Forward),
            };
            var desired = f.Position + Vector3.Transform(FollowOffset, frame);
            // Damp in the follow frame so "behind" and "above" catch up at their own rates.
            var inv = Quaternion.Inverse(frame);
            var cur = Vector3.Transform(position, inv);
            var want = Vector3.Transform(desired, inv);
            var d = Damping;
            cur = new Vector3(
                cur.X + (want.X - cur.X) * DampFactor(d.X, dt, snap),
                cur.Y + (want.Y - cur.Y) * DampFactor(d.Y, dt, snap),
                cur.Z + (want.Z - cur.Z) * DampFactor(d.Z, dt, snap));
            position = Vector3.Transform(cur, frame);
        }
        else position = t.Position;
        if (LookAt is { } l && Alive(l))
        {
            var aimAt = l.Position + Vector3.Transform(LookAtOffset, l.Rotation);
            var want = Aim(position, aimAt, rotation);
            rotation = Quaternion.Normalize(Quaternion.Slerp(rotation, want, DampFactor(AimDamping, dt, snap)));
        }
        else rotation = t.Rotation;
        return new CameraState(position, rotation, FieldOfView);
    }

    static Quaternion Heading(Vector3 forward)
    {
        forward.Y = 0;
        return forward.LengthSquared() < 1e-8f ? Quaternion.Identity : Quat.LookRotation(forward, Vector3.UnitY);
    }
}
