using System.Numerics;
using UEngine;
using Wreckway.Engine;

/// <summary>
/// A scripted look at crash damage for developers (`--dev crash-tour DIR`): in a test yard each of
/// the eight vehicles is shown intact, driven into a concrete block at 50 km/h, rammed in the left
/// side by the box truck, backed into a block and rolled off a kicker ramp; after each a
/// three-quarter view close enough to judge the dents is saved into DIR as vehicle-N-intact.png,
/// vehicle-N-front.png, vehicle-N-side.png and vehicle-N-wreck.png.
/// </summary>
public static class CrashTour
{
    public static int Run(string[] args)
    {
        string dir = args.Length > 0 ? args[0] : "crash-tour";
        int i = Array.IndexOf(args, "--vehicle");
        int only = i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], out var v) ? Math.Clamp(v, 0, VehicleDesigns.All.Length - 1) : -1;
        var options = new WindowedHostOptions { Title = "Wreckway - crash tour", FixedTimeStep = true };
        using var host = new WindowedHost(options);
        GameContent.Register(host.Engine);
        host.Run(_ =>
        {
            Time.TargetFrameRate = 30;
            CrashYard.Build();
            PhysicsWorld.Current.SolveMode = SolveMode.Deterministic; // the same tour every run
            var go = new GameObject("CrashTour");
            var director = go.AddComponent<CrashTourDirector>();
            director.folder = dir;
            director.only = only;
        });
        return 0;
    }
}

/// <summary>The test yard: a concrete pad in a field, two concrete blocks and a kicker ramp.</summary>
public static class CrashYard
{
    public static readonly Vector3 FrontAt = new(0, 0, 0), SideAt = new(40f, 0, 0), RearAt = new(-40f, 0, 0), RollAt = new(0, 0, -70f);
    public const float BlockDistance = 18f;
    /// <summary>Height and length of the kicker ramp's slope (m).</summary>
    public static float KickerHeight = 1.2f, KickerLength = 5f;

    static readonly Color Grass = Color.Hex("#78A04E"), Pad = Color.Hex("#9A9890"), PadDark = Color.Hex("#85837C"),
        Concrete = Color.Hex("#C4C0B6"), Stripe = Color.Hex("#E8B923"), Dark = Color.Hex("#2E2F33");
    static readonly Material Matte = new(Color.White) { Name = "Yard", Specular = 0.05f };

    public static void Build()
    {
        GameLayers.Define();
        // The same look block a level document carries.
        LevelLook.Apply(new EnvironmentBlock
        {
            skyTop = "#4A7FC1",
            skyHorizon = "#D9E6EC",
            skyGround = "#B4BCAE",
            ambientSky = "#A9C2DE",
            ambientGround = "#8F8670",
            ambientIntensity = 0.62f,
            fogColor = "#D3E0E7",
            fogDensity = 0.008f,
            fogStart = 35f,
            shadowDistance = 40f,
        });
        var sun = new GameObject("Sun");
        sun.Transform.Rotation = Quat.Euler(50f, -40f, 0f);
        sun.AddComponent<Light>().Intensity = 1.2f;

        var ground = new GameObject("Ground") { Layer = GameLayers.Ground };
        var box = ground.AddComponent<BoxCollider>();
        box.Size = new Vector3(600f, 2f, 600f);
        box.Center = new Vector3(0, -1f, 0);
        Draw("Field", Primitives.Plane(600f, 600f, Grass), new Vector3(0, -0.01f, 0), shadows: false);
        // Concrete slabs with their joints.
        var slabs = new MeshBuilder();
        for (int x = -8; x < 8; x++)
            for (int z = -12; z < 4; z++)
                slabs.Append(Primitives.Plane(7.9f, 7.9f, (x + z) % 2 == 0 ? Pad : PadDark), Matrix4x4.CreateTranslation(x * 8f + 4f, 0, z * 8f + 4f));
        Draw("Pad", slabs.ToMesh("Pad"), new Vector3(0, 0.005f, 0), shadows: false);

        Block("FrontBlock", FrontAt + new Vector3(0, 0, BlockDistance));
        Block("RearBlock", RearAt - new Vector3(0, 0, BlockDistance * 0.5f));
        Kicker(RollAt + new Vector3(-0.75f, 0, 16f));
    }

    static MeshRenderer Draw(string name, Mesh mesh, Vector3 at, bool shadows = true)
    {
        var go = new GameObject(name);
        go.Transform.Position = at;
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = Matte;
        r.CastShadows = shadows;
        return r;
    }

    /// <summary>A 3.4 m wide, 1.3 m high concrete block with a painted band, its face toward -z at <paramref name="face"/>.</summary>
    static void Block(string name, Vector3 face)
    {
        const float width = 3.4f, height = 1.3f, depth = 1.4f;
        var centre = face + new Vector3(0, height / 2, depth / 2);
        var mb = new MeshBuilder();
        mb.Append(Primitives.RoundedBox(new Vector3(width, height, depth), 0.06f, 1, Concrete), Matrix4x4.Identity);
        for (int i = 0; i < 4; i++)
            mb.Append(Primitives.Box(new Vector3(0.42f, 0.3f, 0.02f), i % 2 == 0 ? Stripe : Dark), Matrix4x4.CreateTranslation(-0.63f + i * 0.42f, 0.2f, -depth / 2 - 0.01f));
        var r = Draw(name, mb.ToMesh(name), centre);
        r.GameObject.Layer = GameLayers.Ground;
        r.GameObject.AddComponent<BoxCollider>().Size = new Vector3(width, height, depth);
        // The back of the block is turned the other way for the rear block.
        if (face.Z < 0) r.Transform.Rotation = Quat.Euler(0, 180f, 0);
    }

    /// <summary>A narrow wedge under one side of a car, then a short flat top.</summary>
    static void Kicker(Vector3 at)
    {
        float h = KickerHeight, l = KickerLength;
        var profile = new[] { new Vector2(0, 0), new Vector2(l, h), new Vector2(l + 0.6f, h), new Vector2(l + 0.6f, 0) };
        var mb = new MeshBuilder();
        var side = new Matrix4x4(0, 0, 1, 0, 0, 1, 0, 0, -1, 0, 0, 0, 0, 0, 0, 1);
        mb.Append(Primitives.Extrude(profile, 1.3f, Stripe), side);
        var mesh = mb.ToMesh("Kicker");
        var r = Draw("Kicker", mesh, at);
        r.GameObject.Layer = GameLayers.Ground;
        var c = r.GameObject.AddComponent<MeshCollider>();
        c.Convex = true;
        c.SetMesh(mesh.Vertices, mesh.Triangles);
    }
}
