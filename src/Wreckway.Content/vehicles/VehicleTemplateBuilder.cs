/*
 * Assembles a vehicle as a tree of game objects, measuring its colliders, wheels and emitters from
 * the design's profile points, whose X is the position along the car and Y the height. Build makes
 * the root and model first, then hangs physics on them in a set order: doors need the car's rigid
 * body, rolling losses search for finished wheels and box colliders, and the role comes last
 * because traffic relayers the whole tree. BuildShowroom is a separate, lighter path that shares
 * the model, wheel meshes, wheel places and driver but takes no tuning record.
 */
using System.Numerics;
using Wreckway.Engine;

/// <summary>
/// Builds a vehicle's drivable template from its design and its tuning record: a root with the rigid
/// body, body colliders and <see cref="Vehicle"/>; the model as child 0; two axles of physics wheels
/// whose children are the visual wheels; hinged doors; kinematic window panes; the exhaust smoke
/// "烟雾", the wreck smoke, "Audio", the driver "Human" and the sweep segments of crash detection.
/// </summary>
public static partial class VehicleTemplateBuilder
{
    public static class Names
    {
        public const string Wheels = "Wheels", Audio = "Audio", Human = "Human", WreckSmoke = "WreckSmoke", CrashRays = "CrashRays";
        /// <summary>
        /// The order matters: WheelPlace takes even indices as left and the first two as front, and
        /// Build pairs 0 with 1 and 2 with 3 as axles.
        /// </summary>
        public static readonly string[] WheelNodes = { "WheelFL", "WheelFR", "WheelRL", "WheelRR" };
        public static string RayStart(int i) => $"Ray{i}_0";
        public static string RayEnd(int i) => $"Ray{i}_1";
    }

    /// <summary>The drivable template of a vehicle.</summary>
    public static GameObject Build(VehicleDesign d, VehicleData data, VehicleRole role = VehicleRole.Player)
    {
        GameLayers.Define();
        var root = GameObject.CreateTemplate($"Vehicle_{d.Index}");
        root.Layer = GameLayers.Car;
        var t = root.Transform;

        // Child 0: the model.
        var model = VehicleModelBuilder.Build(d, t);
        // This walk covers the doors and panes, which are found under the model and get colliders
        // later; nodes added to the root afterwards lie outside it.
        SetLayer(model.Transform, GameLayers.Car);

        var rb = root.AddComponent<Rigidbody>();
        rb.Mass = data.mass;
        rb.AngularDrag = 0.3f;
        rb.CollisionDetectionMode = CollisionDetectionMode.Continuous;
        AddBodyColliders(root, d);

        var vehicle = root.AddComponent<Vehicle>();
        vehicle.data = data;
        vehicle.maxTorque = data.maxTorque;
        // A zero or negative top speed in the record means 100.
        vehicle.maxSpeed = data.maxSpeed > 0 ? data.maxSpeed : 100f;
        vehicle.accelerationDamping = data.accelerationDamping;
        vehicle.deAccelerationDamping = data.deAccelerationDamping;
        // Steering is held between 5 and 40 degrees, so a record of 55 gives 40 and one of 0 still
        // steers by 5.
        vehicle.maxSteerAngle = Mathf.Clamp(data.maxSteerAngle, 5f, 40f);

        var wheels = new GameObject(Names.Wheels, t).Transform;
        var w = new WheelCollider[4];
        for (int i = 0; i < 4; i++) w[i] = Wheel(d, data.wheelData, wheels, i);
        // Only the front axle steers. Drive is chosen per axle by the design, so both can be
        // driven at once.
        vehicle.axleInfos.Add(new AxleInfo { leftWheel = w[0], rightWheel = w[1], motor = d.FrontDrive, steering = true, antiRollBar = true, AntiRollStiffness = data.crash.antiRoll });
        vehicle.axleInfos.Add(new AxleInfo { leftWheel = w[2], rightWheel = w[3], motor = d.RearDrive, steering = false, antiRollBar = true, AntiRollStiffness = data.crash.antiRoll });

        Doors(model.Transform, rb, data.crash);
        Panes(model.Transform, data.crash);

        Exhaust(d, t);
        WreckSmoke(d, t);
        new GameObject(Names.Audio, t);
        VehicleModelBuilder.BuildDriver(d, t);
        ViewPoints(d, t);
        VehicleCrashRig.Build(d, data, root, model, vehicle);

        AddLivingParts(d, root);
        // Finds the wheels and the root's box colliders by searching, so it must follow the steps
        // that create them; a collider added to the root later would miss the body material.
        AddRollingLosses(root, data);
        // For traffic this overwrites the layer of the whole tree, so nodes added after it would
        // keep their own. A towed vehicle gets no component here.
        AddRole(root, vehicle, role);
        return root;
    }

    /// <summary>Where the bonnet and cockpit views sit: above the front of the bonnet, and at the driver's eyes just ahead of the head.</summary>
    static void ViewPoints(VehicleDesign d, Transform root)
    {
        // Takes the highest hull point at or ahead of the front end of the door span; with no such
        // point the height falls back to 0.
        float front = d.DoorSpan.Y, top = 0f;
        foreach (var p in d.Hull)
            if (p.X >= front) top = MathF.Max(top, p.Y);
        var bonnet = new GameObject(VehicleViewPoints.Bonnet, root).Transform;
        // The view sits 0.35 ahead of the doors but at least 0.4 short of the nose: with half
        // length 2.1, a front of 0.9 gives 1.25, while 1.5 gives 1.7 instead of 1.85.
        bonnet.LocalPosition = new Vector3(0f, top + 0.32f, MathF.Min(front + 0.35f, d.HalfLength - 0.4f));
        var seat = VehicleModelBuilder.DriverSeat(d);
        var eyes = new GameObject(VehicleViewPoints.Cockpit, root).Transform;
        eyes.LocalPosition = seat + new Vector3(0f, 0.9f, 0.16f);
    }

    /// <summary>The showroom model: the same body and wheels, with no physics and no driving parts.</summary>
    public static GameObject BuildShowroom(VehicleDesign d)
    {
        var root = GameObject.CreateTemplate($"Showroom_{d.Index}");
        var t = root.Transform;
        VehicleModelBuilder.Build(d, t);
        for (int i = 0; i < 4; i++)
        {
            var (x, z, side) = WheelPlace(d, i);
            var go = new GameObject(Names.WheelNodes[i], t);
            // With no suspension to settle, the wheel centre goes straight to its radius, so the
            // tyre touches height 0.
            go.Transform.LocalPosition = new Vector3(x, d.WheelRadius, z);
            var r = go.AddComponent<MeshRenderer>();
            r.Mesh = VehicleModelBuilder.WheelMesh(d, side);
            r.Material = VehicleModelBuilder.Matte;
        }
        VehicleModelBuilder.BuildDriver(d, t);
        return root;
    }

    /// <summary>
    /// Sets the node and then its descendants by recursion, replacing whatever layers they had.
    /// </summary>
    static void SetLayer(Transform t, int layer)
    {
        t.GameObject.Layer = layer;
        for (int i = 0; i < t.ChildCount; i++) SetLayer(t.GetChild(i), layer);
    }

    /// <summary>
    /// Puts up to three boxes on the root itself, where AddRollingLosses looks for them. The hull
    /// needs at least one point, or the extreme starting values end up in the box size.
    /// </summary>
    static void AddBodyColliders(GameObject root, VehicleDesign d)
    {
        float sill = d.SillY, belt = d.BeltY, roof = d.RoofY;
        float front = float.MinValue, rear = float.MaxValue;
        foreach (var p in d.Hull) { front = MathF.Max(front, p.X); rear = MathF.Min(rear, p.X); }
        var hull = root.AddComponent<BoxCollider>();
        hull.Size = new Vector3(d.Width, belt - sill, front - rear);
        hull.Center = new Vector3(0, (sill + belt) / 2, (front + rear) / 2);
        var c = d.Cabin;
        // Cabin points 1 and 2 bound the roof, front and rear, and each end is pulled in by 0.1. A
        // roof from -0.7 to 0.5 gives a box from -0.6 to 0.4; a roof of 0.4 or shorter gets no
        // box.
        float cz0 = c[2].X + 0.1f, cz1 = c[1].X - 0.1f;
        if (cz1 > cz0 + 0.2f)
        {
            var cabin = root.AddComponent<BoxCollider>();
            cabin.Size = new Vector3(d.Width * d.CabinWidth - 0.12f, roof - belt - 0.04f, cz1 - cz0);
            // Lowering the centre by 0.02 matches the 0.04 taken off the height: the box starts
            // exactly at the belt and ends 0.04 under the roof.
            cabin.Center = new Vector3(0, (belt + roof) / 2 - 0.02f, (cz0 + cz1) / 2);
        }
        if (d.Style == BodyStyle.Truck)
        {
            // The load box runs from just behind the last cabin point used here to just inside the
            // tail, and from height 1.3 to 3.05.
            float boxFront = c[3].X - 0.12f, boxRear = rear + 0.05f;
            var box = root.AddComponent<BoxCollider>();
            box.Size = new Vector3(d.Width, 1.75f, boxFront - boxRear);
            box.Center = new Vector3(0, 1.3f + 0.875f, (boxFront + boxRear) / 2);
        }
    }

    /// <summary>
    /// Index 3, for example, gives side 1, x at plus half the track and the rear axle; index 2 is
    /// its mirror at side -1.
    /// </summary>
    static (float x, float z, int side) WheelPlace(VehicleDesign d, int i)
    {
        int side = i % 2 == 0 ? -1 : 1;
        float z = i < 2 ? d.FrontAxleZ : d.RearAxleZ;
        return (side * d.Track / 2, z, side);
    }

    static WheelCollider Wheel(VehicleDesign d, WheelData data, Transform parent, int i)
    {
        var (x, z, side) = WheelPlace(d, i);
        var go = new GameObject(Names.WheelNodes[i], parent);
        var spring = data.suspensionSpring;
        // How far the wheel hangs below its mount at rest. A target of 0.4 with 0.2 of travel
        // gives 0.6 * 0.2 = 0.12; with radius 0.35 the collider centre is mounted at 0.47, and the
        // wheel hangs back down to 0.35, just touching the ground.
        float rest = (1f - Mathf.Clamp01(spring.TargetPosition)) * data.suspensionDistance;
        go.Transform.LocalPosition = new Vector3(x, data.radius + rest - data.center.Y, z);
        var wheel = go.AddComponent<WheelCollider>();
        wheel.Radius = data.radius;
        wheel.Mass = data.mass;
        wheel.WheelDampingRate = data.wheelDampingRate;
        wheel.SuspensionDistance = data.suspensionDistance;
        wheel.ForceAppPointDistance = data.forceAppPointDistance;
        wheel.Center = data.center;
        wheel.SuspensionSpring = new JointSpring(spring.Spring, spring.Damper, spring.TargetPosition);
        wheel.ForwardFriction = Curve(data.forwardFriction);
        wheel.SidewaysFriction = Curve(data.sideWaysFriction);

        var visual = new GameObject("Tyre", go.Transform);
        var r = visual.AddComponent<MeshRenderer>();
        // The visible tyre comes from the design while the collider's radius comes from the tuning
        // record, so changing one does not resize the other.
        r.Mesh = VehicleModelBuilder.WheelMesh(d, side);
        r.Material = VehicleModelBuilder.Matte;
        visual.Transform.LocalPosition = new Vector3(0, -rest, 0);
        return wheel;
    }

    static WheelFrictionCurve Curve(FrictionCurve c) => new(c.ExtremumSlip, c.ExtremumValue, c.AsymptoteSlip, c.AsymptoteValue, c.Stiffness);

    /// <summary>The doors swing on their front edges; their authored limits are how far they may open once freed.</summary>
    static void Doors(Transform model, Rigidbody car, VehicleCrashData crash)
    {
        foreach (var (name, side) in new[] { (VehicleModelBuilder.Names.LGate, -1), (VehicleModelBuilder.Names.RGate, 1) })
        {
            // Both door nodes must exist and carry a skinned mesh; the ! operators check nothing
            // at run time, so a missing one fails here.
            var door = model.Find(name)!.GameObject;
            var mesh = door.GetComponent<SkinnedMeshRenderer>()!.SharedMesh!;
            var b = mesh.Bounds;
            var body = door.AddComponent<Rigidbody>();
            body.Mass = crash.doorMass;
            body.AngularDrag = 0.5f;
            var box = door.AddComponent<BoxCollider>();
            box.Size = new Vector3(0.05f, b.Size.Y, b.Size.Z);
            // Shifts the 0.05 thick box by half its thickness, so it reaches outward from the
            // door's own plane: -0.05 to 0 on the left, 0 to 0.05 on the right.
            box.Center = new Vector3(side * 0.025f, b.Center.Y, b.Center.Z);
            var hinge = door.AddComponent<HingeJoint>();
            hinge.ConnectedBody = car;
            // The hinge line passes through the door node's origin, so that origin has to lie on
            // the front edge.
            hinge.Anchor = new Vector3(0, b.Center.Y, 0);
            hinge.Axis = Vector3.UnitY;
            hinge.UseLimits = true;
            float open = crash.doorOpenAngle;
            // The ranges mirror each other: an opening angle of 60 allows 0 to 60 on the left and
            // -60 to 0 on the right.
            hinge.Limits = side < 0 ? new JointLimits(0f, open) : new JointLimits(-open, 0f);
        }
    }

    /// <summary>
    /// Gives every child of the windows node a body, so each must have a mesh. Being kinematic, a
    /// pane follows its transform and ignores forces until that flag is cleared.
    /// </summary>
    static void Panes(Transform model, VehicleCrashData crash)
    {
        var windows = model.Find(VehicleModelBuilder.Names.Windows)!;
        for (int i = 0; i < windows.ChildCount; i++)
        {
            var pane = windows.GetChild(i).GameObject;
            var b = pane.GetComponent<MeshRenderer>()!.Mesh!.Bounds;
            var body = pane.AddComponent<Rigidbody>();
            body.Mass = crash.paneMass;
            body.IsKinematic = true;
            var box = pane.AddComponent<BoxCollider>();
            // Keeps each side at least 0.02, so a flat pane still has a box with volume.
            box.Size = Vector3.Max(b.Size, new Vector3(0.02f));
            box.Center = b.Center;
        }
    }

    static void Exhaust(VehicleDesign d, Transform root)
    {
        float rear = float.MaxValue;
        foreach (var p in d.Hull) rear = MathF.Min(rear, p.X);
        var go = new GameObject(Vehicle.SmokeChild, root);
        go.Transform.LocalPosition = new Vector3(-d.HalfWidth * 0.55f, d.SillY + 0.02f, rear - 0.15f);
        // Turns the node's forward axis to the rear, tilted 20 degrees above level.
        go.Transform.LocalRotation = Quat.Euler(-160f, 0, 0);
        var ps = go.AddComponent<ParticleSystem>();
        ps.StartLifetime = new Vector2(0.6f, 1.1f);
        ps.StartSpeed = new Vector2(0.4f, 0.9f);
        ps.StartSize = new Vector2(0.12f, 0.2f);
        ps.SizeOverLifetime = new Vector2(1f, 3f);
        ps.StartColor = new Color(0.75f, 0.75f, 0.75f, 0.35f);
        ps.StartColor2 = new Color(0.6f, 0.6f, 0.62f, 0.25f);
        ps.ColorOverLifetime = new Gradient((0f, Color.White), (1f, Color.White.WithAlpha(0f)));
        ps.EmissionRate = 12f;
        ps.ShapeAngle = 12f;
        // Negative gravity makes the smoke drift upward.
        ps.GravityModifier = -0.05f;
    }

    static void WreckSmoke(VehicleDesign d, Transform root)
    {
        float front = float.MinValue;
        foreach (var p in d.Hull) front = MathF.Max(front, p.X);
        var go = new GameObject(Names.WreckSmoke, root);
        // Halfway between the foremost cabin point and the nose: 0.9 and 2.1 give 1.5.
        go.Transform.LocalPosition = new Vector3(0, d.BeltY, (d.Cabin[0].X + front) / 2);
        var ps = go.AddComponent<ParticleSystem>();
        // Out of the engine bay in every direction and up on its own heat, whichever way up the wreck lies.
        ps.Shape = ParticleShape.Sphere;
        ps.ShapeRadius = 0.35f;
        ps.StartLifetime = new Vector2(2.2f, 3.4f);
        ps.StartSpeed = new Vector2(0.2f, 0.6f);
        ps.StartSize = new Vector2(0.45f, 0.8f);
        ps.SizeOverLifetime = new Vector2(1f, 4.5f);
        ps.StartColor = new Color(0.16f, 0.16f, 0.18f, 0.75f);
        ps.StartColor2 = new Color(0.34f, 0.34f, 0.36f, 0.55f);
        // Opacity climbs from 0.6 to full at 15% of a puff's life, then fades to nothing, so puffs
        // neither pop in nor vanish abruptly.
        ps.ColorOverLifetime = new Gradient((0f, Color.White.WithAlpha(0.6f)), (0.15f, Color.White), (1f, Color.White.WithAlpha(0f)));
        ps.GravityModifier = -0.16f;
        ps.Drag = 0.4f;
        ps.EmissionRate = 16f;
        // The template keeps this node switched off, so a vehicle does not smoke until something
        // activates it.
        go.SetActive(false);
    }
}
