using System.Numerics;
using Wreckway.Engine;

/// <summary>
/// The two-axle trailer: a flat bed with low sides on a tandem axle and a drawbar that ends in the
/// coupling at the tow-ball height, hitched by a swing joint. It is put under a vehicle's "Hitch"
/// node, so the body two levels above it is the towing vehicle.
/// </summary>
public static class TrailerBuilder
{
    public const string Address = "Vehicles/Trailer";

    const float Mass = 550f, BedLength = 3.4f, BedWidth = 1.9f, BedY = 0.62f, WheelRadius = 0.33f, Track = 1.62f;
    const float AxleSpacing = 0.9f, Drawbar = 1.5f;
    static readonly Color Steel = Color.Hex("#5B6470"), Deck = Color.Hex("#9A7451"), Side = Color.Hex("#D7D3CB"), Lamp = Color.Hex("#D7263D");

    /// <summary>The coupling point in the trailer's own space (its front, at the tow-ball height).</summary>
    public static Vector3 Coupling => new(0, VehicleTemplateBuilder.HitchHeight, BedLength / 2 + Drawbar);

    public static GameObject Build()
    {
        GameLayers.Define();
        var root = GameObject.CreateTemplate("Trailer");
        root.Layer = GameLayers.Car;
        var t = root.Transform;

        var mb = new MeshBuilder();
        mb.Append(Primitives.Box(new Vector3(BedWidth, 0.08f, BedLength), Deck), Matrix4x4.CreateTranslation(0, BedY, 0));
        mb.Append(Primitives.Box(new Vector3(BedWidth - 0.3f, 0.14f, BedLength - 0.2f), Steel), Matrix4x4.CreateTranslation(0, BedY - 0.11f, 0));
        foreach (int s in new[] { -1, 1 })
        {
            mb.Append(Primitives.Box(new Vector3(0.05f, 0.32f, BedLength), Side), Matrix4x4.CreateTranslation(s * (BedWidth / 2 - 0.025f), BedY + 0.2f, 0));
            // Mudguards over the tandem wheels.
            mb.Append(Primitives.Box(new Vector3(0.3f, 0.05f, AxleSpacing + WheelRadius * 2 + 0.1f), Steel), Matrix4x4.CreateTranslation(s * Track / 2, BedY + 0.06f, 0));
            mb.Append(Primitives.Box(new Vector3(0.12f, 0.06f, 0.04f), Lamp), Matrix4x4.CreateTranslation(s * (BedWidth / 2 - 0.15f), BedY - 0.02f, -BedLength / 2 - 0.02f));
        }
        mb.Append(Primitives.Box(new Vector3(BedWidth, 0.32f, 0.05f), Side), Matrix4x4.CreateTranslation(0, BedY + 0.2f, BedLength / 2 - 0.025f));
        mb.Append(Primitives.Box(new Vector3(BedWidth, 0.32f, 0.05f), Side), Matrix4x4.CreateTranslation(0, BedY + 0.2f, -BedLength / 2 + 0.025f));
        // The A-frame drawbar from the bed down to the coupling.
        var c = Coupling;
        foreach (int s in new[] { -1, 1 })
        {
            var from = new Vector3(s * 0.6f, BedY - 0.12f, BedLength / 2);
            var to = c + new Vector3(0, 0.02f, -0.12f);
            var mid = (from + to) / 2;
            var dir = to - from;
            var rot = Quat.LookRotation(Vector3.Normalize(dir));
            mb.Append(Primitives.Box(new Vector3(0.08f, 0.08f, dir.Length()), Steel), Matrix4x4.CreateFromQuaternion(rot) * Matrix4x4.CreateTranslation(mid));
        }
        mb.Append(Primitives.Box(new Vector3(0.12f, 0.1f, 0.22f), Color.Hex("#2A2B2F")), Matrix4x4.CreateTranslation(c + new Vector3(0, 0.04f, -0.05f)));
        var r = root.AddComponent<MeshRenderer>();
        r.Mesh = mb.ToMesh("Trailer");
        r.Material = VehicleModelBuilder.Matte;

        var rb = root.AddComponent<Rigidbody>();
        rb.Mass = Mass;
        rb.AngularDrag = 0.3f;
        rb.CenterOfMass = new Vector3(0, BedY - 0.1f, 0.15f); // a little ahead of the axles: the drawbar carries some weight
        var bed = root.AddComponent<BoxCollider>();
        bed.Size = new Vector3(BedWidth, 0.5f, BedLength);
        bed.Center = new Vector3(0, BedY + 0.1f, 0);
        var bar = root.AddComponent<BoxCollider>();
        bar.Size = new Vector3(0.3f, 0.12f, Drawbar - 0.3f);
        bar.Center = new Vector3(0, (BedY + c.Y) / 2 - 0.05f, BedLength / 2 + (Drawbar - 0.3f) / 2);

        var joint = root.AddComponent<SwingJoint>();
        joint.Anchor = c;
        joint.Axis = Vector3.UnitZ;
        joint.SwingLimit = 75f;

        var wheels = new GameObject(VehicleDragObject.WheelsChild, t).Transform;
        var wheelMesh = new[] { Tyre(-1), Tyre(1) };
        foreach (float z in new[] { AxleSpacing / 2, -AxleSpacing / 2 })
            foreach (int s in new[] { -1, 1 })
                Wheel(wheels, s, z, wheelMesh[s < 0 ? 0 : 1]);
        root.AddComponent<VehicleDragObject>();
        return root;
    }

    static void Wheel(Transform parent, int side, float z, Mesh mesh)
    {
        const float travel = 0.2f;
        var spring = new JointSpring(16000f, 1800f, 0.5f);
        float rest = travel * 0.5f;
        var go = new GameObject(side < 0 ? "WheelL" : "WheelR", parent);
        go.Transform.LocalPosition = new Vector3(side * Track / 2, WheelRadius + rest, z);
        var w = go.AddComponent<WheelCollider>();
        w.Radius = WheelRadius;
        w.Mass = 15f;
        w.SuspensionDistance = travel;
        w.ForceAppPointDistance = 0.1f;
        w.SuspensionSpring = spring;
        w.ForwardFriction = new WheelFrictionCurve(0.3f, 1f, 0.8f, 0.75f, 1f);
        w.SidewaysFriction = new WheelFrictionCurve(0.2f, 1f, 0.5f, 0.75f, 1f);
        var visual = new GameObject("Tyre", go.Transform);
        visual.Transform.LocalPosition = new Vector3(0, -rest, 0);
        var r = visual.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = VehicleModelBuilder.Matte;
    }

    static Mesh Tyre(int side)
    {
        var b = new MeshBuilder();
        var toX = Matrix4x4.CreateRotationZ(MathF.PI / 2);
        b.Append(Primitives.Cylinder(WheelRadius, 0.2f, 18, Color.Hex("#1C1D20")), toX);
        b.Append(Primitives.Cylinder(WheelRadius * 0.6f, 0.12f, 14, Color.Hex("#B9BEC6")), toX * Matrix4x4.CreateTranslation(side * 0.05f, 0, 0));
        return b.ToMesh(side < 0 ? "TrailerTyreL" : "TrailerTyreR");
    }

    /// <summary>Hitches a new trailer to a vehicle that has a tow ball: under its "Hitch" node, the coupling on the ball.</summary>
    public static GameObject HitchTo(GameObject vehicle)
    {
        var hitch = vehicle.Transform.Find(VehicleTemplateBuilder.HitchNode)
            ?? throw new InvalidOperationException($"{vehicle.Name} has no \"{VehicleTemplateBuilder.HitchNode}\" to pull a trailer");
        var template = Engine.Current.Assets.Load<GameObject>(Address);
        var trailer = EngineObject.Instantiate(template, hitch);
        // Level with the vehicle, the coupling on the ball.
        trailer.Transform.SetLocalPositionAndRotation(-Coupling, Quaternion.Identity);
        return trailer;
    }
}
