using UEngine;
using Wreckway.Engine;

/// <summary>
/// Hitches a trailer to the player's vehicle as soon as it stands at the start. A vehicle without a
/// tow ball gets one fitted under its rear for this level.
/// </summary>
[LevelComponent]
public sealed class TowTrailer : Component
{
    [NonCloned] public GameObject? trailer;
    [NonCloned] Vehicle? towing;
    [NonCloned] int stepsSinceHitch;
    [NonCloned] bool measured;

    protected override void Update()
    {
        if (trailer is not null)
        {
            // The chase camera makes room once the trailer's body stands where it was hitched (after a physics step).
            if (!measured && stepsSinceHitch > 0 && towing is not null && Alive(towing) && Alive(trailer))
            {
                measured = true;
                ChaseView.Towing(LengthBehind(towing, trailer));
            }
            return;
        }
        var v = Staging.PlayerVehicle;
        if (v is null) return;
        if (v.Transform.Find(VehicleHitch.Node) is null) FitHitch(v);
        trailer = ContentRegistry.HitchTrailer(v.GameObject);
        towing = v;
        stepsSinceHitch = 0;
        // Where the trailer stands behind the car as hitched: the SOS sets it down there again.
        var t = v.Transform;
        hitchedAt = t.InverseTransformPoint(trailer.Transform.Position);
        hitchedTurn = System.Numerics.Quaternion.Inverse(t.Rotation) * trailer.Transform.Rotation;
    }

    [NonCloned] System.Numerics.Vector3 hitchedAt;
    [NonCloned] System.Numerics.Quaternion hitchedTurn = System.Numerics.Quaternion.Identity;

    /// <summary>
    /// After the car has been put back on the road: the trailer goes back straight behind it, as hitched,
    /// and at rest (left where it was, the hitch would drag the car off again or pull the trailer into the void).
    /// </summary>
    public void PutBehind(Vehicle v)
    {
        if (trailer is null || !Alive(trailer) || !ReferenceEquals(v, towing)) return;
        var t = v.Transform;
        trailer.Transform.Position = t.TransformPoint(hitchedAt);
        trailer.Transform.Rotation = t.Rotation * hitchedTurn;
        foreach (var body in trailer.GetComponentsInChildren<Rigidbody>())
        {
            body.ClearPendingPushes();
            if (body.IsKinematic) continue;
            body.Velocity = System.Numerics.Vector3.Zero;
            body.AngularVelocity = System.Numerics.Vector3.Zero;
        }
        foreach (var wheel in trailer.GetComponentsInChildren<WheelCollider>()) wheel.ResetMotion();
    }

    protected override void FixedUpdate()
    {
        if (trailer is not null) stepsSinceHitch++;
    }

    protected override void OnDestroy()
    {
        if (measured) ChaseView.Towing(0f);
    }

    /// <summary>How far the trailer reaches behind the car's tow ball, in metres.</summary>
    static float LengthBehind(Vehicle v, GameObject trailer)
    {
        var t = v.Transform;
        var hitch = t.Find(VehicleHitch.Node);
        float ball = hitch is null ? 0f : t.InverseTransformPoint(hitch.Position).Z;
        float rear = ball;
        foreach (var c in trailer.GetComponentsInChildren<Collider>())
            if (c is not WheelCollider && !c.IsTrigger) rear = MathF.Min(rear, RearOf(t, c.Bounds));
        return ball - rear;
    }

    static float RearOf(Transform t, Bounds b)
    {
        float rear = 0f;
        for (int i = 0; i < 8; i++)
        {
            var corner = new System.Numerics.Vector3((i & 1) == 0 ? b.Min.X : b.Max.X, (i & 2) == 0 ? b.Min.Y : b.Max.Y, (i & 4) == 0 ? b.Min.Z : b.Max.Z);
            rear = MathF.Min(rear, t.InverseTransformPoint(corner).Z);
        }
        return rear;
    }

    static void FitHitch(Vehicle v)
    {
        var t = v.Transform;
        float rear = 0f;
        foreach (var c in v.GetComponentsInChildren<Collider>())
            if (c is not WheelCollider && !c.IsTrigger) rear = MathF.Min(rear, RearOf(t, c.Bounds));
        var hitch = new GameObject(VehicleHitch.Node, t) { Layer = v.GameObject.Layer };
        hitch.Transform.LocalPosition = new System.Numerics.Vector3(0, VehicleHitch.Height, rear - 0.12f);
    }
}
