using System.Numerics;
using Wreckway.Engine;

/// <summary>
/// The sandbox's grounds beyond the track: desert, water and snow patches off to the left, a
/// roll ramp behind them, a row of barriers and parked cars off to the right, the traffic loop
/// beyond it, and the walls at the edge of the field.
/// </summary>
public static partial class DriveSandbox
{
    /// <summary>The ground patches by tag: where each starts (its near edge, centred in x), 30 m long and 18 m wide.</summary>
    public static readonly (string Tag, Vector3 At)[] Patches =
    {
        (VehicleFX.DesertTag, new Vector3(-42f, 0, 0f)),
        (VehicleFX.WaterTag, new Vector3(-42f, 0, 40f)),
        (VehicleFX.SnowTag, new Vector3(-42f, 0, 80f)),
    };

    public const float PatchLength = 30f, PatchWidth = 18f;
    public static readonly Vector3 RollRampAt = new(-42f, 0f, 135f);
    public const float RollRampWidth = 5f;
    /// <summary>Half the side of the walled field, around its centre.</summary>
    public const float FieldHalf = 190f;
    public static readonly Vector3 FieldCentre = new(0f, 0f, 150f);

    /// <summary>Props whose templates live with the crash damage: placed when they are registered.</summary>
    public static readonly string[] RowProps = { "Props/CrashBarrier", "Props/ParkedCar", "Props/LampPost", "Props/Crate", "Props/Container" };

    static readonly Color Sand = Color.Hex("#D8BF8C"), SandDark = Color.Hex("#C4A572"), Snow = Color.Hex("#F3F6FA"), SnowShade = Color.Hex("#DCE6EE"),
        WaterDeep = Color.Hex("#2F6E8E"), Road = Color.Hex("#55595F");

    static void GroundPatches()
    {
        foreach (var (tag, at) in Patches)
        {
            var patch = new GameObject(tag + "Patch") { Layer = GameLayers.Ground, Tag = tag };
            patch.Transform.Position = at + new Vector3(0, 0, PatchLength / 2);
            var box = patch.AddComponent<BoxCollider>();
            // The top sits 2 cm above the grass: the wheels stand on the patch, not on the field under it.
            box.Size = new Vector3(PatchWidth, 0.1f, PatchLength);
            box.Center = new Vector3(0, -0.03f, 0);
            var mesh = tag switch
            {
                VehicleFX.DesertTag => Dunes(),
                VehicleFX.SnowTag => Mottled(Snow, SnowShade),
                _ => Primitives.Plane(PatchWidth, PatchLength, WaterDeep),
            };
            var r = patch.AddComponent<MeshRenderer>();
            r.Mesh = mesh;
            r.CastShadows = false;
            r.Material = tag == VehicleFX.WaterTag
                ? new Material(Color.White.WithAlpha(0.82f)) { Name = "Ford", Blend = BlendMode.Transparent, Specular = 0.9f }
                : new Material(Color.White) { Name = tag, Specular = tag == VehicleFX.SnowTag ? 0.35f : 0.03f };
            r.Transform.LocalPosition = patch.Transform.LocalPosition; // the mesh is drawn at the collider's top
            Sign(at + new Vector3(-PatchWidth / 2 - 1.5f, 0, 2f), tag);
        }
    }

    static Mesh Dunes()
    {
        const int n = 12;
        var heights = new float[n + 1, n + 1];
        for (int i = 0; i <= n; i++)
            for (int j = 0; j <= n; j++)
                heights[i, j] = 0.02f + 0.015f * MathF.Sin(i * 1.3f + j * 0.7f);
        return Primitives.Heightfield(heights, new Vector2(PatchWidth, PatchLength), (p, _) =>
            Color.Lerp(Sand, SandDark, 0.5f + 0.5f * MathF.Sin(p.X * 0.9f + p.Z * 0.35f)));
    }

    static Mesh Mottled(Color a, Color b)
    {
        const int n = 10;
        var heights = new float[n + 1, n + 1];
        for (int i = 0; i <= n; i++)
            for (int j = 0; j <= n; j++)
                heights[i, j] = 0.02f;
        return Primitives.Heightfield(heights, new Vector2(PatchWidth, PatchLength), (p, _) =>
            Color.Lerp(a, b, 0.5f + 0.5f * MathF.Sin(p.X * 0.6f) * MathF.Cos(p.Z * 0.45f)));
    }

    /// <summary>A post with a coloured board by each patch.</summary>
    static void Sign(Vector3 at, string tag)
    {
        var color = tag switch { VehicleFX.DesertTag => SandDark, VehicleFX.SnowTag => Color.White, _ => Color.Hex("#4FA3D1") };
        var mb = new MeshBuilder();
        mb.Append(Primitives.Box(new Vector3(0.12f, 1.6f, 0.12f), Color.Hex("#5C4632")), Matrix4x4.CreateTranslation(0, 0.8f, 0));
        mb.Append(Primitives.Box(new Vector3(0.08f, 0.7f, 1.2f), color), Matrix4x4.CreateTranslation(0, 1.6f, 0));
        Draw(tag + "Sign", mb.ToMesh(tag + "Sign"), at);
    }

    /// <summary>
    /// A ramp 5 m wide and 1.3 m high: taken with one side's wheels (its edge under the car), it throws the car over.
    /// </summary>
    static void RollRamp()
    {
        var profile = new[] { new Vector2(0, 0), new Vector2(8f, 1.3f), new Vector2(9f, 1.3f), new Vector2(9f, 0) };
        Block("RollRamp", profile, RollRampWidth, RollRampAt, Color.Hex("#D9442B"));
        var stripes = new MeshBuilder();
        for (int i = 0; i < 5; i++)
            stripes.Append(Primitives.Box(new Vector3(RollRampWidth + 0.02f, 0.02f, 0.5f), Color.White),
                Matrix4x4.CreateRotationX(-MathF.Atan2(1.3f, 8f)) * Matrix4x4.CreateTranslation(0, 0.12f + i * 0.26f, 0.8f + i * 1.6f));
        Draw("RollRampStripes", stripes.ToMesh("RollRampStripes"), RollRampAt);
    }

    /// <summary>The deformable barriers and parked cars, where their templates are registered.</summary>
    static void PropRow()
    {
        var assets = Engine.Current.Assets;
        int placed = 0;
        if (assets.Exists(RowProps[0]))
        {
            var barrier = assets.Load<GameObject>(RowProps[0]);
            for (int i = 0; i < 8; i++) EngineObject.Instantiate(barrier, new Vector3(24f, 0, 20f + i * 4.2f), Quat.Euler(0, 90f, 0));
            placed++;
        }
        if (assets.Exists(RowProps[1]))
        {
            var car = assets.Load<GameObject>(RowProps[1]);
            for (int i = 0; i < 3; i++) EngineObject.Instantiate(car, new Vector3(27f, 0.02f, 62f + i * 7f), Quat.Euler(0, i % 2 == 0 ? 0f : 180f, 0));
            placed++;
        }
        for (int k = 2; k < RowProps.Length; k++)
        {
            if (!assets.Exists(RowProps[k])) continue;
            var prop = assets.Load<GameObject>(RowProps[k]);
            EngineObject.Instantiate(prop, new Vector3(24f, 0, 90f + (k - 2) * 8f), Quaternion.Identity);
            placed++;
        }
        if (placed == 0) Log.Info("drive sandbox: no deformable props registered; the barrier row is left out");
    }

    /// <summary>The corners of the traffic loop, driven clockwise seen from above.</summary>
    public static readonly Vector3[] TrafficLoop =
    {
        new(48f, 0, 20f), new(48f, 0, 190f), new(56f, 0, 205f), new(86f, 0, 205f), new(94f, 0, 190f), new(94f, 0, 20f), new(86f, 0, 5f), new(56f, 0, 5f),
    };

    /// <summary>A taxi and a bus going round the loop road, each on its own copy of the waypoints (30 laps).</summary>
    public static List<Vehicle> Traffic()
    {
        var route = new Transform[TrafficLoop.Length];
        var parent = new GameObject("TrafficRoute").Transform;
        for (int i = 0; i < route.Length; i++)
        {
            route[i] = new GameObject($"Waypoint{i}", parent).Transform;
            route[i].Position = TrafficLoop[i];
        }
        var road = new List<Vector3>();
        for (int i = 0; i <= TrafficLoop.Length; i++) road.Add(TrafficLoop[i % TrafficLoop.Length]);
        Draw("LoopRoad", Primitives.RoadStrip(road, 7f, Road, 0.015f), Vector3.Zero, shadows: false);

        var list = new List<Vehicle>();
        foreach (var (key, start, speed) in new[] { (TrafficDesigns.TaxiKey, 1, 11f), (TrafficDesigns.BusKey, 5, 8f) })
        {
            var template = Engine.Current.Assets.Load<GameObject>(TrafficDesigns.TemplateAddress(key));
            var from = TrafficLoop[(start + TrafficLoop.Length - 1) % TrafficLoop.Length];
            var to = TrafficLoop[start];
            var heading = Quat.LookRotation(Vec.Normalized(to - from));
            var go = EngineObject.Instantiate(template, Vector3.Lerp(from, to, 0.3f) + new Vector3(0, 0.02f, 0), heading);
            var npc = go.GetComponent<NPCVirsualInput>()!;
            var points = new Transform[route.Length * 30];
            for (int i = 0; i < points.Length; i++) points[i] = route[(start + i) % route.Length];
            npc.points = points;
            npc.maxSpeed = speed;
            var vehicle = go.GetComponent<Vehicle>()!;
            vehicle.maxSpeed = speed * 3.6f + 15f;
            list.Add(vehicle);
        }
        return list;
    }

    /// <summary>Concrete walls around the field: whichever way the car leaves the track, it stops at one.</summary>
    static void Edges()
    {
        var mb = new MeshBuilder();
        const float h = 1.6f, t = 1.2f, len = FieldHalf * 2 + t;
        foreach (var (offset, size) in new[]
        {
            (new Vector3(0, h / 2, FieldHalf), new Vector3(len, h, t)),
            (new Vector3(0, h / 2, -FieldHalf), new Vector3(len, h, t)),
            (new Vector3(FieldHalf, h / 2, 0), new Vector3(t, h, len)),
            (new Vector3(-FieldHalf, h / 2, 0), new Vector3(t, h, len)),
        })
        {
            var wall = new GameObject("EdgeWall") { Layer = GameLayers.Ground };
            wall.Transform.Position = FieldCentre + offset;
            wall.AddComponent<BoxCollider>().Size = size;
            mb.Append(Primitives.Box(size, Concrete), Matrix4x4.CreateTranslation(FieldCentre + offset));
            // Red and white bands to see the edge coming.
            for (float s = -len / 2 + 2f; s < len / 2 - 2f; s += 8f)
            {
                bool alongX = size.X > size.Z;
                var band = alongX ? new Vector3(4f, 0.4f, t + 0.04f) : new Vector3(t + 0.04f, 0.4f, 4f);
                var at = FieldCentre + offset + (alongX ? new Vector3(s, 0.3f, 0) : new Vector3(0, 0.3f, s));
                mb.Append(Primitives.Box(band, Kerb), Matrix4x4.CreateTranslation(at));
            }
        }
        Draw("EdgeWalls", mb.ToMesh("EdgeWalls"), Vector3.Zero);
    }
}
