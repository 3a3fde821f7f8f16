/*
 * Hands the engine one builder for each of two scenes. The launcher builder hangs everything under
 * a single GameManager object: the main camera, the virtual cameras, the audio clips and the ad
 * components. The menu builder sets the global render settings first, then creates the key light,
 * floor, backdrop and lamp towers as separate objects around the world origin. The virtual cameras
 * aim at that same origin, which is what ties the two scenes together: moving the showroom means
 * moving the camera targets too.
 */
using System.Numerics;
using Wreckway.Engine;

/// <summary>
/// The start-up scene "Laucher" (the game manager with its virtual cameras and the main camera)
/// and the menu scene (a lit showroom where the driven vehicle stands at the world origin).
/// </summary>
public static class ShellScenes
{
    public const int LauncherIndex = SceneIndices.Launcher;
    public const int MenuIndex = SceneIndices.Menu;

    /// <summary>
    /// Stores the callbacks only; objects come into being when the engine runs a builder.
    /// </summary>
    public static void Register(Engine engine)
    {
        engine.Scenes.Register(LauncherIndex, "Laucher", _ => BuildLauncher());
        engine.Scenes.Register(MenuIndex, "Menu", _ => BuildMenu());
    }

    /// <summary>Virtual cameras by index, in the order of <see cref="GameCameras"/>: 0 follows the vehicle in levels, 1 the garage view, 2 the main menu, 3 level select.</summary>
    static void BuildLauncher()
    {
        var root = new GameObject("GameManager");
        // The main camera and the virtual cameras are children so they survive scene loads with the manager.
        var main = new GameObject("Main Camera", root.Transform) { Tag = Camera.MainCameraTag };
        main.Transform.Position = new Vector3(4f, 1.8f, 6f);
        main.Transform.LookAt(new Vector3(0, 0.8f, 0));
        main.AddComponent<Camera>().FieldOfView = 50f;
        main.AddComponent<CameraBrain>();

        // The calls run in the index order given above, while priority is a separate ranking: main
        // menu 11, follow 10, garage 9, level select 8, orbit 0. Keep the two apart when adding a
        // camera.
        var follow = AddCamera(root, "CM Follow", new Vector3(0f, 2.6f, -7.5f), FollowSpace.TargetHeading, 55f, priority: 10);
        ChaseView.Configure(follow);
        AddCamera(root, "CM Garage", new Vector3(-3.6f, 1.3f, 4.6f), FollowSpace.World, 42f, priority: 9);
        AddCamera(root, "CM MainMenu", new Vector3(4.6f, 1.9f, 6.9f), FollowSpace.World, 40f, priority: 11);
        AddCamera(root, "CM LevelSelect", new Vector3(0.5f, 6.5f, 9.5f), FollowSpace.World, 50f, priority: 8);
        var orbit = new GameObject("CM Orbit", root.Transform).AddComponent<OrbitCamera>();
        orbit.Priority = 0;

        var gm = root.AddComponent<GameManager>();
        // These fields are filled after AddComponent has returned, so code that GameManager runs
        // during that call can't read them yet.
        gm.roundCamera = orbit;
        // Taken from Engine.Current, not from the engine given to Register, so the current engine
        // must be set by the time this scene is built.
        var assets = Engine.Current.Assets;
        gm.giftPopUpAudio = assets.Load<AudioClip>("Assets/Audio/UIFX/Pop.wav");
        gm.timeAudios = new[] { assets.Load<AudioClip>("Assets/Audio/UIFX/Tick.wav"), assets.Load<AudioClip>("Assets/Audio/UIFX/TickFinal.wav") };
        gm.savePointAudio = assets.Load<AudioClip>(GameAudio.SavePoint);
        root.AddComponent<ADManager>();
        root.AddComponent<ADEvent>();
    }

    /// <summary>
    /// Uses one offset both as the starting position and as the follow offset, so before any target
    /// exists the camera already stands where it would for a target at the origin.
    /// </summary>
    static VirtualCamera AddCamera(GameObject root, string name, Vector3 offset, FollowSpace space, float fov, int priority)
    {
        var go = new GameObject(name, root.Transform);
        // Position comes before LookAt, because the rotation is worked out from where the camera
        // stands.
        go.Transform.Position = offset;
        go.Transform.LookAt(new Vector3(0, 0.75f, 0)); // the showroom's turntable, until a target is set
        var cam = go.AddComponent<VirtualCamera>();
        cam.FollowOffset = offset;
        cam.FollowSpace = space;
        cam.FieldOfView = fov;
        cam.Priority = priority;
        cam.LookAtOffset = new Vector3(0, 0.75f, 0);
        cam.Damping = new Vector3(0.25f, 0.25f, 0.25f);
        return cam;
    }

    static void BuildMenu()
    {
        // Reset has to come first: it clears what an earlier scene left in these global settings,
        // and run later it would wipe the values below.
        RenderSettings.Reset();
        RenderSettings.SkyTopColor = Color.Hex("#2C3E5C");
        RenderSettings.SkyHorizonColor = Color.Hex("#E9C9A4");
        RenderSettings.SkyGroundColor = Color.Hex("#3A3F4A");
        RenderSettings.AmbientSkyColor = Color.Hex("#AFC3E0");
        RenderSettings.AmbientGroundColor = Color.Hex("#6E6253");
        RenderSettings.AmbientIntensity = 0.65f;
        RenderSettings.FogColor = Color.Hex("#C9B7A6");
        RenderSettings.FogDensity = 0.02f;
        RenderSettings.FogStart = 18f;
        RenderSettings.ShadowDistance = 30f;

        var sun = new GameObject("Key Light");
        sun.Transform.Rotation = Quat.Euler(50f, -35f, 0f);
        var light = sun.AddComponent<Light>();
        light.Intensity = 1.2f;
        light.Color = Color.Hex("#FFF1DE");

        // Floor: a wide dark ground, a pale turntable with a rim, and lines radiating out.
        Place("Ground", Primitives.Plane(120f, 120f, Color.Hex("#4A4E57")), new Material(Color.White) { Specular = 0.05f }, new Vector3(0, -0.02f, 0)).CastShadows = false;
        // The turntable's radius is 3.6 and the rim's 3.85, so 0.25 of the rim shows all round.
        // Centred at 0.03 with a height of 0.1, the rim also stays below the turntable's top.
        Place("Turntable", Primitives.Cylinder(3.6f, 0.16f, 48, Color.Hex("#D9D4CB")), new Material(Color.White) { Specular = 0.35f }, new Vector3(0, 0.06f, 0));
        Place("TurntableRim", Primitives.Cylinder(3.85f, 0.1f, 48, Color.Hex("#FF8A2B")), new Material(Color.White) { Specular = 0.3f, Emission = Color.Hex("#3A1C05") }, new Vector3(0, 0.03f, 0));
        for (int i = 0; i < 12; i++)
        {
            // Twelve steps of 30 degrees. For i = 3 the line is centred at (9, 0.005, 0) and
            // turned 90 degrees, so its 7 unit length lies along the radius from 5.5 to 12.5,
            // clear of the rim.
            float a = i * MathF.PI / 6f;
            var pos = new Vector3(MathF.Sin(a) * 9f, 0.005f, MathF.Cos(a) * 9f);
            var r = Place("FloorLine" + i, Primitives.Box(0.12f, 0.01f, 7f, Color.Hex("#5B606B")), new Material(Color.White) { Specular = 0.05f }, pos, new Vector3(0, a * Mathf.Rad2Deg, 0));
            r.CastShadows = false;
        }

        // Backdrop: panels in an arc behind the car, with light strips.
        for (int i = -4; i <= 4; i++)
        {
            // Steps of 0.26 radians at radius 14 put the panel centres about 3.63 apart, so panels
            // 3.7 wide leave no gaps. The minus sign puts the arc at negative z, with i = 0 at (0,
            // 3.5, -14), and the yaw turns each panel towards the origin.
            float a = i * 0.26f;
            var pos = new Vector3(MathF.Sin(a) * -14f, 3.5f, MathF.Cos(a) * -14f);
            // Comparing with 0 also suits the negative indices, since -3 % 2 is -1 in C#.
            Place("Backdrop" + i, Primitives.Box(3.7f, 7f, 0.3f, i % 2 == 0 ? Color.Hex("#3B4454") : Color.Hex("#343C4A")), new Material(Color.White) { Specular = 0.1f }, pos, new Vector3(0, a * Mathf.Rad2Deg, 0));
            // Y is zeroed so that the push towards the centre stays level. It moves the strip 0.2
            // inwards; the panel is 0.15 deep on that side and the strip 0.025, so the strip
            // floats just clear of the surface.
            var strip = pos + new Vector3(0, -1.9f, 0) + Vector3.Normalize(-pos with { Y = 0 }) * 0.2f;
            Place("Strip" + i, Primitives.Box(3.2f, 0.08f, 0.05f, Color.White), new Material(Color.Hex("#FFD9A8")) { Emission = Color.Hex("#FFC07A"), Unlit = true }, strip, new Vector3(0, a * Mathf.Rad2Deg, 0)).CastShadows = false;
        }

        // Light towers either side.
        foreach (var side in new[] { -1f, 1f })
        {
            // The lamps only look lit, through unlit emissive faces; the scene's one Light
            // component is on the key light. The yaw of -side * 30 turns both lamps inwards.
            var basePos = new Vector3(side * 7.5f, 0, -4f);
            Place("Tower", Primitives.Cylinder(0.12f, 5f, 10, Color.Hex("#2B2F36")), new Material(Color.White) { Specular = 0.4f }, basePos + new Vector3(0, 2.5f, 0));
            Place("Lamp", Primitives.Box(1.2f, 0.5f, 0.3f, Color.Hex("#2B2F36")), new Material(Color.White), basePos + new Vector3(0, 5f, 0), new Vector3(25, -side * 30, 0));
            Place("LampFace", Primitives.Box(1.0f, 0.35f, 0.05f, Color.White), new Material(Color.Hex("#FFF6E6")) { Emission = Color.Hex("#FFF0D0"), Unlit = true }, basePos + new Vector3(0, 4.95f, 0.18f), new Vector3(25, -side * 30, 0)).CastShadows = false;
        }
    }

    /// <summary>
    /// Returns the renderer so that a caller can still switch off its shadows. Leaving out euler,
    /// which is in degrees, means no rotation.
    /// </summary>
    static MeshRenderer Place(string name, Mesh mesh, Material material, Vector3 position, Vector3 euler = default)
    {
        var go = new GameObject(name);
        go.Transform.Position = position;
        go.Transform.EulerAngles = euler;
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = material;
        return r;
    }
}
