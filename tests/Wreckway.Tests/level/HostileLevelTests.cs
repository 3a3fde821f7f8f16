/*
 * Checks what becomes of damaged content: each test opens a TempContent, edits one JSON document
 * or replaces one file in it, and then asks LevelLibrary or the asset loader for the outcome. The
 * level tests go through LevelLibrary.Fault, which gives null for a usable level and a line of
 * text for a refused one. The catalogue tests must call GameContent.Register again after writing
 * and before loading. Several tests also look for the log line and for a second level that is
 * still usable.
 */
using System.Diagnostics;
using System.Text.Json.Nodes;
using Wreckway.Engine;
using Xunit;

namespace GameTests.Levels;

/// <summary>
/// Hostile and unplayable level content: sizes, repeats and counts that would take minutes or gigabytes
/// to build, levels without a controller or a spawn point, a mode that is none. Each is a fault of its own
/// level, found fast, naming the file and the JSON path; the other levels stay playable.
/// </summary>
public sealed class HostileLevelTests : GameFixture
{
    const string Level = "city-rush";       // objects[0] is the finish
    /// <summary>
    /// Not damaged by these tests: its staying usable shows that a fault does not spread from one
    /// level to the next.
    /// </summary>
    const string Other = "bowling-square";

    public HostileLevelTests() : base(1f / 30f) { }

    /// <summary>
    /// Finds the controller by object name, not by component type. First throws when there is none,
    /// so this has to run before the controller is removed.
    /// </summary>
    static int ControllerIndex(JsonObject doc) =>
        doc["objects"]!.AsArray().Select((o, i) => (o, i)).First(x => x.o!["name"]!.GetValue<string>() == "LevelController").i;

    /// <summary>
    /// Returns the live node inside the document, not a copy, so what Damage sets on it ends up in
    /// the JSON that is written. It takes the controller to be the first component of its object.
    /// </summary>
    static JsonObject Controller(JsonObject doc) =>
        doc["objects"]!.AsArray().Select(o => o!.AsObject()).First(o => o["name"]!.GetValue<string>() == "LevelController")["components"]![0]!["fields"]!.AsObject();

    /// <summary>
    /// The first column is the key that Damage switches on. The second is matched as the start of
    /// the reported path, so "$.scenery[" accepts whichever entry takes the total too far, and {lc}
    /// is filled in by the test with the place of the level controller.
    /// </summary>
    public static TheoryData<string, string, string> Hostile => new()
    {
        // what is done to the document        the path the fault names                          what it says
        { "road width 1e30",                   "$.roads[0].width",                               "outside" },
        { "scenery scale 1e30",                "$.scenery[0].scale.x",                           "outside" },
        { "scenery repeat 1e6",                "$.scenery[0].repeat",                            "outside" },
        { "a fence of a million bays",         "$.scenery[0]",                                   "pieces a level may hold" },
        { "scenery repeats past the total",    "$.scenery[",                                     "pieces a level may hold" },
        { "a heightfield of 1e5 squared",      "$.ground[0].resolution",                         "outside" },
        { "a road far out of the world",       "$.roads[0].points[1].x",                         "outside" },
        { "6000 objects",                      "$.objects",                                      "more than" },
        { "level seconds 1e9",                 "{lc}.fields.levelSeconds", "outside" },
        { "no level controller",               "$.objects",                                      "LevelController" },
        { "spawn points empty",                "{lc}.fields.spawnPoints",  "spawn point" },
        { "spawn points missing",              "{lc}.fields.spawnPoints",  "spawn point" },
        { "finish collider 1e30",              "$.objects[0].collider.size.x",                   "outside" },
        { "mode 99",                           "{lc}.fields.mode",         "not a value of GradeMode" },
    };

    /// <summary>
    /// Edits the document in place. An unknown key throws, so a mistyped table row cannot pass as a
    /// test of an undamaged level.
    /// </summary>
    static void Damage(JsonObject doc, string how)
    {
        var scenery = doc["scenery"]!.AsArray();
        switch (how)
        {
            case "road width 1e30": doc["roads"]![0]!["width"] = 1e30; break;
            // Only the first number is out of range, which is why the expected path ends in .x.
            case "scenery scale 1e30": scenery[0]!["scale"] = new JsonArray(1e30, 1, 1); break;
            case "scenery repeat 1e6": scenery[0]!["repeat"] = 1_000_000; break;
            case "a fence of a million bays":
                scenery[0] = new JsonObject { ["block"] = "fence", ["position"] = new JsonArray(-4000, 0, 0), ["to"] = new JsonArray(4000, 0, 0), ["scale"] = new JsonArray(1, 1, 0.02) };
                break;
            case "scenery repeats past the total":
                // 30 entries of 1000 make 30,000 pieces. The expected fault is the total for the
                // level, not the repeat of a single entry.
                for (int i = 0; i < 30; i++) scenery.Add(new JsonObject { ["block"] = "rock", ["repeat"] = 1000, ["step"] = new JsonArray(1, 0, 0), ["solid"] = false });
                break;
            // A resolution counts points along one side, so 100,000 would mean 10,000,000,000
            // heights.
            case "a heightfield of 1e5 squared": doc["ground"]![0]!["resolution"] = 100_000; break;
            case "a road far out of the world": doc["roads"]![0]!["points"]![1] = new JsonArray(1e7, 0, 0); break;
            case "6000 objects":
                var objects = doc["objects"]!.AsArray();
                // The names differ (Extra0 to Extra5999) because a repeated name is a fault of its
                // own and would hide the count.
                for (int i = 0; i < 6000; i++) objects.Add(new JsonObject { ["name"] = "Extra" + i });
                break;
            case "level seconds 1e9": Controller(doc)["levelSeconds"] = 1_000_000_000; break;
            case "no level controller": doc["objects"]!.AsArray().RemoveAt(ControllerIndex(doc)); break;
            case "spawn points empty": Controller(doc)["spawnPoints"] = new JsonArray(); break;
            case "spawn points missing": Controller(doc).Remove("spawnPoints"); break;
            case "finish collider 1e30": doc["objects"]![0]!["collider"]!["size"] = new JsonArray(1e30, 4, 3); break;
            case "mode 99": Controller(doc)["mode"] = 99; break;
            default: throw new ArgumentException(how);
        }
    }

    [Theory]
    [MemberData(nameof(Hostile))]
    public void HostileLevel_IsAFaultOfItsOwn_FoundFast_AtItsPath_AndTheOtherLevelsPlay(string how, string path, string said)
    {
        using var content = new TempContent();
        var doc = JsonNode.Parse(TempContent.RealLevel(Level))!.AsObject();
        // Guards the table: the finish collider row edits objects[0] and expects its path there.
        Assert.Equal("Finish", doc["objects"]![0]!["name"]!.GetValue<string>());
        // Has to come before Damage, since one case removes the controller and the lookup would
        // then throw. With the controller at index 4, "{lc}.fields.mode" becomes
        // "$.objects[4].components[0].fields.mode".
        path = path.Replace("{lc}", $"$.objects[{ControllerIndex(doc)}].components[0]");
        Damage(doc, how);
        content.WriteLevel(Level, doc.ToJsonString());

        // Started after the file is written, so only the check itself is timed.
        var watch = Stopwatch.StartNew();
        var fault = LevelLibrary.Fault(Level);
        Assert.True(watch.Elapsed < TimeSpan.FromSeconds(10), $"found in {watch.Elapsed.TotalSeconds:F1} s");
        Assert.NotNull(fault);
        Assert.StartsWith($"level content/levels/{Level}.json cannot be used: {path}", fault);
        // Passes the fault as the message, so a failure shows the whole line that was reported.
        Assert.True(fault.Contains(said), fault);
        // The log must hold an entry equal to the returned text, not just one that mentions the
        // level.
        Assert.Contains(fault, Logged);
        Assert.True(fault.Length <= Log.LineLimit);

        var catalogue = Engine.Assets.Load<LevelProfile>(LevelProfile.Address);
        Assert.False(LevelLibrary.IsAvailable(catalogue.levelProfileInfos.First(i => i.level == Level)));
        Assert.True(LevelLibrary.IsAvailable(catalogue.levelProfileInfos.First(i => i.level == Other)));
    }

    [Fact]
    public void HugeMusicAddress_GivesAFaultLineOfAFewHundredCharacters_WithTheLengthSaid()
    {
        using var content = new TempContent();
        var doc = JsonNode.Parse(TempContent.RealLevel(Level))!.AsObject();
        // 13 characters of folder and 10,485,760 of name: a fault that quoted the address in full
        // would run to megabytes.
        doc["music"] = "Assets/Audio/" + new string('m', 10 * 1024 * 1024);
        content.WriteLevel(Level, doc.ToJsonString());
        var fault = LevelLibrary.Fault(Level)!;
        Assert.StartsWith($"level content/levels/{Level}.json cannot be used: $.music", fault);
        Assert.InRange(fault.Length, 100, 1000);
        Assert.Contains("characters in all", fault);
    }

    [Fact]
    public void FifoAsALevelDocument_IsAFaultAtOnce_NotAWait()
    {
        // On other systems the test returns here and counts as passed, as it depends on the mkfifo
        // command.
        if (!OperatingSystem.IsLinux()) return;
        using var content = new TempContent();
        var file = Path.Combine(content.Root, "levels", Level + ".json");
        // mkfifo refuses a path that already exists, so the real document has to go first.
        File.Delete(file);
        using (var p = Process.Start("mkfifo", file)) p.WaitForExit();
        string? fault = null;
        // Opening a FIFO for reading blocks until something opens it for writing. On a thread of
        // its own, such a wait fails the Join below after 20 seconds, and as a background thread
        // it does not keep the test process alive.
        var check = new Thread(() => fault = LevelLibrary.Fault(Level)) { IsBackground = true };
        check.Start();
        Assert.True(check.Join(TimeSpan.FromSeconds(20)), "the check returned");
        Assert.Contains("FIFO", fault);
        Assert.Null(LevelLibrary.Fault(Other));
    }

    [Fact]
    public void CatalogueEntryWithoutGradeThresholds_IsUnavailable_WithALogLine_TheOthersPlay()
    {
        using var content = new TempContent();
        var catalogue = JsonNode.Parse(File.ReadAllText(Path.Combine(content.Root, "records", "LevelProfile.json")))!.AsObject();
        var entries = catalogue["levelProfileInfos"]!.AsArray();
        // This position in the JSON array is used again below to index the loaded list and to form
        // the expected path, so loading has to keep the order of the entries.
        int at = entries.Select((e, i) => (e, i)).First(x => x.e!["level"]!.GetValue<string>() == Level).i;
        entries[at]!["stepArray"] = new JsonArray();
        content.WriteRecord("LevelProfile.json", catalogue.ToJsonString());
        GameContent.Register(Engine); // the records are read from the content folder they were registered with
        var profile = Engine.Assets.Load<LevelProfile>(LevelProfile.Address);
        LevelLibrary.RegisterScenes(Engine, profile);

        Assert.False(LevelLibrary.IsAvailable(profile.levelProfileInfos[at]));
        Assert.Contains(Logged, l => l.Contains($"$.levelProfileInfos[{at}].stepArray") && l.Contains("unavailable"));
        Assert.True(LevelLibrary.IsAvailable(profile.levelProfileInfos.First(i => i.level == Other)));
    }

    /// <summary>
    /// The first value picks the damage: "an empty list" empties the catalogue, and any other text
    /// takes the model from the first vehicle.
    /// </summary>
    [Theory]
    [InlineData("an empty list", "$.vehicleProfileInfos")]
    [InlineData("no showroom model", "$.vehicleProfileInfos[0].modelTemplate")]
    public void UnusableVehicleCatalogue_FallsBackToTheBuiltInOne_WithALogLine(string how, string path)
    {
        using var content = new TempContent();
        var file = Path.Combine(content.Root, "records", "VehicleProfile.json");
        var doc = JsonNode.Parse(File.ReadAllText(file))!.AsObject();
        if (how == "an empty list") doc["vehicleProfileInfos"] = new JsonArray();
        else doc["vehicleProfileInfos"]![0]!["modelTemplate"] = null;
        content.WriteRecord("VehicleProfile.json", doc.ToJsonString());
        GameContent.Register(Engine);
        var vehicles = Engine.Assets.Load<VehicleProfile>(VehicleProfile.Address);
        Assert.True(vehicles.vehicleProfileInfos.Count >= VehicleProfile.MinVehicles);
        Assert.Contains(Logged, l => l.Contains("records/VehicleProfile.json") && l.Contains(path) && l.Contains("built-in"));
        // The second case took the model from entry 0, so a model on each vehicle shows that the
        // damaged entry was not kept.
        Assert.All(vehicles.vehicleProfileInfos, v => Assert.False(string.IsNullOrEmpty(v.modelTemplate?.JsonString)));
    }
}
