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

    protected override void Update()
    {
        if (trailer is not null) return;
        var v = Staging.PlayerVehicle;
        if (v is null) return;
        if (v.Transform.Find(VehicleHitch.Node) is null) FitHitch(v);
        trailer = ContentRegistry.HitchTrailer(v.GameObject);
    }

    static void FitHitch(Vehicle v)
    {
        var t = v.Transform;
        float rear = 0f;
        foreach (var c in v.GetComponentsInChildren<Collider>())
        {
            if (c is WheelCollider || c.IsTrigger) continue;
            var b = c.Bounds;
            for (int i = 0; i < 8; i++)
            {
                var corner = new System.Numerics.Vector3((i & 1) == 0 ? b.Min.X : b.Max.X, (i & 2) == 0 ? b.Min.Y : b.Max.Y, (i & 4) == 0 ? b.Min.Z : b.Max.Z);
                rear = MathF.Min(rear, t.InverseTransformPoint(corner).Z);
            }
        }
        var hitch = new GameObject(VehicleHitch.Node, t) { Layer = v.GameObject.Layer };
        hitch.Transform.LocalPosition = new System.Numerics.Vector3(0, VehicleHitch.Height, rear - 0.12f);
    }
}
