using System.Numerics;
using Wreckway.Engine;

/// <summary>
/// Builds the visible model of a vehicle from its design: the painted body with its cut wheel
/// arches, bonnet, front bumper and doors as blend-shape meshes (dents at the crash-area indices),
/// cabin pillars and roof over an interior, glass panes, lights, the steering wheel and pedals,
/// and the nine crash-area markers.
/// </summary>
public static class VehicleModelBuilder
{
    /// <summary>Names of the parts other components look up.</summary>
    public static class Names
    {
        public const string Body = "body", EngineRaft = "engineRaft", ProtectLan = "protectLan", LGate = "lGate", RGate = "rGate";
        public const string Windows = "Windows", Steering = "Steering", FeetIK = "FeetIK", HandIK = "HandIK", CrashPoints = "CrashPoints";
        public static readonly string[] CrashAreas = { "U", "FL", "F", "FR", "L", "R", "BL", "B", "BR" };
    }

    public static readonly Material Paint = new(Color.White) { Name = "Paint", Specular = 0.55f };
    public static readonly Material Matte = new(Color.White) { Name = "Matte", Specular = 0.08f };
    public static readonly Material Chrome = new(Color.White) { Name = "Chrome", Specular = 0.9f };
    public static readonly Material Glass = Material.Glass(Color.Hex("#6F93AE"), 0.55f);
    public static readonly Material HeadLamp = new(Color.Hex("#FFF6DA")) { Name = "HeadLamp", Emission = Color.Hex("#FFF1C4"), Specular = 0.9f };
    public static readonly Material TailLamp = new(Color.Hex("#D7263D")) { Name = "TailLamp", Emission = Color.Hex("#8A0F1E"), Specular = 0.6f };

    static readonly Color Dark = Color.Hex("#24262B"), Seat = Color.Hex("#3A3C42"), Rubber = Color.Hex("#1C1D20"),
        Skin = Color.Hex("#E8B48E"), Shirt = Color.Hex("#3C6E9E"), Jeans = Color.Hex("#2D3A52"), Hair = Color.Hex("#3B2A20"), Steel = Color.Hex("#B9BEC6");

    /// <summary>Maps a side silhouette (profile x = z, profile y = y, extruded along profile z) onto the vehicle's axes.</summary>
    static Matrix4x4 Side(float x) => new(0, 0, 1, 0, 0, 1, 0, 0, -1, 0, 0, 0, x, 0, 0, 1);

    /// <summary>Builds the model node (named by the design) under <paramref name="parent"/>.</summary>
    public static GameObject Build(VehicleDesign d, Transform parent)
    {
        var model = new GameObject(d.ModelName, parent);
        var m = model.Transform;

        var body = BodyMesh(d);
        Skinned(m, Names.Body, Dents(DentableSheet(body, 0.3f), BodyDents(d)), Paint, body);
        var bonnet = Bonnet(d);
        Skinned(m, Names.EngineRaft, Dents(DentableSheet(bonnet, 0.25f), FrontDents(d)), Paint, bonnet);
        var bumper = FrontBumper(d);
        Skinned(m, Names.ProtectLan, Dents(DentableSheet(bumper, 0.25f), FrontDents(d)), Matte, bumper);
        Door(d, m, Names.LGate, -1);
        Door(d, m, Names.RGate, +1);

        Plain(m, "Trim", TrimMesh(d), Matte);
        Plain(m, "Interior", InteriorMesh(d), Matte);
        Plain(m, "HeadLights", Lamps(d, front: true), HeadLamp);
        Plain(m, "TailLights", Lamps(d, front: false), TailLamp);

        var windows = new GameObject(Names.Windows, m).Transform;
        foreach (var (name, mesh, centre, rotation) in Panes(d))
            Plain(windows, name, mesh, Glass).Transform.SetLocalPositionAndRotation(centre, rotation);

        SteeringAndPedals(d, m);
        CrashMarkers(d, m);
        return model;
    }

    // ---------- meshes ----------

    /// <summary>A bendable part: its dense mesh with the dents, and the plain one it was made from, drawn until the first dent.</summary>
    static GameObject Skinned(Transform parent, string name, Mesh mesh, Material material, Mesh intact)
    {
        var go = new GameObject(name, parent);
        var r = go.AddComponent<SkinnedMeshRenderer>();
        r.SharedMesh = mesh;
        r.IntactMesh = intact;
        r.Material = material;
        return go;
    }

    static GameObject Plain(Transform parent, string name, Mesh mesh, Material material)
    {
        var go = new GameObject(name, parent);
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = material;
        return go;
    }

    /// <summary>The hull outline closed along the bottom with the wheel arches cut in.</summary>
    public static List<Vector2> HullOutline(VehicleDesign d)
    {
        var outline = new List<Vector2>(d.Hull);
        float sill = d.SillY;
        float archR = d.WheelRadius + 0.07f;
        // Front to rear along the bottom: the front arch comes first.
        var bottom = new List<Vector2>();
        foreach (var axleZ in new[] { d.FrontAxleZ, d.RearAxleZ })
        {
            const int steps = 8;
            for (int i = 0; i <= steps; i++)
            {
                float a = MathF.PI * i / steps; // 0 at the front edge of the arch, pi at the rear
                float z = axleZ + archR * MathF.Cos(a);
                float y = MathF.Max(sill, d.WheelRadius + archR * MathF.Sin(a) - 0.02f);
                bottom.Add(new Vector2(z, y));
            }
        }
        outline.AddRange(bottom);
        return outline;
    }

    static Mesh BodyMesh(VehicleDesign d)
    {
        var b = new MeshBuilder();
        float hw = d.HalfWidth;
        var hull = HullOutline(d);
        b.Append(Primitives.Extrude(hull, d.Width, d.Paint), Side(0));

        // Cabin: roof and pillars over an open greenhouse.
        var c = d.Cabin;
        float cw = d.Width * d.CabinWidth, chw = cw / 2f;
        var roof = new[] { c[1] + new Vector2(0.02f, -0.07f), c[1], c[2], c[2] + new Vector2(-0.02f, -0.07f) };
        b.Append(Primitives.Extrude(roof, cw, d.Paint), Side(0));
        foreach (float sx in new[] { -1f, 1f })
        {
            float x = sx * (chw - 0.04f);
            b.Append(Beam(c[0], c[1], 0.09f, 0.08f, d.Paint), Side(x));
            b.Append(Beam(c[3], c[2], d.Style is BodyStyle.Van or BodyStyle.Truck or BodyStyle.Suv or BodyStyle.OffRoader ? 0.12f : 0.26f, 0.08f, d.Paint), Side(x));
            // B-pillar at the rear of the front door.
            float bz = d.DoorSpan.X;
            var bottom = new Vector2(bz, d.BeltY - 0.01f);
            var top = new Vector2(bz, RoofAt(d, bz) - 0.02f);
            if (bz > c[3].X + 0.1f && bz < c[0].X - 0.1f) b.Append(Beam(bottom, top, 0.08f, 0.08f, d.Paint), Side(x));
        }

        // Rear bumper and sills in trim colour.
        b.Append(Primitives.RoundedBox(new Vector3(d.Width + 0.04f, 0.2f, 0.2f), 0.06f, 2, d.Trim),
            Matrix4x4.CreateTranslation(0, d.SillY + 0.16f, -d.HalfLength + 0.02f));

        switch (d.Style)
        {
            case BodyStyle.Pickup:
                // Open bed: a dark floor sunk into the rear deck and the rails around it.
                float bedFront = d.Cabin[3].X - 0.08f, bedRear = -d.HalfLength + 0.1f;
                float deck = 1.12f;
                b.Append(Primitives.Box(new Vector3(d.Width - 0.16f, 0.02f, bedFront - bedRear), Dark),
                    Matrix4x4.CreateTranslation(0, deck + 0.011f, (bedFront + bedRear) / 2));
                b.Append(Primitives.Box(new Vector3(d.Width, 0.06f, 0.08f), d.Paint), Matrix4x4.CreateTranslation(0, deck + 0.03f, bedRear));
                break;
            case BodyStyle.Truck:
                float boxFront = d.Cabin[3].X - 0.12f, boxRear = -d.HalfLength + 0.05f;
                b.Append(Primitives.RoundedBox(new Vector3(d.Width + 0.02f, 1.75f, boxFront - boxRear), 0.05f, 1, Color.Hex("#D9DBDE")),
                    Matrix4x4.CreateTranslation(0, 1.3f + 0.875f, (boxFront + boxRear) / 2));
                // A stripe along the box.
                b.Append(Primitives.Box(new Vector3(d.Width + 0.04f, 0.22f, boxFront - boxRear - 0.3f), d.Paint),
                    Matrix4x4.CreateTranslation(0, 2.35f, (boxFront + boxRear) / 2));
                break;
            case BodyStyle.OffRoader:
                // Spare wheel on the tailgate and a roof rack.
                var spare = WheelMesh(d, 1);
                b.Append(spare, Matrix4x4.CreateRotationY(MathF.PI / 2) * Matrix4x4.CreateTranslation(0, 1.15f, -d.HalfLength - d.TyreWidth / 2 - 0.02f));
                AddRack(b, d);
                break;
            case BodyStyle.Suv:
                AddRack(b, d);
                break;
            case BodyStyle.Sports:
                // Rear wing.
                b.Append(Primitives.Box(new Vector3(d.Width * 0.9f, 0.04f, 0.28f), d.Trim), Matrix4x4.CreateTranslation(0, 1.0f, -d.HalfLength + 0.25f));
                foreach (float sx in new[] { -0.6f, 0.6f })
                    b.Append(Primitives.Box(new Vector3(0.05f, 0.2f, 0.12f), d.Trim), Matrix4x4.CreateTranslation(sx, 0.9f, -d.HalfLength + 0.25f));
                break;
        }
        return b.ToMesh(Names.Body);
    }

    static void AddRack(MeshBuilder b, VehicleDesign d)
    {
        float roof = d.RoofY;
        float z0 = d.Cabin[2].X + 0.15f, z1 = d.Cabin[1].X - 0.15f;
        foreach (float sx in new[] { -1f, 1f })
            b.Append(Primitives.Box(new Vector3(0.05f, 0.05f, z1 - z0), d.Trim),
                Matrix4x4.CreateTranslation(sx * d.Width * d.CabinWidth * 0.42f, roof + 0.06f, (z0 + z1) / 2));
        for (int i = 0; i < 3; i++)
            b.Append(Primitives.Box(new Vector3(d.Width * d.CabinWidth * 0.86f, 0.035f, 0.05f), d.Trim),
                Matrix4x4.CreateTranslation(0, roof + 0.09f, z0 + (z1 - z0) * (0.15f + 0.35f * i)));
    }

    /// <summary>Roof height of the cabin silhouette at z (between the roof's two corners, or along the screens).</summary>
    static float RoofAt(VehicleDesign d, float z)
    {
        var c = d.Cabin;
        if (z >= c[1].X) return Mathf.Lerp(c[1].Y, c[0].Y, (z - c[1].X) / MathF.Max(0.01f, c[0].X - c[1].X));
        if (z <= c[2].X) return Mathf.Lerp(c[2].Y, c[3].Y, (c[2].X - z) / MathF.Max(0.01f, c[2].X - c[3].X));
        return Mathf.Lerp(c[2].Y, c[1].Y, (z - c[2].X) / MathF.Max(0.01f, c[1].X - c[2].X));
    }

    /// <summary>A straight bar of a profile between two side points, with a given thickness and width across.</summary>
    static Mesh Beam(Vector2 a, Vector2 b, float thickness, float across, Color color)
    {
        var dir = Vec.Normalized(new Vector3(b - a, 0));
        var n = new Vector2(-dir.Y, dir.X) * (thickness / 2);
        var quad = new[] { a - n, b - n, b + n, a + n };
        return Primitives.Extrude(quad, across, color);
    }

    static Mesh Bonnet(VehicleDesign d)
    {
        // A thin lid over the front of the hull, from the screen base to the nose.
        var front = FrontTop(d, out var screenBase);
        var lid = new[]
        {
            new Vector2(screenBase.X - 0.02f, screenBase.Y - 0.02f), new Vector2(front.X, front.Y - 0.02f),
            new Vector2(front.X + 0.01f, front.Y + 0.025f), new Vector2(screenBase.X - 0.02f, screenBase.Y + 0.025f),
        };
        var b = new MeshBuilder();
        b.Append(Primitives.Extrude(lid, d.Width - 0.1f, d.Paint), Side(0));
        // The grille below the nose.
        b.Append(Primitives.Box(new Vector3(d.Width * 0.5f, 0.14f, 0.04f), Dark), Matrix4x4.CreateTranslation(0, front.Y - 0.14f, FrontZ(d) + 0.005f));
        return b.ToMesh(Names.EngineRaft);
    }

    /// <summary>The nose corner of the bonnet and the screen base, read from the hull silhouette.</summary>
    static Vector2 FrontTop(VehicleDesign d, out Vector2 screenBase)
    {
        screenBase = d.Cabin[0];
        var hull = d.Hull;
        // The nose: the hull corner in front of the screen base with the highest y ahead of it, before the front face drops.
        Vector2 nose = hull[^1];
        for (int i = 0; i < hull.Length; i++)
            if (hull[i].X > screenBase.X + 0.2f) { nose = hull[i]; break; }
        return nose;
    }

    static float FrontZ(VehicleDesign d)
    {
        float z = float.MinValue;
        foreach (var p in d.Hull) z = MathF.Max(z, p.X);
        return z;
    }

    static float RearZ(VehicleDesign d)
    {
        float z = float.MaxValue;
        foreach (var p in d.Hull) z = MathF.Min(z, p.X);
        return z;
    }

    static Mesh FrontBumper(VehicleDesign d)
    {
        float fz = FrontZ(d);
        var b = new MeshBuilder();
        b.Append(Primitives.RoundedBox(new Vector3(d.Width + 0.04f, 0.22f, 0.24f), 0.07f, 2, d.Trim),
            Matrix4x4.CreateTranslation(0, d.SillY + 0.17f, fz - 0.02f));
        // Number plate.
        b.Append(Primitives.Box(new Vector3(0.42f, 0.11f, 0.02f), Color.Hex("#EDEDE6")), Matrix4x4.CreateTranslation(0, d.SillY + 0.17f, fz + 0.105f));
        if (d.Style is BodyStyle.OffRoader or BodyStyle.Truck)
            b.Append(Primitives.Box(new Vector3(d.Width * 0.7f, 0.06f, 0.06f), Steel), Matrix4x4.CreateTranslation(0, d.SillY + 0.32f, fz + 0.1f));
        return b.ToMesh(Names.ProtectLan);
    }

    static Mesh TrimMesh(VehicleDesign d)
    {
        var b = new MeshBuilder();
        // Mirrors at the screen base.
        foreach (float sx in new[] { -1f, 1f })
        {
            var at = new Vector3(sx * (d.HalfWidth + 0.08f), d.BeltY + 0.12f, d.Cabin[0].X - 0.2f);
            b.Append(Primitives.RoundedBox(new Vector3(0.12f, 0.1f, 0.07f), 0.025f, 1, d.Paint), Matrix4x4.CreateTranslation(at));
            b.Append(Primitives.Box(new Vector3(0.1f, 0.04f, 0.04f), Dark), Matrix4x4.CreateTranslation(at - new Vector3(sx * 0.07f, 0.02f, 0)));
        }
        // Side skirts between the arches.
        float z0 = d.RearAxleZ + d.WheelRadius + 0.1f, z1 = d.FrontAxleZ - d.WheelRadius - 0.1f;
        foreach (float sx in new[] { -1f, 1f })
            b.Append(Primitives.Box(new Vector3(0.04f, 0.08f, z1 - z0), d.Trim), Matrix4x4.CreateTranslation(sx * (d.HalfWidth + 0.015f), d.SillY + 0.04f, (z0 + z1) / 2));
        // Exhaust pipe at the rear left.
        var pipe = Primitives.Cylinder(0.04f, 0.2f, 8, Steel);
        b.Append(pipe, Matrix4x4.CreateRotationX(MathF.PI / 2) * Matrix4x4.CreateTranslation(-d.HalfWidth * 0.55f, d.SillY + 0.02f, RearZ(d) - 0.04f));
        return b.ToMesh("Trim");
    }

    static Mesh InteriorMesh(VehicleDesign d)
    {
        var b = new MeshBuilder();
        float belt = d.BeltY;
        float chw = d.Width * d.CabinWidth / 2f - 0.06f;
        // Floor of the cabin at the belt line, dashboard under the screen, two seats.
        b.Append(Primitives.Box(new Vector3(chw * 2, 0.02f, d.Cabin[0].X - d.Cabin[3].X - 0.1f), Dark),
            Matrix4x4.CreateTranslation(0, belt - 0.005f, (d.Cabin[0].X + d.Cabin[3].X) / 2));
        b.Append(Primitives.RoundedBox(new Vector3(chw * 2, 0.16f, 0.3f), 0.04f, 1, Dark), Matrix4x4.CreateTranslation(0, belt + 0.08f, d.Cabin[0].X - 0.22f));
        foreach (float sx in new[] { d.Seat.X, -d.Seat.X })
        {
            b.Append(Primitives.RoundedBox(new Vector3(0.46f, 0.14f, 0.48f), 0.05f, 1, Seat), Matrix4x4.CreateTranslation(sx, d.Seat.Y + 0.05f, d.Seat.Z));
            b.Append(Primitives.RoundedBox(new Vector3(0.46f, 0.62f, 0.12f), 0.05f, 1, Seat),
                Matrix4x4.CreateRotationX(-0.22f) * Matrix4x4.CreateTranslation(sx, d.Seat.Y + 0.36f, d.Seat.Z - 0.26f));
        }
        return b.ToMesh("Interior");
    }

    static Mesh Lamps(VehicleDesign d, bool front)
    {
        var b = new MeshBuilder();
        float z = front ? FrontZ(d) : RearZ(d);
        float y = front ? FrontTop(d, out _).Y - 0.08f : d.BeltY - 0.12f;
        if (d.Style == BodyStyle.Truck && !front) y = 1.0f;
        foreach (float sx in new[] { -1f, 1f })
        {
            var size = front ? new Vector3(0.3f, 0.1f, 0.05f) : new Vector3(0.26f, 0.12f, 0.05f);
            b.Append(Primitives.RoundedBox(size, 0.02f, 1, Color.White),
                Matrix4x4.CreateTranslation(sx * (d.HalfWidth - 0.22f), y, z + (front ? -0.005f : 0.005f)));
        }
        return b.ToMesh(front ? "HeadLights" : "TailLights");
    }

    /// <summary>The four panes (screen, rear, left, right), each built around its own centre.</summary>
    static IEnumerable<(string name, Mesh mesh, Vector3 centre, Quaternion rotation)> Panes(VehicleDesign d)
    {
        var c = d.Cabin;
        float cw = d.Width * d.CabinWidth, chw = cw / 2f;
        yield return SlopedPane("Windscreen", c[0] + new Vector2(0.02f, 0.02f), c[1] + new Vector2(0.0f, -0.05f), chw - 0.07f, outward: +1);
        yield return SlopedPane("RearWindow", c[3] + new Vector2(-0.02f, 0.05f), c[2] + new Vector2(0.0f, -0.05f), chw - 0.1f, outward: -1);
        foreach (float sx in new[] { -1f, 1f })
        {
            var inset = Inset(c, 0.07f);
            var centre2 = Centroid(inset);
            for (int i = 0; i < inset.Length; i++) inset[i] -= centre2;
            var mesh = new MeshBuilder();
            mesh.Append(Primitives.Extrude(inset, 0.012f, Color.White), Side(0));
            yield return (sx < 0 ? "LeftWindow" : "RightWindow", mesh.ToMesh("SideWindow"), new Vector3(sx * (chw + 0.004f), centre2.Y, centre2.X), Quaternion.Identity);
        }
    }

    /// <summary>A pane from a to b across 2 x halfWidth, built flat in its own space (y along the slope) and turned onto it.</summary>
    static (string, Mesh, Vector3, Quaternion) SlopedPane(string name, Vector2 a, Vector2 b, float halfWidth, int outward)
    {
        var centre = (a + b) / 2;
        float length = Vector2.Distance(a, b);
        float tilt = MathF.Atan2(b.X - a.X, b.Y - a.Y);
        var mb = new MeshBuilder();
        float h = length / 2, x = halfWidth, z = 0.006f;
        var fwd = new Vector3(0, 0, outward);
        mb.FlatQuad(new(-x, -h, z * outward), new(x, -h, z * outward), new(x, h, z * outward), new(-x, h, z * outward), fwd);
        mb.FlatQuad(new(-x, -h, -z * outward), new(x, -h, -z * outward), new(x, h, -z * outward), new(-x, h, -z * outward), -fwd);
        return (name, mb.ToMesh(name), new Vector3(0, centre.Y, centre.X), Quaternion.CreateFromAxisAngle(Vector3.UnitX, tilt));
    }

    static Vector2 Centroid(IReadOnlyList<Vector2> p)
    {
        var s = Vector2.Zero;
        foreach (var v in p) s += v;
        return s / p.Count;
    }

    /// <summary>Moves each corner of a convex outline inwards by about <paramref name="by"/>.</summary>
    static Vector2[] Inset(IReadOnlyList<Vector2> p, float by)
    {
        var c = Centroid(p);
        var r = new Vector2[p.Count];
        for (int i = 0; i < p.Count; i++)
        {
            var toward = c - p[i];
            float len = toward.Length();
            r[i] = p[i] + (len > 1e-4f ? toward / len * MathF.Min(by * 1.6f, len * 0.4f) : Vector2.Zero);
        }
        return r;
    }

    static void Door(VehicleDesign d, Transform model, string name, int side)
    {
        float rear = d.DoorSpan.X, front = d.DoorSpan.Y;
        float bottom = MathF.Max(d.SillY + 0.08f, FrontArchTop(d, front)), top = d.BeltY - 0.02f;
        if (d.Style == BodyStyle.Truck) bottom = MathF.Max(bottom, 1.36f);
        var outline = new[]
        {
            new Vector2(rear - front, bottom), new Vector2(0, bottom), new Vector2(0, top - 0.05f), new Vector2(-0.05f, top), new Vector2(rear - front, top),
        };
        var mb = new MeshBuilder();
        mb.Append(Primitives.Extrude(outline, 0.05f, d.Paint), Side(0));
        // Handle.
        mb.Append(Primitives.Box(new Vector3(0.03f, 0.035f, 0.16f), Dark), Matrix4x4.CreateTranslation(side * 0.03f, top - 0.12f, rear - front + 0.2f));
        var plain = mb.ToMesh(name);
        var mesh = Dents(MeshRefine.Subdivide(plain, 0.22f), DoorDents(d, side, rear - front, (bottom + top) / 2));
        var go = Skinned(model, name, mesh, Paint, plain);
        // The door node sits on its hinge line at the front edge.
        go.Transform.LocalPosition = new Vector3(side * (d.HalfWidth + 0.02f), 0, front);
    }

    static float FrontArchTop(VehicleDesign d, float z)
    {
        float archR = d.WheelRadius + 0.07f;
        float dz = MathF.Abs(z - d.FrontAxleZ);
        return dz < archR ? d.WheelRadius + MathF.Sqrt(archR * archR - dz * dz) + 0.02f : 0f;
    }

    // ---------- dents ----------

    /// <summary>
    /// One crumple zone: metal within <see cref="Radius"/> of <see cref="Centre"/> is pushed by up to
    /// <see cref="Push"/> and, where given, folded up along <see cref="Fold"/>. The sheet buckles in
    /// sharp creases across <see cref="Across"/> (zero: the axis across the push nearest level), the
    /// deepest crease through the centre, so the dent reads as bent metal, not a smooth bowl.
    /// </summary>
    public readonly record struct Dent(Vector3 Centre, Vector3 Push, float Radius, Vector3 Fold = default, Vector3 Across = default, float Creases = 1.6f);

    /// <summary>Adds one blend shape per dent, in order. Every vertex gets its own copy first, so the dented sheet shows its facets.</summary>
    public static Mesh Dents(Mesh mesh, IReadOnlyList<Dent> dents)
    {
        mesh = Facet(mesh);
        var v = mesh.Vertices;
        for (int s = 0; s < dents.Count; s++)
        {
            var delta = new Vector3[v.Length];
            for (int i = 0; i < v.Length; i++) delta[i] = Crumple(v[i], dents[s]);
            mesh.AddBlendShape("dent" + s, delta);
        }
        return mesh;
    }

    /// <summary>How far a point of the sheet moves in a dent (a function of its position only, so no seam opens).</summary>
    public static Vector3 Crumple(Vector3 p, in Dent dent)
    {
        var off = p - dent.Centre;
        float r2 = off.LengthSquared(), rad2 = dent.Radius * dent.Radius;
        if (r2 >= rad2) return Vector3.Zero;
        float f = 1f - r2 / rad2;
        f *= f;
        float depth = dent.Push.Length();
        var push = depth > 0f ? dent.Push / depth : -Vector3.UnitY;
        var across = dent.Across != Vector3.Zero ? Vec.Normalized(dent.Across)
            : Vec.Normalized(Vector3.Cross(push, MathF.Abs(push.Y) > 0.9f ? Vector3.UnitX : Vector3.UnitY));
        var along = Vector3.Cross(push, across);
        // Creases: sharp-peaked waves across the sheet, the main one through the centre.
        float wavelength = dent.Radius / dent.Creases;
        float main = Tri(Vector3.Dot(off, across) / wavelength);
        float minor = Tri(Vector3.Dot(off, along) / (wavelength * 0.7f) + 0.13f * main);
        float crease = 0.65f * main + 0.35f * minor;
        var d = dent.Push * (f * (0.78f + 0.32f * crease));
        if (dent.Fold != Vector3.Zero) d += dent.Fold * (f * (0.45f + 0.55f * main));
        // The buckled sheet also shifts a little sideways at each crease.
        d += (along * main * 0.18f + across * minor * 0.12f) * (depth * f);
        return d;
    }

    /// <summary>A triangle wave with peaks of 1 at whole numbers and troughs of -1 half way.</summary>
    static float Tri(float x)
    {
        float t = x - MathF.Floor(x);
        return 4f * MathF.Abs(t - 0.5f) - 1f;
    }

    /// <summary>
    /// The sheet cut finely enough to crumple. Faceting gives every triangle corner a vertex of its own,
    /// so a big body (the bus) takes longer edges to stay inside a mesh's 16-bit vertex count.
    /// </summary>
    static Mesh DentableSheet(Mesh mesh, float maxEdge)
    {
        const int MaxCorners = 60000;
        var refined = MeshRefine.Subdivide(mesh, maxEdge);
        while (refined.Triangles.Length > MaxCorners && maxEdge < 8f)
        {
            maxEdge *= 1.25f;
            refined = MeshRefine.Subdivide(mesh, maxEdge);
        }
        return refined;
    }

    /// <summary>The same mesh with three vertices of its own for every triangle (flat facets when its normals are recomputed).</summary>
    static Mesh Facet(Mesh mesh)
    {
        var tris = mesh.Triangles;
        var v = mesh.Vertices;
        var n = mesh.Normals;
        var c = mesh.Colors;
        var uv = mesh.UV;
        int count = tris.Length;
        var pv = new Vector3[count];
        var pn = new Vector3[count];
        var pc = c.Length == v.Length ? new Color[count] : null;
        var puv = uv.Length == v.Length ? new Vector2[count] : null;
        var idx = new int[count];
        for (int i = 0; i < count; i++)
        {
            int k = tris[i];
            pv[i] = v[k];
            pn[i] = n.Length == v.Length ? n[k] : Vector3.UnitY;
            if (pc is not null) pc[i] = c[k];
            if (puv is not null) puv[i] = uv[k];
            idx[i] = i;
        }
        var m = new Mesh(mesh.Name);
        m.SetData(pv, pn, pc, puv, idx);
        return m;
    }

    /// <summary>Area marker positions in the model's space, in crash-area order (U, FL, F, FR, L, R, BL, B, BR).</summary>
    public static Vector3[] MarkerPositions(VehicleDesign d)
    {
        float mid = (d.SillY + d.BeltY) / 2, hw = d.HalfWidth, f = FrontZ(d), r = RearZ(d);
        float cz = (d.Cabin[1].X + d.Cabin[2].X) / 2;
        float corner = MathF.Min(0.45f, d.Length * 0.1f);
        return new[]
        {
            new Vector3(0, d.RoofY, cz),
            new Vector3(-hw, mid, f - corner), new Vector3(0, mid, f), new Vector3(hw, mid, f - corner),
            new Vector3(-hw, mid, (d.DoorSpan.X + d.DoorSpan.Y) / 2), new Vector3(hw, mid, (d.DoorSpan.X + d.DoorSpan.Y) / 2),
            new Vector3(-hw, mid, r + corner), new Vector3(0, mid, r), new Vector3(hw, mid, r + corner),
        };
    }

    /// <summary>How deep the worst of a dent goes (m).</summary>
    static float DentDepth(VehicleDesign d) => 0.17f + 0.05f * d.Width;

    static float DentRadius(VehicleDesign d) => 0.5f + 0.12f * d.Length;

    static readonly Vector3 InL = new(1, 0, 0), InR = new(-1, 0, 0), InF = new(0, 0, -1), InB = new(0, 0, 1), Up = Vector3.UnitY;

    /// <summary>The body's nine dents in blend-shape order: FL, FR, F, U, BR, BL, B, R, L.</summary>
    static Dent[] BodyDents(VehicleDesign d)
    {
        var m = MarkerPositions(d);
        float depth = DentDepth(d), rad = DentRadius(d);
        // Corners go in on the diagonal and ride up a little; the nose and tail crumple straight back;
        // the roof is pressed down; the sides cave in along a crease at the door's waist.
        Dent Corner(int area, Vector3 inward) => new(m[area], Vec.Normalized(inward) * depth * 1.1f, rad * 0.95f, Up * depth * 0.25f);
        Dent Side(int area, Vector3 inward) => new(m[area], inward * depth, rad * 1.15f, Across: Up);
        return new[]
        {
            Corner(1, InL + InF), Corner(3, InR + InF),
            new Dent(m[2], InF * depth * 1.2f, rad, Up * depth * 0.3f, Across: Vector3.UnitX),
            new Dent(m[0], -Up * depth * 1.25f, rad * 1.15f, Across: Vector3.UnitZ, Creases: 1.3f),
            Corner(8, InR + InB), Corner(6, InL + InB),
            new Dent(m[7], InB * depth * 1.1f, rad, Up * depth * 0.2f, Across: Vector3.UnitX),
            Side(5, InR), Side(4, InL),
        };
    }

    /// <summary>The dents of the front parts in blend-shape order: F, FL, FR. The bonnet is shoved back and folds up in ridges.</summary>
    static Dent[] FrontDents(VehicleDesign d)
    {
        var m = MarkerPositions(d);
        float depth = DentDepth(d), rad = DentRadius(d);
        return new[]
        {
            new Dent(m[2], InF * depth * 1.2f, rad * 1.05f, Up * depth * 0.9f, Across: Vector3.UnitZ, Creases: 2.2f),
            new Dent(m[1], Vec.Normalized(InL + InF) * depth * 1.1f, rad * 0.9f, Up * depth * 0.7f, Across: Vector3.UnitZ, Creases: 2f),
            new Dent(m[3], Vec.Normalized(InR + InF) * depth * 1.1f, rad * 0.9f, Up * depth * 0.7f, Across: Vector3.UnitZ, Creases: 2f),
        };
    }

    /// <summary>Two dents of a door, in its own space (hinge at the origin, the door running back along -z): caved in along a crease.</summary>
    static Dent[] DoorDents(VehicleDesign d, int side, float length, float midY)
    {
        float depth = DentDepth(d);
        var push = new Vector3(-side, 0, 0) * depth;
        float span = MathF.Abs(length);
        return new[]
        {
            new Dent(new Vector3(0, midY, length * 0.35f), push, span * 0.6f, Across: Up, Creases: 1.4f),
            new Dent(new Vector3(0, midY - 0.08f, length * 0.72f), push * 0.85f, span * 0.55f, Across: Up + new Vector3(0, 0, 0.4f), Creases: 1.2f),
        };
    }

    // ---------- steering, pedals, markers ----------

    static void SteeringAndPedals(VehicleDesign d, Transform model)
    {
        var seat = DriverSeat(d);
        var steering = new GameObject(Names.Steering, model).Transform;
        steering.LocalPosition = new Vector3(seat.X, seat.Y + 0.5f, seat.Z + 0.5f);
        steering.LocalRotation = Quat.Euler(-65f, 0, 0);
        var wheel = new MeshBuilder();
        const int n = 14;
        for (int i = 0; i < n; i++)
        {
            float a = MathF.Tau * i / n;
            wheel.Append(Primitives.Box(new Vector3(0.085f, 0.035f, 0.035f), Dark),
                Matrix4x4.CreateRotationY(-a - MathF.PI / 2) * Matrix4x4.CreateTranslation(MathF.Cos(a) * 0.18f, 0, MathF.Sin(a) * 0.18f));
        }
        wheel.Append(Primitives.Box(new Vector3(0.34f, 0.02f, 0.04f), Dark), Matrix4x4.Identity);
        wheel.Append(Primitives.Cylinder(0.05f, 0.05f, 8, Dark), Matrix4x4.Identity);
        var r = steering.GameObject.AddComponent<MeshRenderer>();
        r.Mesh = wheel.ToMesh("SteeringWheel");
        r.Material = Matte;
        new GameObject("L", steering).Transform.LocalPosition = new Vector3(-0.18f, 0, 0);
        new GameObject("R", steering).Transform.LocalPosition = new Vector3(0.18f, 0, 0);

        var feet = new GameObject(Names.FeetIK, model).Transform;
        feet.LocalPosition = new Vector3(seat.X, seat.Y - 0.15f, seat.Z + 0.75f);
        new GameObject("L", feet).Transform.LocalPosition = new Vector3(-0.1f, 0, 0);
        new GameObject("R", feet).Transform.LocalPosition = new Vector3(0.1f, 0, 0);
    }

    static void CrashMarkers(VehicleDesign d, Transform model)
    {
        var parent = new GameObject(Names.CrashPoints, model).Transform;
        var at = MarkerPositions(d);
        for (int i = 0; i < at.Length; i++) new GameObject(Names.CrashAreas[i], parent).Transform.LocalPosition = at[i];
    }

    // ---------- wheels and driver ----------

    /// <summary>A tyre with its rim and five spokes; the axle is x, the outer face towards <paramref name="side"/> (+1 right, -1 left).</summary>
    public static Mesh WheelMesh(VehicleDesign d, int side)
    {
        float r = d.WheelRadius, w = d.TyreWidth;
        var b = new MeshBuilder();
        var toX = Matrix4x4.CreateRotationZ(MathF.PI / 2);
        b.Append(Primitives.Cylinder(r, w, 20, Rubber), toX);
        b.Append(Primitives.Cylinder(r * 0.82f, w + 0.01f, 20, Color.Hex("#2A2B2E")), toX);
        b.Append(Primitives.Cylinder(r * 0.64f, w * 0.5f, 16, Steel), toX * Matrix4x4.CreateTranslation(side * w * 0.27f, 0, 0));
        b.Append(Primitives.Cylinder(r * 0.14f, 0.04f, 10, Color.Hex("#8E949C")), toX * Matrix4x4.CreateTranslation(side * (w * 0.52f + 0.01f), 0, 0));
        for (int i = 0; i < 5; i++)
        {
            float a = MathF.Tau * i / 5;
            b.Append(Primitives.Box(new Vector3(0.03f, r * 0.55f, r * 0.13f), Color.Hex("#D5D9DF")),
                Matrix4x4.CreateTranslation(0, r * 0.32f, 0) * Matrix4x4.CreateRotationX(a) * Matrix4x4.CreateTranslation(side * (w * 0.52f), 0, 0));
        }
        return b.ToMesh(side < 0 ? "WheelL" : "WheelR");
    }

    /// <summary>Where the driver sits: the authored seat, lowered if the head would touch the roof.</summary>
    public static Vector3 DriverSeat(VehicleDesign d) => d.Seat with { Y = MathF.Min(d.Seat.Y, d.RoofY - 1.1f) };

    /// <summary>A seated driver with two hand targets under "HandIK" and two foot targets under "FeetIK".</summary>
    public static GameObject BuildDriver(VehicleDesign d, Transform parent)
    {
        var human = new GameObject("Human", parent);
        var seat = DriverSeat(d);
        human.Transform.LocalPosition = seat;
        var b = new MeshBuilder();
        b.Append(Primitives.Capsule(0.17f, 0.62f, 10, 6, Shirt), Matrix4x4.CreateRotationX(-0.15f) * Matrix4x4.CreateTranslation(0, 0.42f, -0.1f));
        b.Append(Primitives.Sphere(0.115f, 10, 8, Skin), Matrix4x4.CreateTranslation(0, 0.86f, -0.06f));
        b.Append(Primitives.Sphere(0.12f, 10, 6, Hair), Matrix4x4.CreateScale(1f, 0.6f, 1f) * Matrix4x4.CreateTranslation(0, 0.93f, -0.08f));
        // Thighs forward, shins down to the pedals.
        foreach (float sx in new[] { -0.1f, 0.1f })
        {
            b.Append(Primitives.Capsule(0.075f, 0.5f, 8, 4, Jeans), Matrix4x4.CreateRotationX(MathF.PI / 2 - 0.1f) * Matrix4x4.CreateTranslation(sx, 0.12f, 0.2f));
            b.Append(Primitives.Capsule(0.065f, 0.45f, 8, 4, Jeans), Matrix4x4.CreateRotationX(0.5f) * Matrix4x4.CreateTranslation(sx, -0.05f, 0.55f));
            // Upper arms reaching towards the wheel.
            b.Append(Primitives.Capsule(0.055f, 0.5f, 8, 4, Shirt), Matrix4x4.CreateRotationX(1.0f) * Matrix4x4.CreateTranslation(sx * 1.9f, 0.55f, 0.15f));
        }
        var r = human.AddComponent<MeshRenderer>();
        r.Mesh = b.ToMesh("Driver");
        r.Material = Matte;

        var hands = new GameObject(Names.HandIK, human.Transform).Transform;
        var feet = new GameObject(Names.FeetIK, human.Transform).Transform;
        var handMesh = Primitives.Sphere(0.05f, 8, 6, Skin);
        foreach (var (name, x) in new[] { ("HandL", -0.18f), ("HandR", 0.18f) })
        {
            var h = new GameObject(name, hands);
            h.Transform.LocalPosition = new Vector3(x, 0.5f, 0.46f);
            var hr = h.AddComponent<MeshRenderer>();
            hr.Mesh = handMesh;
            hr.Material = Matte;
        }
        foreach (var (name, x) in new[] { ("FootL", -0.1f), ("FootR", 0.1f) })
            new GameObject(name, feet).Transform.LocalPosition = new Vector3(x, -0.15f, 0.75f);
        return human;
    }
}
