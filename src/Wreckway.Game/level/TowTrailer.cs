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
