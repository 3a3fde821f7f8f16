/*
 * Builds level documents, the shipped ones as well as small ones written inline, and compares the
 * objects that result with what the JSON asked for. Inline documents go through LevelLibrary.Parse
 * and then Build, mostly by way of BuildChecked; shipped ones are read by level name, and built
 * directly or loaded as scenes through their catalogue entry. Refusals arrive as a
 * LevelBuildException carrying the file, the JSON path and the problem. The constructor has to
 * register the test assembly first, because inline documents name LevelProbe as a component type.
 */
using System.Numerics;
using Wreckway.Engine;
using Xunit;

namespace GameTests.Levels;

public sealed class LevelDocumentTests : GameFixture
{
    /// <summary>
    /// Component types are looked up by name in registered assemblies. LevelProbe belongs to the
    /// tests, so without this call the documents that use it would be refused for an unknown type.
    /// </summary>
    public LevelDocumentTests() : base(1f / 30f) => LevelComponents.AddAssembly(typeof(LevelProbe).Assembly);

    /// <summary>
    /// Parses and builds in one call, so a test sees a fault from either stage the same way. The
    /// result hangs under a template holder and stays out of the running scene, which suits checks
    /// of structure but not of anything that has to play. The name "probe" is what makes faults
    /// report levels/probe.json.
    /// </summary>
    static GameObject BuildChecked(string json, bool checkOnly = false)
    {
        var doc = LevelLibrary.Parse("probe", json);
        var holder = GameObject.CreateTemplate("Holder");
        return LevelLibrary.Build("probe", doc, holder.Transform, checkOnly: checkOnly);
    }

    static string Names(IEnumerable<string> items) => string.Join(", ", items);

    [Fact]
    public void EveryLevelDocument_ReadsAndBuildsIntoItsScene_WithItsNamesInPlace()
    {
        var files = Directory.GetFiles(Path.Combine(ContentPaths.Root, LevelLibrary.Folder), "*.json");
        Assert.NotEmpty(files);
        var catalogue = Engine.Assets.Load<LevelProfile>(LevelProfile.Address);
        foreach (var file in files)
        {
            var level = Path.GetFileNameWithoutExtension(file);
            // Asked before the scene is loaded, so a faulty document fails with its own fault text
            // and not with some later lookup that finds nothing.
            Assert.Null(LevelLibrary.Fault(level));
            // FindIndex gives -1 when no entry names the level, which catches a document that was
            // added to the folder but not to the catalogue.
            var entry = catalogue.levelProfileInfos.FindIndex(i => i.level == level);
            Assert.True(entry >= 0, $"no catalogue entry names the level {level}");
            var info = catalogue.levelProfileInfos[entry];
            Assert.True(LevelLibrary.IsAvailable(info));

            Engine.Scenes.LoadScene(info.sceneIndex);
            Host.Step();
            Assert.Equal(level, Engine.ActiveScene.Name);
            var doc = LevelLibrary.Read(level);
            var root = GameObject.Find(LevelLibrary.RootName)!;
            // What the level loop looks up by name is there: spawn points, the route, the intro with its camera track.
            Assert.NotEmpty(doc.spawnPoints);
            foreach (var s in doc.spawnPoints) Assert.NotNull(GameObject.Find(s.name));
            var route = GameObject.Find(doc.route!.name)!.GetComponent<LevelRoute>()!;
            Assert.True(route.waypoints.Count >= 2);
            var intro = GameObject.Find(doc.intro)!.GetComponent<TimelinePlayer>()!;
            // The position counts, not just the presence: the camera track has to be the second
            // output, because that is where the camera gets bound to the intro.
            Assert.IsType<CameraTrack>(intro.Asset!.Outputs.Skip(1).First().SourceObject);
            Assert.InRange(intro.Duration, 4, 32);
            // Static scenery is merged: the level draws in a modest number of meshes.
            Assert.InRange(root.GetComponentsInChildren<MeshRenderer>().Count(r => r.Enabled), 5, 150);
            Assert.DoesNotContain(Logged, l => l.Contains("cannot be used") || l.Contains("Exception"));
        }
    }

    /// <summary>
    /// Guards mesh sharing. Pieces with equal arguments share one mesh, so a build that moved or
    /// scaled vertices in place would spoil every later build. The test takes a copy of one piece's
    /// vertices, builds each level twice from the same document, compares the two results and then
    /// looks at the piece again.
    /// </summary>
    [Fact]
    public void SceneryPieces_SharedByEveryBuild_StayAsMade_AndABuildAgainDrawsTheSame()
    {
        var piece = ContentRegistry.Scenery.Make("building", new Vector3(12, 20, 10), Color.Hex("#C9B8A3"), Color.Hex("#6F6A66"));
        // ToArray copies the vertices. Holding on to the mesh alone would compare it with itself
        // at the end.
        var made = piece.Mesh.Vertices.ToArray();
        // Takes only renderers directly under the object named "Scenery", as pairs of name and
        // copied vertices, in hierarchy order. The comparison below therefore also fails when two
        // builds differ in order.
        static List<(string, Vector3[])> Scenery(GameObject root) =>
            root.GetComponentsInChildren<MeshRenderer>().Where(r => r.GameObject.Transform.Parent?.GameObject.Name == "Scenery")
                .Select(r => (r.GameObject.Name, r.Mesh!.Vertices.ToArray())).ToList();
        foreach (var level in Directory.GetFiles(Path.Combine(ContentPaths.Root, LevelLibrary.Folder), "*.json").Select(f => Path.GetFileNameWithoutExtension(f)!))
        {
            var doc = LevelLibrary.Read(level);
            var first = Scenery(LevelLibrary.Build(level, doc, GameObject.CreateTemplate("A").Transform));
            // Builds from the same document object as the line before, so a build that altered its
            // document would show up here too.
            var again = Scenery(LevelLibrary.Build(level, doc, GameObject.CreateTemplate("B").Transform));
            Assert.Equal(first.Count, again.Count);
            for (int i = 0; i < first.Count; i++)
            {
                Assert.Equal(first[i].Item1, again[i].Item1);
                Assert.Equal(first[i].Item2, again[i].Item2);
            }
        }
        // Equal arguments must give the very same mesh instance. The next assertion is still
        // needed, since a shared mesh changed in place would pass this one.
        Assert.Same(piece.Mesh, ContentRegistry.Scenery.Make("building", new Vector3(12, 20, 10), Color.Hex("#C9B8A3"), Color.Hex("#6F6A66")).Mesh);
        Assert.Equal(made, piece.Mesh.Vertices);
    }

    /// <summary>
    /// Sorted, so that the cases come in the same order on each run whatever order the file system
    /// lists them in.
    /// </summary>
    public static TheoryData<string> Levels()
    {
        var d = new TheoryData<string>();
        foreach (var f in Directory.GetFiles(Path.Combine(ContentPaths.Root, LevelLibrary.Folder), "*.json").Order())
            d.Add(Path.GetFileNameWithoutExtension(f));
        return d;
    }

    /// <summary>
    /// Loads each shipped level as a scene and checks what its mode requires. A level without an
    /// object named "Finish" skips the gate checks, unless it is in TimeMode, where the finish
    /// itself is required.
    /// </summary>
    [Theory]
    [MemberData(nameof(Levels))]
    public void Levels_DrivenToAFinishHaveTheEndGate_CrashLevelsHaveDentablePropsAndABreakingObject(string level)
    {
        var catalogue = Engine.Assets.Load<LevelProfile>(LevelProfile.Address);
        Engine.Scenes.LoadScene(catalogue.levelProfileInfos.First(i => i.level == level).sceneIndex);
        Host.Step();
        var root = GameObject.Find(LevelLibrary.RootName)!;
        var controller = root.GetComponentInChildren<LevelController>()!;
        var finish = GameObject.Find("Finish");
        var gates = root.GetComponentsInChildren<LevelEndTrigger>().ToList();
        if (finish is not null)
        {
            // The end gate stands on the finish line, its save point (with the sound) under it.
            var gate = Assert.Single(gates);
            // Gate and finish are separate objects, so moving one in the document without the
            // other is caught once they are more than 1 m apart.
            Assert.InRange(Vector3.Distance(gate.Transform.Position, finish.Transform.Position), 0, 1f);
            Assert.NotNull(gate.Transform.GetChild(0).GameObject.GetComponent<SavePointTrigger>());
        }
        if (controller.mode == GradeMode.TimeMode) Assert.NotNull(finish);
        // Crash levels need both kinds: something that dents and something that breaks.
        if (controller.mode == GradeMode.CrashMode)
        {
            Assert.NotEmpty(root.GetComponentsInChildren<VehicleMeshDeformer>());
            Assert.NotEmpty(root.GetComponentsInChildren<BrealCrash>());
        }
    }

    /// <summary>
    /// Each row is a small document, the exact JSON path of its fault and a piece of the message.
    /// The path points at the smallest part to blame: a bad entry in a list of names gives
    /// "points[1]", while a wrong number of heights names the whole list. In that row a resolution
    /// of 2 needs 2 x 2 = 4 heights and only 3 are given. Rows must hold a single fault, or the
    /// order of the checks would decide which one is reported.
    /// </summary>
    public static TheoryData<string, string, string> Faults => new()
    {
        // Reading: unknown and mistyped members, wrong value kinds.
        { """{"titel": "x"}""", "$.titel", "no member" },
        { """{"ground": [{"size": [1]}]}""", "$.ground[0].size", "2 numbers" },
        { """{"roads": [{"points": [[0,0,0],[0,0,9]], "width": "wide"}]}""", "$.roads[0].width", "a number" },
        { """{"environment": {"sun": {"intensty": 2}}}""", "$.environment.sun.intensty", "no member" },
        // Building: the place.
        { """{"environment": {"fogColor": "grey"}}""", "$.environment.fogColor", "not a colour" },
        { """{"scenery": [{"block": "castle"}]}""", "$.scenery[0].block", "no building block" },
        { """{"scenery": [{"block": "fence", "position": [0, 0, 0], "to": [0, 0, 0.2]}]}""", "$.scenery[0].to", "the line is too short" },
        { """{"roads": [{"points": [[0,0,0]]}]}""", "$.roads[0].points", "at least 2" },
        { """{"ground": [{"heights": [0,0,0], "resolution": 2}]}""", "$.ground[0].heights", "expected 4 heights" },
        { """{"music": "Assets/Audio/Music/Nothing.wav"}""", "$.music", "no sound" },
        // Objects, names and references.
        { """{"objects": [{"name": "A"}, {"name": "A"}]}""", "$.objects[1].name", "used twice" },
        { """{"objects": [{"name": "A", "template": "Props/NoSuchThing"}]}""", "$.objects[0].template", "no template at address \"Props/NoSuchThing\"" },
        { """{"objects": [{"name": "A", "parent": "B"}]}""", "$.objects[0].parent", "no level object is named \"B\"" },
        { """{"objects": [{"name": "A", "components": [{"type": "NoSuchComponent"}]}]}""", "$.objects[0].components[0].type", "no component type" },
        { """{"objects": [{"name": "A", "components": [{"type": "LevelProbe", "fields": {"speeed": 2}}]}]}""", "$.objects[0].components[0].fields.speeed", "LevelProbe has no public field or property" },
        // Only level components, and only their level fields.
        { """{"objects": [{"name": "A", "components": [{"type": "UnmarkedProbe"}]}]}""", "$.objects[0].components[0].type", "UnmarkedProbe is not a level component" },
        { """{"objects": [{"name": "A", "components": [{"type": "CrashSystem"}]}]}""", "$.objects[0].components[0].type", "CrashSystem is not a level component" },
        { """{"objects": [{"name": "A", "components": [{"type": "Rigidbody"}]}]}""", "$.objects[0].components[0].type", "Rigidbody is not a level component" },
        { """{"objects": [{"name": "A", "components": [{"type": "LevelProbe", "fields": {"unmarked": 1}}]}]}""", "$.objects[0].components[0].fields.unmarked", "LevelProbe.unmarked is not a level field" },
        { """{"objects": [{"name": "A", "components": [{"type": "LevelController", "fields": {"isLevelEnd": true}}]}]}""", "$.objects[0].components[0].fields.isLevelEnd", "LevelController.isLevelEnd is not a level field" },
        { """{"objects": [{"name": "A", "components": [{"type": "VirtualCamera", "fields": {"Enabled": false}}]}]}""", "$.objects[0].components[0].fields.Enabled", "VirtualCamera.Enabled is not a level field" },
        { """{"objects": [{"name": "A", "components": [{"type": "LevelProbe", "fields": {"count": 1.5}}]}]}""", "$.objects[0].components[0].fields.count", "32-bit integer" },
        { """{"objects": [{"name": "A", "components": [{"type": "LevelProbe", "fields": {"mode": "Fourth"}}]}]}""", "$.objects[0].components[0].fields.mode", "enum" },
        { """{"objects": [{"name": "A", "components": [{"type": "LevelProbe", "fields": {"target": "Nowhere"}}]}]}""", "$.objects[0].components[0].fields.target", "no level object is named \"Nowhere\"" },
        { """{"objects": [{"name": "A", "components": [{"type": "LevelProbe", "fields": {"timeline": "A"}}]}]}""", "$.objects[0].components[0].fields.timeline", "\"A\" has no TimelinePlayer" },
        { """{"objects": [{"name": "A", "components": [{"type": "LevelProbe", "fields": {"points": ["A", "Z"]}}]}]}""", "$.objects[0].components[0].fields.points[1]", "no level object is named \"Z\"" },
        { """{"objects": [{"name": "A", "components": [{"type": "LevelProbe", "fields": {"template": {"asset": "Props/Nothing"}}}]}]}""", "$.objects[0].components[0].fields.template.asset", "no asset at address" },
        // Cameras and timelines.
        { """{"cameras": [{"name": "C", "position": [0,5,0]}]}""", "$.cameras[0]", "lookAt" },
        { """{"timelines": [{"name": "T", "tracks": [{"kind": "camera", "clips": [{"camera": "Nope", "duration": 2}]}]}]}""", "$.timelines[0].tracks[0].clips[0].camera", "no camera is named \"Nope\"" },
        { """{"timelines": [{"name": "T", "tracks": [{"kind": "sound"}]}]}""", "$.timelines[0].tracks[0].kind", "not one of" },
        { """{"objects": [{"name": "A"}], "timelines": [{"name": "T", "tracks": [{"kind": "activation", "target": "A", "afterwards": "later", "clips": [{"duration": 1}]}]}]}""", "$.timelines[0].tracks[0].afterwards", "not one of revert, active, inactive, keep" },
        { """{"intro": "T", "cameras": [{"name": "C", "lookAtPoint": [0,0,0]}], "timelines": [{"name": "T", "tracks": [{"kind": "camera", "clips": [{"camera": "C", "duration": 2}]}]}]}""", "$.intro", "second track" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void FaultyDocument_IsRefusedAtThePathOfTheFault(string json, string path, string problem)
    {
        // The catalogue's check (which leaves the scenery's meshes out) finds every fault a build does.
        foreach (bool checkOnly in new[] { false, true })
        {
            // Covers parsing and building together, so a row need not say which of the two finds
            // its fault.
            var e = Assert.Throws<LevelBuildException>(() => BuildChecked(json, checkOnly));
            // An exact match, so a fault reported at a parent or a neighbour of the right place
            // fails.
            Assert.Equal(path, e.JsonPath);
            Assert.Contains(problem, e.Problem);
            Assert.Equal("levels/probe.json", e.File);
        }
    }

    /// <summary>
    /// Fills each kind of member of LevelProbe from one document. The same sort of string resolves
    /// by the type of the member that receives it: "Zone" becomes the GameObject for other but its
    /// Collider in volumes, and "S1" becomes a Transform for target.
    /// </summary>
    [Fact]
    public void ComponentBlock_SetsEveryKindOfMember_AndResolvesNamesToTheObjectsBuilt()
    {
        var root = BuildChecked("""
        {
          "spawnPoints": [{"name": "S0", "position": [1, 0, 2]}, {"name": "S1", "position": [3, 0, 4]}],
          "cameras": [{"name": "Cam", "position": [0, 10, 0], "lookAt": "S0"}],
          "timelines": [{"name": "Intro", "tracks": [{"kind": "signal"}, {"kind": "camera", "clips": [{"camera": "Cam", "duration": 3}]}]}],
          "objects": [
            {"name": "Zone", "collider": {"shape": "box", "size": [2, 2, 2], "isTrigger": true}},
            {"name": "Probe", "components": [{"type": "LevelProbe", "fields": {
              "count": 3, "speed": 1.5, "label": "关卡", "mode": "Third", "offset": [1, 2, 3], "Level": 7,
              "target": "S1", "other": "Zone", "timeline": "Intro", "points": ["S0", "S1"], "volumes": ["Zone"],
              "template": {"asset": "Vehicles/0"}
            }}]}
          ],
          "intro": "Intro"
        }
        """);
        // Searches the whole tree under the level root, because the test does not rely on where
        // the build hangs each object. First throws if the name is missing.
        GameObject Named(string n) => root.GetComponentsInChildren<Transform>().First(t => t.GameObject.Name == n).GameObject;
        var probe = Named("Probe").GetComponent<LevelProbe>()!;
        Assert.Equal((3, 1.5f, "关卡", GradeLikeMode.Third, new Vector3(1, 2, 3), 7), (probe.count, probe.speed, probe.label, probe.mode, probe.offset, probe.Level));
        // Identity is checked here and below, since an equal-looking copy would leave the
        // component pointing at an object outside the level.
        Assert.Same(Named("S1").Transform, probe.target);
        Assert.Same(Named("Zone"), probe.other);
        Assert.Same(Named("Intro").GetComponent<TimelinePlayer>(), probe.timeline);
        Assert.Equal(new[] { Named("S0").Transform, Named("S1").Transform }, probe.points);
        Assert.Same(Named("Zone").GetComponent<Collider>(), Assert.Single(probe.volumes));
        // An asset reference yields the loaded template itself, not an instance placed in the
        // level.
        Assert.Same(Engine.Assets.Load<GameObject>(VehicleContent.TemplateAddress(0)), probe.template);
        Assert.Equal(new Vector3(3, 0, 4), Named("S1").Transform.Position);
    }

    /// <summary>
    /// Runs a 2 second timeline whose only clip spans 0.5 to 1.0 s, and looks at the target before,
    /// inside and after it. With "keep" the target stays as the track last set it, off, even though
    /// it was built on; with an empty value or "revert" it ends as it was built.
    /// </summary>
    [Theory]
    // Built as, afterwards, after the timeline. The span ends before the timeline does, so its last moment leaves the target off.
    [InlineData(true, "", true)]
    [InlineData(false, "revert", false)]
    [InlineData(false, "active", true)]
    [InlineData(true, "inactive", false)]
    [InlineData(true, "keep", false)]
    public void ActivationTrack_SwitchesItsTargetInsideTheSpan_AndLeavesItAsAfterwardsSays(bool builtActive, string afterwards, bool expected)
    {
        // Built into the running scene (not under a template) so the timeline plays.
        var root = LevelLibrary.Build("probe", LevelLibrary.Parse("probe", $$"""
        {
          "objects": [{"name": "Traffic", "active": {{(builtActive ? "true" : "false")}}}],
          "timelines": [{"name": "Intro", "duration": 2, "tracks": [{"kind": "activation", "target": "Traffic", "afterwards": "{{afterwards}}", "clips": [{"start": 0.5, "duration": 0.5}]}]}]
        }
        """), new GameObject("Holder").Transform);
        var traffic = root.Transform.Find("Traffic")!.GameObject;
        var intro = root.Transform.Find("Intro")!.GameObject.GetComponent<TimelinePlayer>()!;
        intro.Play();
        // 3 steps of 1/30 s reach 0.1 s, ahead of the clip. The target is off by then even when it
        // was built on, so the track also governs the time outside its span.
        for (int i = 0; i < 3; i++) Host.Step();
        Assert.False(traffic.ActiveSelf);
        // 23 steps in all, about 0.77 s: inside the span.
        for (int i = 0; i < 20; i++) Host.Step();
        Assert.True(traffic.ActiveSelf);
        // 73 steps in all, about 2.4 s: past the end of the timeline, so the afterwards setting
        // has been applied.
        for (int i = 0; i < 50; i++) Host.Step();
        Assert.False(intro.IsPlaying);
        Assert.Equal(expected, traffic.ActiveSelf);
    }

    [Fact]
    public void PlacedTemplate_IsConfiguredThroughItsOwnComponents_NotDoubled()
    {
        // The template brings its own LevelProbe with a count of 1, which lets the test tell a
        // configured component from an added one.
        Engine.Assets.RegisterTemplate("Props/ProbeBox", () =>
        {
            var t = GameObject.CreateTemplate("ProbeBox");
            t.AddComponent<LevelProbe>().count = 1;
            return t;
        });
        var root = BuildChecked("""{"objects": [{"name": "Box", "template": "Props/ProbeBox", "position": [5, 0, 0], "components": [{"type": "LevelProbe", "fields": {"count": 9}}]}]}""");
        var box = root.Transform.Find("Box")!.GameObject;
        // Single fails if the build added a second LevelProbe next to the template's, and 9 shows
        // that the document's value replaced the template's 1.
        Assert.Equal(9, Assert.Single(box.GetComponents<LevelProbe>()).count);
        Assert.Equal(new Vector3(5, 0, 0), box.Transform.Position);
    }

    /// <summary>
    /// Covers how the y of a position is read: as a height above the ground at that point, not
    /// above zero. It also checks that surface names end up as tags, which is how ground and road
    /// carry their surface.
    /// </summary>
    [Fact]
    public void PositionsSitOnTheGroundBeneath_RoadsCarryTheirSurfaceTag()
    {
        // A 3 x 3 heightfield rising to 4 m along +x, 20 m across, centred on the origin.
        var root = BuildChecked("""
        {
          "ground": [{"name": "Dunes", "surface": "Desert", "size": [20, 20], "resolution": 3, "heights": [0, 2, 4, 0, 2, 4, 0, 2, 4]}],
          "roads": [{"name": "Track", "points": [[-10, 0, 0], [10, 0, 0]], "width": 4, "surface": "Snow"}],
          "spawnPoints": [{"name": "S", "position": [5, 0.5, 3]}]
        }
        """);
        // The heights rise 0, 2, 4 at x -10, 0 and 10, so the ground at x 5 is 3 m high, and the
        // 0.5 given in the document makes 3.5. The point's z of 3 lies outside the 4 m wide road,
        // which ends at 2, and all rows of heights are alike, so z does not alter the result.
        Assert.Equal(3.5f, root.Transform.Find("S")!.Position.Y, 3);
        Assert.Equal("Desert", root.Transform.Find("Dunes")!.GameObject.Tag);
        var road = root.Transform.Find("Track")!.GameObject;
        Assert.Equal("Snow", road.Tag);
        Assert.Equal(GameLayers.Ground, road.Layer);
        Assert.NotNull(road.GetComponent<MeshCollider>());
    }
}
