using System.Numerics;
using Wreckway.Engine;

/// <summary>Who drives a vehicle built from a template.</summary>
public enum VehicleRole
{
    /// <summary>The player's vehicle: its controller listens to the player's shared input.</summary>
    Player,
    /// <summary>A traffic vehicle: driven along a route by <see cref="NPCVirsualInput"/>, deaf to the player's keys.</summary>
    Traffic,
    /// <summary>Pulled behind another vehicle (<see cref="VehicleDragObject"/>): no drivetrain of its own.</summary>
    Towed,
}

public static partial class VehicleTemplateBuilder
{
    /// <summary>Name of the tow-ball node at the rear of the vehicles that pull a trailer.</summary>
    public const string HitchNode = VehicleHitch.Node;

    /// <summary>Height of every tow ball above the ground (the truck's on a drop bar), so one trailer fits all.</summary>
    public const float HitchHeight = VehicleHitch.Height;

    static readonly BodyStyle[] Towing = { BodyStyle.Pickup, BodyStyle.Truck, BodyStyle.OffRoader };

    /// <summary>Ground effects, the driver's hands and feet, and the tow ball where the body style pulls a trailer.</summary>
    static void AddLivingParts(VehicleDesign d, GameObject root)
    {
        root.AddComponent<VehicleFX>();
        root.AddComponent<VehicleDriver>();
        root.AddComponent<BumperDeflector>();
        if (Array.IndexOf(Towing, d.Style) < 0) return;
        float rear = float.MaxValue;
        foreach (var p in d.Hull) rear = MathF.Min(rear, p.X);
        var hitch = new GameObject(HitchNode, root.Transform);
        hitch.Layer = GameLayers.Car;
        hitch.Transform.LocalPosition = new Vector3(0, HitchHeight, rear - 0.12f);
        var ball = hitch.AddComponent<MeshRenderer>();
        var mb = new MeshBuilder();
        mb.Append(Primitives.Box(new Vector3(0.09f, 0.09f, 0.3f), Color.Hex("#2A2B2F")), Matrix4x4.CreateTranslation(0, -0.06f, 0.08f));
        mb.Append(Primitives.Sphere(0.05f, 8, 6, Color.Hex("#B9BEC6")), Matrix4x4.Identity);
        ball.Mesh = mb.ToMesh("TowBall");
        ball.Material = VehicleModelBuilder.Chrome;
    }

    /// <summary>What slows a vehicle left to roll: its tyres' rolling resistance and the air against its frontal area.</summary>
    static void AddRollingLosses(GameObject root, VehicleData data)
    {
        foreach (var wheel in root.GetComponentsInChildren<WheelCollider>()) wheel.RollingResistance = data.rollingResistance;
        root.AddComponent<AirResistance>().DragArea = data.dragArea;
        // Sheet metal scraping along the ground grips hard and gives a little back in a hit.
        foreach (var c in root.GetComponents<BoxCollider>()) c.Material = BodyMaterial;
    }

    /// <summary>The surface of a vehicle's body: a sliding wreck scrapes to a stop, a hit rebounds a little.</summary>
    public static readonly PhysicMaterial BodyMaterial = new("CarBody", 1.1f, 0.15f);

    /// <summary>Only the player's vehicle listens to the player's input; traffic gets its route driver.</summary>
    static void AddRole(GameObject root, Vehicle vehicle, VehicleRole role)
    {
        switch (role)
        {
            case VehicleRole.Player:
                root.AddComponent<VehicleController>().vehicle = vehicle;
                break;
            case VehicleRole.Traffic:
                SetLayer(root.Transform, GameLayers.NPC);
                root.AddComponent<NPCVirsualInput>();
                break;
        }
    }

    /// <summary>A traffic vehicle: the body of its design with the dress of its trade, driven by a route.</summary>
    public static GameObject BuildTraffic(VehicleDesign d, VehicleData data)
    {
        var root = Build(d, data, VehicleRole.Traffic);
        root.Name = $"Traffic_{d.Key}";
        var model = root.Transform.GetChild(0);
        if (d.Key == TrafficDesigns.TaxiKey) TaxiSign(d, model);
        else if (d.Key == TrafficDesigns.BusKey) BusDress(d, model);
        return root;
    }

    static void TaxiSign(VehicleDesign d, Transform model)
    {
        var c = d.Cabin;
        float z = (c[1].X + c[2].X) / 2;
        var mb = new MeshBuilder();
        mb.Append(Primitives.RoundedBox(new Vector3(0.62f, 0.16f, 0.24f), 0.04f, 2, Color.Hex("#FFF3B0")), Matrix4x4.CreateTranslation(0, 0.08f, 0));
        mb.Append(Primitives.Box(new Vector3(0.5f, 0.05f, 0.245f), Color.Hex("#1E1F22")), Matrix4x4.CreateTranslation(0, 0.09f, 0));
        var sign = new GameObject("TaxiSign", model);
        sign.Transform.LocalPosition = new Vector3(0, d.RoofY, z);
        var r = sign.AddComponent<MeshRenderer>();
        r.Mesh = mb.ToMesh("TaxiSign");
        r.Material = new Material(Color.White) { Name = "TaxiSign", Emission = Color.Hex("#5A4C10"), Specular = 0.3f };
        // The chequered band along both flanks.
        var band = new MeshBuilder();
        for (int side = -1; side <= 1; side += 2)
            for (int i = 0; i < 14; i++)
                band.Append(Primitives.Box(new Vector3(0.01f, 0.06f, 0.12f), i % 2 == 0 ? Color.Hex("#1E1F22") : Color.White),
                    Matrix4x4.CreateTranslation(side * (d.HalfWidth + 0.008f), d.BeltY - 0.1f, -0.85f + i * 0.12f));
        Plain(model, "Chequers", band.ToMesh("Chequers"));
    }

    static void BusDress(VehicleDesign d, Transform model)
    {
        var mb = new MeshBuilder();
        // A stripe under the windows and a lit destination board over the windscreen.
        for (int side = -1; side <= 1; side += 2)
            mb.Append(Primitives.Box(new Vector3(0.012f, 0.14f, d.Length - 0.4f), Color.Hex("#F2C230")),
                Matrix4x4.CreateTranslation(side * (d.HalfWidth + 0.008f), d.BeltY - 0.12f, 0));
        Plain(model, "BusStripe", mb.ToMesh("BusStripe"));
        var board = new GameObject("DestinationBoard", model);
        board.Transform.LocalPosition = new Vector3(0, d.RoofY - 0.22f, d.HalfLength - 0.04f);
        var r = board.AddComponent<MeshRenderer>();
        r.Mesh = Primitives.Box(new Vector3(d.Width * 0.7f, 0.24f, 0.05f), Color.Hex("#2A2B2F"));
        r.Material = new Material(Color.White) { Name = "Board", Emission = Color.Hex("#E08A1E"), Specular = 0.2f };
    }

    static void Plain(Transform parent, string name, Mesh mesh)
    {
        var go = new GameObject(name, parent);
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = VehicleModelBuilder.Matte;
    }
}
