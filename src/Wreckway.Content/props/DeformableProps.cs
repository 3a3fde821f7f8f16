using System.Numerics;
using Wreckway.Engine;

/// <summary>
/// Roadside props that a car dents where it hits them: a steel crash barrier, a lamp post, a
/// wooden crate, a shipping container and a parked car. Each is a mesh, a mesh collider and a
/// <see cref="VehicleMeshDeformer"/>; the barrier, post and container stand fixed on the layer
/// "Ground" (hitting them dents the car too), the crate is loose, the parked car is a heavy body on
/// the layer "NPC".
/// </summary>
public static class DeformableProps
{
    public const string CrashBarrier = "Props/CrashBarrier", LampPost = "Props/LampPost", Crate = "Props/Crate",
        Container = "Props/Container", ParkedCar = "Props/ParkedCar";

    public static readonly string[] All = { CrashBarrier, LampPost, Crate, Container, ParkedCar };

    static readonly Material Metal = new(Color.White) { Name = "PropMetal", Specular = 0.6f };
    static readonly Material Painted = new(Color.White) { Name = "PropPaint", Specular = 0.35f };
    static readonly Material Wood = new(Color.White) { Name = "PropWood", Specular = 0.05f };

    static readonly Color Steel = Color.Hex("#B8BEC6"), PostGrey = Color.Hex("#6B7078"), Lamp = Color.Hex("#FFF4D2"),
        Plank = Color.Hex("#B98A55"), PlankDark = Color.Hex("#8E6438"), ContainerBlue = Color.Hex("#2F6E9E"), Rust = Color.Hex("#8A4B32");

    public static void Register(Engine engine)
    {
        var a = engine.Assets;
        a.RegisterTemplate(CrashBarrier, BuildBarrier);
        a.RegisterTemplate(LampPost, BuildLampPost);
        a.RegisterTemplate(Crate, BuildCrate);
        a.RegisterTemplate(Container, BuildContainer);
        a.RegisterTemplate(ParkedCar, BuildParkedCar);
    }

    /// <summary>The dentable part of a prop: its mesh drawn, the same mesh as its collider, and the deformer.</summary>
    static GameObject Dentable(string name, Transform? parent, Mesh mesh, Material material, float radius, float intensity, bool convex, int layer, Mesh? intact = null)
    {
        var go = parent is null ? GameObject.CreateTemplate(name) : new GameObject(name, parent);
        go.Layer = layer;
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = material;
        var c = go.AddComponent<MeshCollider>();
        c.Convex = convex;
        c.SetMesh(mesh.Vertices, mesh.Triangles);
        var d = go.AddComponent<VehicleMeshDeformer>();
        d.radius = radius;
        d.intensity = intensity;
        d.intactMesh = intact;
        // A car rocking on its springs against a prop touches it again and again: only a real hit dents.
        d.minSpeed = 2f;
        // Rails, posts and containers stand on their origins: dent them the way the car pushed.
        d.alongContactNormal = true;
        return go;
    }

    static void Plain(Transform parent, string name, Mesh mesh, Material material, Vector3 at, int layer, bool solid = true)
    {
        var go = new GameObject(name, parent) { Layer = layer };
        go.Transform.LocalPosition = at;
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = material;
        if (!solid) return;
        var b = mesh.Bounds;
        var box = go.AddComponent<BoxCollider>();
        box.Size = b.Size;
        box.Center = b.Center;
    }

    /// <summary>
    /// A 4 m steel W-beam rail on three posts, its face toward -z. The posts are part of the dentable
    /// mesh, so a post at a dent goes back with the rail instead of standing out through it.
    /// </summary>
    static GameObject BuildBarrier()
    {
        // The rail's section: two bulges and the flat between them, in (z, y).
        var section = new[]
        {
            new Vector2(0f, 0.50f), new Vector2(-0.07f, 0.56f), new Vector2(-0.08f, 0.62f), new Vector2(-0.03f, 0.66f), new Vector2(-0.07f, 0.70f),
            new Vector2(-0.08f, 0.76f), new Vector2(0f, 0.82f), new Vector2(0.03f, 0.82f), new Vector2(0.03f, 0.50f),
        };
        var mb = new MeshBuilder();
        mb.Append(Primitives.Extrude(section, 4f, Steel), Matrix4x4.CreateRotationY(MathF.PI / 2));
        foreach (float x in new[] { -1.7f, 0f, 1.7f })
            mb.Append(Primitives.Box(new Vector3(0.1f, 0.8f, 0.1f), PostGrey), Matrix4x4.CreateTranslation(x, 0.4f, 0.09f));
        var plainRail = mb.ToMesh("BarrierRail");
        var rail = MeshRefine.Subdivide(plainRail, 0.16f);
        // A car's nose is wider than the rail is tall: the dent spans about its width and fades out
        // along the rail, so the rail reads as bent back rather than notched.
        // The posts hold the rail within half a metre however often it is rammed.
        var root = Dentable("CrashBarrier", null, rail, Metal, 1.1f, 0.28f, convex: false, GameLayers.Ground, plainRail);
        var d = root.GetComponent<VehicleMeshDeformer>()!;
        d.falloff = 0.6f;
        d.maxDent = 0.5f;
        return root;
    }

    /// <summary>A 6 m steel lamp post with an arm and a lamp head.</summary>
    static GameObject BuildLampPost()
    {
        var plainPole = Primitives.Cylinder(0.09f, 6f, 10, PostGrey);
        var pole = MeshRefine.Subdivide(plainPole, 0.25f);
        var root = Dentable("LampPost", null, Shift(pole, new Vector3(0, 3f, 0)), Metal, 0.45f, 0.07f, convex: false, GameLayers.Ground,
            Shift(plainPole, new Vector3(0, 3f, 0)));
        Plain(root.Transform, "Base", Primitives.Cylinder(0.18f, 0.3f, 10, PostGrey), Metal, new Vector3(0, 0.15f, 0), GameLayers.Ground);
        Plain(root.Transform, "Arm", Primitives.Box(new Vector3(0.07f, 0.07f, 1.3f), PostGrey), Metal, new Vector3(0, 5.9f, 0.6f), GameLayers.Ground, solid: false);
        var head = new MeshBuilder();
        head.Append(Primitives.RoundedBox(new Vector3(0.32f, 0.12f, 0.55f), 0.04f, 1, PostGrey), Matrix4x4.Identity);
        var lampGo = new GameObject("Head", root.Transform);
        lampGo.Transform.LocalPosition = new Vector3(0, 5.86f, 1.2f);
        var hr = lampGo.AddComponent<MeshRenderer>();
        hr.Mesh = head.ToMesh("LampHead");
        hr.Material = Painted;
        var glow = new GameObject("Lamp", lampGo.Transform);
        glow.Transform.LocalPosition = new Vector3(0, -0.07f, 0);
        var gr = glow.AddComponent<MeshRenderer>();
        gr.Mesh = Primitives.Box(new Vector3(0.24f, 0.02f, 0.42f), Lamp);
        gr.Material = new Material(Lamp) { Name = "LampGlow", Emission = Color.Hex("#FFE6A8") };
        return root;
    }

    /// <summary>A loose 1 m wooden crate.</summary>
    static GameObject BuildCrate()
    {
        var mb = new MeshBuilder();
        mb.Append(Primitives.Box(new Vector3(1f, 1f, 1f), Plank), Matrix4x4.CreateTranslation(0, 0.5f, 0));
        // Darker battens round the edges.
        foreach (float y in new[] { 0.06f, 0.94f })
            foreach (float z in new[] { -0.49f, 0.49f })
                mb.Append(Primitives.Box(new Vector3(1.02f, 0.1f, 0.04f), PlankDark), Matrix4x4.CreateTranslation(0, y, z));
        var plain = mb.ToMesh("Crate");
        var mesh = MeshRefine.Subdivide(plain, 0.2f);
        var root = Dentable("Crate", null, mesh, Wood, 0.35f, 0.06f, convex: true, GameLayers.Prop, plain);
        var body = root.AddComponent<Rigidbody>();
        body.Mass = 45f;
        return root;
    }

    /// <summary>A 6 m shipping container with corrugated sides.</summary>
    static GameObject BuildContainer()
    {
        const float length = 6f, height = 2.6f, width = 2.44f;
        var mb = new MeshBuilder();
        mb.Append(Primitives.Box(new Vector3(width, height, length), ContainerBlue), Matrix4x4.CreateTranslation(0, height / 2, 0));
        // Ribs down both long sides.
        for (int i = 0; i < 15; i++)
        {
            float z = -length / 2 + 0.3f + i * (length - 0.6f) / 14f;
            foreach (float sx in new[] { -1f, 1f })
                mb.Append(Primitives.Box(new Vector3(0.05f, height - 0.2f, 0.16f), ContainerBlue), Matrix4x4.CreateTranslation(sx * (width / 2 + 0.02f), height / 2, z));
        }
        mb.Append(Primitives.Box(new Vector3(width + 0.06f, 0.12f, length + 0.04f), Rust), Matrix4x4.CreateTranslation(0, 0.06f, 0));
        var plain = mb.ToMesh("Container");
        var mesh = MeshRefine.Subdivide(plain, 0.4f);
        return Dentable("Container", null, mesh, Painted, 0.8f, 0.14f, convex: false, GameLayers.Ground, plain);
    }

    /// <summary>A parked saloon: a heavy body that is shoved and dented where it is hit.</summary>
    static GameObject BuildParkedCar()
    {
        var d = VehicleDesigns.All[1];
        var mb = new MeshBuilder();
        var paint = Color.Hex("#9BA3AB");
        mb.Append(Primitives.Extrude(VehicleModelBuilder.HullOutline(d), d.Width, paint), Side);
        var c = d.Cabin;
        mb.Append(Primitives.Extrude(c, d.Width * d.CabinWidth, Color.Hex("#3D4E5C")), Side);
        var plain = mb.ToMesh("ParkedCar");
        var body = MeshRefine.Subdivide(plain, 0.25f);
        var root = Dentable("ParkedCar", null, body, Painted, 0.6f, 0.1f, convex: true, GameLayers.NPC, plain);
        var rb = root.AddComponent<Rigidbody>();
        rb.Mass = 1250f;
        rb.Drag = 0.4f;
        rb.AngularDrag = 1.5f;
        for (int i = 0; i < 4; i++)
        {
            int side = i % 2 == 0 ? -1 : 1;
            var w = new GameObject("Wheel" + i, root.Transform) { Layer = GameLayers.NPC };
            w.Transform.LocalPosition = new Vector3(side * d.Track / 2, d.WheelRadius, i < 2 ? d.FrontAxleZ : d.RearAxleZ);
            var r = w.AddComponent<MeshRenderer>();
            r.Mesh = VehicleModelBuilder.WheelMesh(d, side);
            r.Material = VehicleModelBuilder.Matte;
        }
        return root;
    }

    /// <summary>Maps a side silhouette (profile x = z, profile y = y) onto a vehicle's axes.</summary>
    static readonly Matrix4x4 Side = new(0, 0, 1, 0, 0, 1, 0, 0, -1, 0, 0, 0, 0, 0, 0, 1);

    static Mesh Shift(Mesh m, Vector3 by)
    {
        var v = m.Vertices;
        for (int i = 0; i < v.Length; i++) v[i] += by;
        m.MarkDirty();
        return m;
    }
}
