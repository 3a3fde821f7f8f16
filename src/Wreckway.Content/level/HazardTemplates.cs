/*
 * Builds six level pieces in code and registers the builder of each under its address. Every
 * builder runs GameLayers.Define before it reads a layer, creates a template root, adds child
 * objects and meshes through Draw, and then adds colliders, bodies and behaviour components. Solid
 * pieces go on the Prop layer; the cannon and the item have a trigger box as their root's collider
 * and go on the Trigger layer. The builders share no state, so one can be changed without touching
 * the others.
 */
using System.Numerics;
using UEngine;
using Wreckway.Engine;

/// <summary>
/// Templates of the hazard and prop pieces level documents place by address: a rock, a glass pane,
/// a football, a cannon with its ball, a jumping barrel and a collectable item with its ring.
/// </summary>
public static class HazardTemplates
{
    /// <summary>
    /// These strings are the link to the level documents, which name a piece by its address.
    /// Changing one here leaves any document that still holds the old text without its template.
    /// </summary>
    public const string RockAddress = "Level/Rock";
    public const string GlassAddress = "Level/GlassPane";
    public const string FootballAddress = "Level/Football";
    public const string CannonAddress = "Level/Cannon";
    public const string BarrelAddress = "Level/JumpBarrel";
    public const string ItemAddress = "Level/MapItem";

    /// <summary>
    /// Passes the builder methods themselves, not finished objects, so nothing is built in this
    /// method.
    /// </summary>
    public static void Register(Engine engine)
    {
        engine.Assets.RegisterTemplate(RockAddress, BuildRock);
        engine.Assets.RegisterTemplate(GlassAddress, BuildGlass);
        engine.Assets.RegisterTemplate(FootballAddress, BuildFootball);
        engine.Assets.RegisterTemplate(CannonAddress, BuildCannon);
        engine.Assets.RegisterTemplate(BarrelAddress, BuildBarrel);
        engine.Assets.RegisterTemplate(ItemAddress, BuildItem);
    }

    /// <summary>
    /// Piece colours are baked into the mesh by the primitives, so the default material is plain
    /// white. It is created anew on each call, so pieces drawn without a material of their own do
    /// not share one.
    /// </summary>
    static MeshRenderer Draw(GameObject go, Mesh mesh, Material? material = null)
    {
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = material ?? new Material(Color.White) { Specular = 0.15f };
        return r;
    }

    /// <summary>A lumpy boulder about 1.6 m across.</summary>
    static GameObject BuildRock()
    {
        GameLayers.Define();
        var go = GameObject.CreateTemplate("Rock");
        go.Layer = GameLayers.Prop;
        var mb = new MeshBuilder();
        mb.Append(Primitives.Sphere(0.8f, 7, 5, Color.Hex("#8E867C")), Matrix4x4.CreateScale(1.1f, 0.85f, 1f));
        mb.Append(Primitives.Sphere(0.5f, 6, 4, Color.Hex("#7A7268")), Matrix4x4.CreateTranslation(0.35f, 0.3f, -0.2f));
        // With these matrices the left factor applies first: the box turns about its own centre
        // and is then moved. Swapped, the rotation would also swing the offset round the rock's
        // origin.
        mb.Append(Primitives.Box(new Vector3(0.7f, 0.5f, 0.6f), Color.Hex("#9C9488")), Matrix4x4.CreateFromYawPitchRoll(0.6f, 0.3f, 0.2f) * Matrix4x4.CreateTranslation(-0.35f, 0.15f, 0.3f));
        Draw(go, mb.ToMesh("Rock"));
        // One sphere stands in for all three lumps. The main lump is scaled to reach 0.88 m in x
        // and 0.68 m in y, so the collision surface only roughly follows what is seen. The origin
        // is the rock's centre, not its base.
        go.AddComponent<SphereCollider>().Radius = 0.8f;
        go.AddComponent<Rigidbody>().Mass = 350f;
        return go;
    }

    /// <summary>A shop-window pane 4 m wide in a thin frame, standing on the ground.</summary>
    static GameObject BuildGlass()
    {
        GameLayers.Define();
        var go = GameObject.CreateTemplate("GlassPane");
        go.Layer = GameLayers.Prop;
        var pane = new GameObject("Pane", go.Transform);
        // Centred at 1.6 m and 3 m high, the pane spans 0.1 to 3.1 m. The frame's two bars cover 0
        // to 0.14 m and 3.08 to 3.22 m, so they hide its lower and upper edges.
        pane.Transform.LocalPosition = new Vector3(0, 1.6f, 0);
        Draw(pane, Primitives.Box(new Vector3(4f, 3f, 0.08f), Color.Hex("#BFE3F2")), Material.Glass(Color.Hex("#BFE3F2"), 0.4f));
        var frame = new MeshBuilder();
        frame.Append(Primitives.Box(new Vector3(4.2f, 0.14f, 0.14f), Color.Hex("#D9DEE4")), Matrix4x4.CreateTranslation(0, 3.15f, 0));
        frame.Append(Primitives.Box(new Vector3(4.2f, 0.14f, 0.14f), Color.Hex("#D9DEE4")), Matrix4x4.CreateTranslation(0, 0.07f, 0));
        Draw(new GameObject("Frame", go.Transform), frame.ToMesh("GlassFrame"));
        var box = go.AddComponent<BoxCollider>();
        // Reaches from the ground to 3.2 m and is 0.3 m deep, much thicker than the 0.08 m pane
        // that is drawn. The box sits on the root, so pane and frame move as one body.
        box.Size = new Vector3(4f, 3.2f, 0.3f);
        box.Center = new Vector3(0, 1.6f, 0);
        // Glass is slick: a loose pane slides off a bonnet or a cab front instead of gripping it.
        box.Material = new PhysicMaterial("Glass", 0.15f, 0f);
        go.AddComponent<Rigidbody>().Mass = 60f;
        go.AddComponent<CityGlasses>();
        return go;
    }

    /// <summary>A big black-and-white ball, still until the level starts.</summary>
    static GameObject BuildFootball()
    {
        GameLayers.Define();
        var go = GameObject.CreateTemplate("Football");
        go.Layer = GameLayers.Prop;
        var mb = new MeshBuilder();
        mb.Append(Primitives.Sphere(1f, 10, 7, Color.Hex("#F4F4F0")), Matrix4x4.Identity);
        for (int i = 0; i < 6; i++)
        {
            // Each dark patch is first lifted 0.97 m to the ball's surface and then turned about
            // the ball's centre, which keeps it on the surface. For i = 0 it stays on top; for i =
            // 3 the 180 degree turn about x takes it to the bottom.
            var dir = Quat.Euler(i * 60f, i * 110f, 0);
            mb.Append(Primitives.Cylinder(0.32f, 0.1f, 5, Color.Hex("#24262A")), Matrix4x4.CreateTranslation(0, 0.97f, 0) * Matrix4x4.CreateFromQuaternion(dir));
        }
        Draw(go, mb.ToMesh("Football"));
        go.AddComponent<SphereCollider>().Radius = 1f;
        var rb = go.AddComponent<Rigidbody>();
        rb.Mass = 40f;
        // A kinematic body ignores gravity and impacts, so the ball stays where it was placed
        // until the flag is cleared.
        rb.IsKinematic = true;
        go.AddComponent<FootBall>();
        return go;
    }

    /// <summary>A turret on a plinth with a barrel and its ball; it fires at the first vehicle to come within 18 m.</summary>
    static GameObject BuildCannon()
    {
        GameLayers.Define();
        var go = GameObject.CreateTemplate("Cannon");
        go.Layer = GameLayers.Trigger;
        Draw(new GameObject("Plinth", go.Transform), Primitives.Cylinder(1.4f, 0.8f, 10, Color.Hex("#6F6A66")));
        var turret = new GameObject("Turret", go.Transform);
        turret.Transform.LocalPosition = new Vector3(0, 0.8f, 0);
        Draw(turret, Primitives.Box(new Vector3(1.8f, 1f, 2f), Color.Hex("#4A5A3A")));
        var barrel = new GameObject("Barrel", turret.Transform);
        barrel.Transform.LocalPosition = new Vector3(0, 0.9f, 0.2f);
        // A negative turn about x raises the +z end, so the barrel points 12 degrees upward.
        barrel.Transform.LocalRotation = Quat.Euler(-12f, 0, 0);
        var tube = new GameObject("Tube", barrel.Transform);
        tube.Transform.LocalPosition = new Vector3(0, 0, 1.1f);
        // The cylinder stands along y and has to be laid along z. Only this child is turned, so
        // the barrel keeps +z as its firing line and the muzzle beside the tube inherits it.
        tube.Transform.LocalRotation = Quat.Euler(90f, 0, 0);
        Draw(tube, Primitives.Cylinder(0.32f, 2.4f, 10, Color.Hex("#2B2F36")));
        var muzzle = new GameObject("Muzzle", barrel.Transform);
        muzzle.Transform.LocalPosition = new Vector3(0, 0, 2.4f);
        var ball = new GameObject("Ball", go.Transform) { Layer = GameLayers.Prop };
        // The muzzle ends up at about y = 0.8 + 0.9 + 2.4 * sin 12° = 2.2 and z = 0.2 + 2.4 * cos
        // 12° = 2.55, so the ball waits at its height, 0.65 m ahead. It hangs on the root, so
        // turning the turret or barrel does not carry it along.
        ball.Transform.LocalPosition = new Vector3(0, 2.2f, 3.2f);
        Draw(ball, Primitives.Sphere(0.35f, 8, 6, Color.Hex("#1E2024")));
        ball.AddComponent<SphereCollider>().Radius = 0.35f;
        var rb = ball.AddComponent<Rigidbody>();
        rb.Mass = 60f;
        rb.IsKinematic = true;
        var zone = go.AddComponent<BoxCollider>();
        // The zone is a square: 18 m to each side, but about 25 m to the corners. It covers
        // heights from 0 to 6 m.
        zone.Size = new Vector3(36f, 6f, 36f);
        zone.Center = new Vector3(0, 3f, 0);
        zone.IsTrigger = true;
        var cannon = go.AddComponent<Cannon>();
        cannon.bullet = rb;
        cannon.fireDir = muzzle.Transform;
        cannon.fireIntensity = 28f;
        return go;
    }

    /// <summary>An oil drum that jumps up and away from a vehicle that hits it.</summary>
    static GameObject BuildBarrel()
    {
        GameLayers.Define();
        var go = GameObject.CreateTemplate("JumpBarrel");
        go.Layer = GameLayers.Prop;
        var mb = new MeshBuilder();
        mb.Append(Primitives.Cylinder(0.5f, 1.3f, 10, Color.Hex("#2F6DA8")), Matrix4x4.CreateTranslation(0, 0.65f, 0));
        // The bands are 0.02 m wider in radius than the drum, so they stand clear of its surface
        // and do not flicker against it.
        mb.Append(Primitives.Cylinder(0.52f, 0.08f, 10, Color.Hex("#D9DEE4")), Matrix4x4.CreateTranslation(0, 0.4f, 0));
        mb.Append(Primitives.Cylinder(0.52f, 0.08f, 10, Color.Hex("#D9DEE4")), Matrix4x4.CreateTranslation(0, 0.9f, 0));
        Draw(go, mb.ToMesh("JumpBarrel"));
        var box = go.AddComponent<BoxCollider>();
        box.Size = new Vector3(1f, 1.3f, 1f);
        box.Center = new Vector3(0, 0.65f, 0);
        go.AddComponent<Rigidbody>().Mass = 30f;
        go.AddComponent<AdditonalForceForSelf>().intensity = 260f;
        return go;
    }

    /// <summary>A glowing star on a pad; standing in it fills the ring above it, and full it is taken.</summary>
    static GameObject BuildItem()
    {
        GameLayers.Define();
        var go = GameObject.CreateTemplate("MapItem");
        go.Layer = GameLayers.Trigger;
        Draw(new GameObject("Pad", go.Transform), Primitives.Cylinder(3f, 0.08f, 16, Color.Hex("#FFC531")), new Material(Color.White) { Emission = Color.Hex("#5A4000") });
        var star = new GameObject("Star", go.Transform);
        star.Transform.LocalPosition = new Vector3(0, 1.6f, 0);
        Draw(star, Primitives.Sphere(0.6f, 6, 4, Color.Hex("#FFD84A")), new Material(Color.White) { Emission = Color.Hex("#A07000") });
        star.AddComponent<Spinner>();
        var zone = go.AddComponent<BoxCollider>();
        // The sides equal the pad's 6 m diameter, so the square's corners reach past the round
        // pad. It starts at the ground and ends at 3 m.
        zone.Size = new Vector3(6f, 3f, 6f);
        zone.Center = new Vector3(0, 1.5f, 0);
        zone.IsTrigger = true;
        go.AddComponent<MapItemTrigger>();
        go.AddComponent<MapItemRing>();
        return go;
    }
}
