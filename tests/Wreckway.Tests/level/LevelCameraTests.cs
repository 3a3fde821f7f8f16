using System.Numerics;
using Wreckway.Engine;
using Xunit;

namespace GameTests.Levels;

/// <summary>The level cameras keep out of the scenery: the intro flights, and the chase camera behind the driving car.</summary>
public sealed class LevelCameraTests : GameFixture
{
    const float Frame = 1f / 30f;

    public LevelCameraTests() : base(Frame) { }

    static IEnumerable<string> LevelNames() =>
        Directory.GetFiles(Path.Combine(ContentPaths.Root, LevelLibrary.Folder), "*.json").Select(Path.GetFileNameWithoutExtension).OrderBy(n => n)!;

    public static TheoryData<string> Levels()
    {
        var data = new TheoryData<string>();
        foreach (var level in LevelNames()) data.Add(level);
        return data;
    }

    CameraBrain MainCamera()
    {
        var main = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        main.AddComponent<Camera>();
        return main.AddComponent<CameraBrain>();
    }

    void Load(string level)
    {
        var info = Engine.Assets.Load<LevelProfile>(LevelProfile.Address).levelProfileInfos.First(i => i.level == level);
        PhysicsWorld.Current.SolveMode = SolveMode.Deterministic;
        Engine.Scenes.LoadScene(info.sceneIndex);
        Host.Step();
    }

    /// <summary>What, of the solid scenery, a point of view at <paramref name="eye"/> is in (null: nothing).</summary>
    static string? Inside(Vector3 eye)
    {
        var hits = Physics.OverlapSphere(eye, 0.3f, ChaseView.SceneryLayers, QueryTriggerInteraction.Ignore);
        return hits.Length == 0 ? null : string.Join(", ", hits.Select(c => c.GameObject.Name + " at " + c.Transform.Position));
    }

    /// <summary>
    /// The level built with everything it draws made solid: the backdrop scenery that cars never
    /// reach, and the pieces drawn without a collider (a shelter's roof, a sign), so a camera flying
    /// through any of them is caught.
    /// </summary>
    LevelDocument LoadAllSolid(string level)
    {
        const int scene = 70;
        var doc = LevelLibrary.Read(level);
        foreach (var s in doc.scenery) s.solid = true;
        foreach (var o in doc.objects)
            if (o.mesh is { } mesh && o.collider is null && o.body is null && string.IsNullOrEmpty(o.template))
                o.collider = new ColliderBlock { shape = "box", size = mesh.size };
        Engine.Scenes.Register(scene, level + " (all solid)", _ => LevelLibrary.Build(level, doc));
        Engine.Scenes.LoadScene(scene);
        Host.Step();
        return doc;
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void Intro_FliesItsWholeCourse_OutsideTheScenery(string level)
    {
        var doc = LoadAllSolid(level);
        var brain = MainCamera();
        var intro = GameObject.Find(doc.intro)!.GetComponent<TimelinePlayer>()!;
        intro.SetGenericBinding(intro.Asset!.Outputs.Skip(1).First().SourceObject!, brain);
        intro.Play();
        var faults = new List<string>();
        int frames = 0;
        while (intro.State != TimelineState.Stopped && frames < 40 * 30)
        {
            Host.Step();
            frames++;
            var eye = brain.CurrentState.Position;
            if (Inside(eye) is { } what) faults.Add($"{intro.Time:0.00} s at {eye}: {what}");
        }
        Assert.True(frames > 60);
        Assert.True(faults.Count == 0, $"{level}: the intro camera is inside the scenery in {faults.Count} frames: {string.Join("; ", faults.Take(6))}");
    }

    public static TheoryData<string, int> ChaseCases()
    {
        var data = new TheoryData<string, int>();
        foreach (var level in LevelNames()) data.Add(level, 26);
        data.Add("city-rush", 45); // set high: the bus shelters' roofs over the lane come into its way
        return data;
    }

    [Theory]
    [MemberData(nameof(ChaseCases))]
    public void ChaseAndTriggerCameras_BehindTheAutopilotAlongTheRoute_NeverSitInsideTheScenery(string level, int heightDm)
    {
        Load(level);
        var doc = LevelLibrary.Read(level);
        var spawn = GameObject.Find(doc.spawnPoints[0].name)!.Transform;
        var car = EngineObject.Instantiate(Engine.Assets.Load<GameObject>(VehicleContent.TemplateAddress(0)), spawn.Position + new Vector3(0, 0.02f, 0), spawn.Rotation);
        var vehicle = car.GetComponent<Vehicle>()!;
        vehicle.maxSpeed = 100f;
        var pilot = car.AddComponent<LevelAutopilot>();
        pilot.vehicle = vehicle;
        pilot.route = GameObject.Find(doc.route!.name)!.GetComponent<LevelRoute>()!;
        pilot.devices = InputSystem.Current.UseVirtualDevices();

        var brain = MainCamera();
        // The game's chase camera as the start-up scene makes it, at the height the player chose.
        var chase = new GameObject("CM Follow").AddComponent<VirtualCamera>();
        chase.Follow = chase.LookAt = car.Transform;
        chase.FollowOffset = ChaseView.Offset(7.5f, heightDm / 10f);
        chase.LookAtOffset = new Vector3(0, 0.75f, 0);
        ChaseView.Configure(chase);

        // The slow-motion cameras ride along with the car as they do in play (the level gives them the player's car).
        foreach (var trigger in GameObject.Find(LevelLibrary.RootName)!.GetComponentsInChildren<CameraTrigger>())
            if (trigger.triggerCamera is { } cam) cam.Follow = cam.LookAt = car.Transform;

        var faults = new List<string>();
        int frames = 0, pulledIn = 0;
        Host.Step(); // the camera's first view
        Host.RunUntil(() =>
        {
            frames++;
            if (chase.IsPulledIn) pulledIn++;
            var eye = brain.CurrentState.Position;
            if (Inside(eye) is { } what) faults.Add($"{frames * Frame:0.0} s, car at {car.Transform.Position}, camera {brain.ActiveVirtualCamera?.Name} at {eye}: {what}");
            return pilot.Finished || !EngineObject.Alive(vehicle);
        }, 60);
        Assert.True(frames > 150, "the drive ended at once");
        Assert.True(faults.Count == 0, $"{level}: the camera is inside the scenery in {faults.Count} frames: {string.Join("; ", faults.Take(6))}");
        if (level == "city-rush" && heightDm >= 45) Assert.True(pulledIn > 0, "the shelter roofs never held the camera in");
    }
}
