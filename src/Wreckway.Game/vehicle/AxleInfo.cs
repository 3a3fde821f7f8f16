using System.Numerics;
using Wreckway.Engine;

/// <summary>
/// The two physics wheels of one axle: whether it drives and steers, the visual wheels that follow
/// the physics wheels, and the anti-roll bar between the two sides.
/// </summary>
[Serializable]
public sealed class AxleInfo
{
    public WheelCollider? leftWheel;
    public WheelCollider? rightWheel;
    public bool motor;
    public bool steering;
    public bool antiRollBar;
    Transform[][]? wheelTransform;
    float AntiRoll = 5000f;

    /// <summary>Anti-roll stiffness: newtons per unit of difference in relative compression (set from the vehicle's record).</summary>
    public float AntiRollStiffness
    {
        get => AntiRoll;
        set => AntiRoll = value;
    }

    /// <summary>Collects the children of both wheel nodes, in child order, as the visual wheels.</summary>
    public void Init()
    {
        wheelTransform = new Transform[2][];
        wheelTransform[0] = Children(leftWheel);
        wheelTransform[1] = Children(rightWheel);
    }

    static Transform[] Children(WheelCollider? wheel)
    {
        if (wheel is null) return Array.Empty<Transform>();
        var t = wheel.Transform;
        var r = new Transform[t.ChildCount];
        for (int i = 0; i < r.Length; i++) r[i] = t.GetChild(i);
        return r;
    }

    /// <summary>The visual wheels of one side (0 left, 1 right) as collected by <see cref="Init"/>.</summary>
    public IReadOnlyList<Transform> VisualWheels(int side) =>
        wheelTransform is null ? Array.Empty<Transform>() : wheelTransform[side];

    /// <summary>Puts every visual wheel at its physics wheel's world pose.</summary>
    public void ApplyWheelsVisual()
    {
        if (wheelTransform is null) return;
        Follow(leftWheel, wheelTransform[0]);
        Follow(rightWheel, wheelTransform[1]);
    }

    static void Follow(WheelCollider? wheel, Transform[] visuals)
    {
        if (wheel is null) return;
        wheel.GetWorldPose(out var position, out var rotation);
        int n = Math.Min(wheel.Transform.ChildCount, visuals.Length);
        for (int i = 0; i < n; i++) visuals[i].SetPositionAndRotation(position, rotation);
    }

    /// <summary>Pushes the more compressed side up and the other down in proportion to their difference in travel.</summary>
    public void AntiRollBar()
    {
        if (!antiRollBar) return;
        var left = leftWheel!;
        var right = rightWheel!;
        float travelL = 1f, travelR = 1f;
        bool groundedL = left.GetGroundHit(out var hitL);
        if (groundedL) travelL = Travel(left, hitL);
        bool groundedR = right.GetGroundHit(out var hitR);
        if (groundedR) travelR = Travel(right, hitR);
        if (!groundedL && !groundedR) return;
        float force = (travelL - travelR) * AntiRoll;
        if (groundedL)
        {
            var t = left.Transform;
            left.AttachedRigidbody?.AddForceAtPosition(t.Up * -force, t.Position);
        }
        if (groundedR)
        {
            var t = right.Transform;
            right.AttachedRigidbody?.AddForceAtPosition(t.Up * force, t.Position);
        }
    }

    /// <summary>How far along its travel a grounded wheel hangs: 0 fully compressed, 1 fully extended.</summary>
    static float Travel(WheelCollider wheel, in WheelHit hit)
    {
        Vector3 p = wheel.Transform.InverseTransformPoint(hit.Point);
        return (-p.Y - wheel.Radius) / wheel.SuspensionDistance;
    }
}
