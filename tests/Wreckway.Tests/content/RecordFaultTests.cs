/*
 * Damages copies of the authored JSON records and checks that loading one falls back to usable
 * data and logs the file and the JSON path at fault. The constructor copies the records into a
 * temporary folder. A damage test then rewrites one file there, points the static
 * ContentPaths.Root at the folder, builds a GameFixture and loads the record through its assets.
 * The order matters, because the fixture has to find the damaged file. Dispose puts the shared
 * root back, so later tests read the shipped content again.
 */
using System.Text.Json.Nodes;
using Wreckway.Engine;
using Xunit;

namespace GameTests.Content;

/// <summary>Authored records read strictly and checked for sense; a record that fails falls back to its built-in copy.</summary>
public sealed class RecordFaultTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body and before a test changes the static
    /// root, so this holds the value Dispose must restore.
    /// </summary>
    readonly string previousRoot = ContentPaths.Root;
    /// <summary>
    /// xUnit builds a new instance for each test case, so the Guid gives every case its own folder
    /// and its edits cannot leak into another.
    /// </summary>
    readonly string root = Path.Combine(Path.GetTempPath(), "wreckway-records-" + Guid.NewGuid().ToString("N"));

    public RecordFaultTests()
    {
        foreach (var f in Directory.GetFiles(Path.Combine(previousRoot, "records"), "*.json", SearchOption.AllDirectories))
        {
            // Keeping the path relative to the content root preserves the "records/..." layout,
            // which lets the temporary folder stand in as a content root. The root is not switched
            // here, so a test that leaves it alone reads the shipped files.
            var to = Path.Combine(root, Path.GetRelativePath(previousRoot, f));
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(f, to);
        }
    }

    public void Dispose()
    {
        // Restored before the delete, so a failed delete cannot leave the static root pointing at
        // the temporary folder.
        ContentPaths.Root = previousRoot;
        try { Directory.Delete(root, recursive: true); } catch (IOException) { }
    }

    [Fact]
    public void ShippedRecords_AllReadFromTheirFiles_WithoutFallingBack()
    {
        using var game = new GameFixture();
        var a = game.Engine.Assets;
        _ = a.Load<LevelProfile>(LevelProfile.Address);
        _ = a.Load<VehicleProfile>(VehicleProfile.Address);
        _ = a.Load<AudioProfile>(AudioProfile.Address);
        _ = a.Load<VehicleFXData>(VehicleFXData.Address);
        var records = new List<object>
        {
            a.Load<LevelProfile>(LevelProfile.Address), a.Load<VehicleProfile>(VehicleProfile.Address),
            a.Load<AudioProfile>(AudioProfile.Address), a.Load<VehicleFXData>(VehicleFXData.Address),
        };
        foreach (var d in VehicleDesigns.All) records.Add(a.Load<VehicleData>(VehicleData.AddressOf(d.Key)));
        // A fallback is logged while a record loads, so this check has to come after the loads.
        Assert.DoesNotContain(game.Logged, l => l.StartsWith("the record "));
        // every address they name leads to an asset
        Assert.Empty(records.SelectMany(r => RecordSense.Addresses(r)).Where(x => !a.Exists(x.Address)).Select(x => x.Address).Distinct());
    }

    /// <summary>
    /// Walks a dotted path and changes its last part: "wheelData.radius" steps into wheelData, then
    /// acts on radius. The parts before the last must already be objects, or the cast or the next
    /// lookup throws. Array elements cannot be reached this way. A null value without remove writes
    /// a JSON null, which is a different damage from a missing member.
    /// </summary>
    static void Edit(JsonObject o, string path, JsonNode? value, bool remove = false)
    {
        var parts = path.Split('.');
        for (int i = 0; i < parts.Length - 1; i++) o = (JsonObject)o[parts[i]]!;
        if (remove) o.Remove(parts[^1]);
        else o[parts[^1]] = value;
    }

    /// <summary>
    /// Each name must match a case in one of the two switches of the test below. A name matching
    /// neither would leave the record sound, and the test would then fail for want of a log line.
    /// </summary>
    public static TheoryData<string, string> Damages => new()
    {
        // damage, what the log line must name
        { "mass 0", "$.mass: 0 must be above zero" },
        { "null record", "$: the record is null" },
        { "renamed friction key", "$.wheelData.forwardFriction.ExtremumSlipp: FrictionCurve has no member" },
        { "number beyond a float", "$.maxTorque: 1E+39 is outside the range of a float" },
        { "missing member", "$.maxSpeed: missing" },
        { "negative wheel radius", "$.wheelData.radius: -0.31 must be above zero" },
        { "friction of no grip", "$.wheelData.sideWaysFriction: the friction curve does not grip" },
        { "vector axis missing", "$.centOfMass.z: missing" },
        { "cut off", "the document is not valid JSON" },
        { "null in a list", "$.engineClips[2]: null in a list" },
        { "address that leads nowhere", "$.engineClips[1]: no asset at \"Assets/Audio/Vehicle/Compact/Engine1_Lwo.wav\"" },
    };

    [Theory]
    [MemberData(nameof(Damages))]
    public void DamagedVehicleRecord_FallsBackToItsBuiltInCopy_NamingFileAndPath(string damage, string named)
    {
        var file = Path.Combine(root, "records", "vehicles", "Hatchback.json");
        var text = File.ReadAllText(file);
        var o = JsonNode.Parse(text)!.AsObject();
        // "null record", "number beyond a float" and "cut off" have no case here; they are made on
        // the text further down.
        switch (damage)
        {
            case "mass 0": Edit(o, "mass", 0); break;
            case "renamed friction key":
                // A rename is a removal plus an addition. The record then has a missing member as
                // well as an unknown one, and the expected message is the one for the unknown
                // member.
                Edit(o, "wheelData.forwardFriction.ExtremumSlip", null, remove: true);
                Edit(o, "wheelData.forwardFriction.ExtremumSlipp", 0.3);
                break;
            case "missing member": Edit(o, "maxSpeed", null, remove: true); break;
            case "negative wheel radius": Edit(o, "wheelData.radius", -0.31); break;
            case "friction of no grip": Edit(o, "wheelData.sideWaysFriction.Stiffness", 0); break;
            case "vector axis missing": Edit(o, "centOfMass.z", null, remove: true); break;
            case "null in a list": o["engineClips"]!.AsArray()[2] = null; break;
            case "address that leads nowhere": o["engineClips"]!.AsArray()[1] = "Assets/Audio/Vehicle/Compact/Engine1_Lwo.wav"; break;
        }
        // The regex needs the file's own spacing, one space after the colon, so it works on the
        // text as read; ToJsonString writes none. 1E+39 is valid JSON but lies above the largest
        // float, about 3.4E+38.
        text = damage switch
        {
            "null record" => "null",
            "number beyond a float" => System.Text.RegularExpressions.Regex.Replace(text, "\"maxTorque\": [0-9.]+", "\"maxTorque\": 1E+39"),
            "cut off" => text[..(text.Length / 2)],
            _ => o.ToJsonString(),
        };
        File.WriteAllText(file, text);
        ContentPaths.Root = root;

        using var game = new GameFixture();
        var data = game.Engine.Assets.Load<VehicleData>(VehicleData.AddressOf("Hatchback"));

        // These are the built-in values. With "mass 0", "negative wheel radius" or "friction of no
        // grip" the file holds 0, -0.31 or 0 in one of these places, or in the sideways curve, so
        // a partly applied record would show.
        Assert.Equal(1100, data.mass);
        Assert.Equal(0.31f, data.wheelData.radius);
        Assert.Equal(1f, data.wheelData.forwardFriction.Stiffness);
        var line = Assert.Single(game.Logged, l => l.StartsWith("the record \"VehicleData/Hatchback\""));
        // The message names the record by its content path, even though the file was read from the
        // temporary folder.
        Assert.Contains("content/records/vehicles/Hatchback.json", line);
        Assert.Contains(named, line);
        Assert.EndsWith("using its built-in defaults", line);

        // and the car built from it stands on its wheels
        if (damage == "mass 0")
        {
            // Follows the fallback beyond the record: the template's car must carry the built-in
            // mass on its Rigidbody, not the 0 from the file.
            var car = EngineObject.Instantiate(game.Engine.Assets.Load<GameObject>(VehicleContent.TemplateAddress(0)));
            Assert.Equal(1100f, car.GetComponent<Rigidbody>()!.Mass);
        }
    }

    [Fact]
    public void CatalogueWithANullTable_FallsBack()
    {
        var file = Path.Combine(root, "records", "LevelProfile.json");
        var o = JsonNode.Parse(File.ReadAllText(file))!.AsObject();
        // One null in the first entry is enough to reject the whole record; the levels checked
        // below are then those of the built-in copy.
        o["levelProfileInfos"]!.AsArray()[0]!["stepArray"] = null;
        File.WriteAllText(file, o.ToJsonString());
        ContentPaths.Root = root;
        using var game = new GameFixture();
        var levels = game.Engine.Assets.Load<LevelProfile>(LevelProfile.Address);
        Assert.All(levels.levelProfileInfos, l => Assert.NotNull(l.stepArray));
        Assert.Contains(game.Logged, l => l.Contains("$.levelProfileInfos[0].stepArray: null where a value is needed"));
    }

    [Fact]
    public void RecordWithNoBuiltInCopy_FallsBackToTheRecordsOwnDefaults()
    {
        ContentPaths.Root = root;
        using var game = new GameFixture();
        // With no built-in copy for any address, the fallback is an AudioProfile with its own
        // defaults, whose uiFxClips is empty. The log ending differs accordingly: "using an empty
        // one" instead of "using its built-in defaults".
        game.Engine.Assets.BuiltInRecords = _ => null;
        File.WriteAllText(Path.Combine(root, "records", "AudioProfile.json"), "{\"uiFxClips\":7}");
        // Registered again after the delegate is replaced and the file rewritten, so the load that
        // follows works from both changes.
        game.Engine.Assets.RegisterRecord<AudioProfile>(AudioProfile.Address, "records/AudioProfile.json");
        Assert.Empty(game.Engine.Assets.Load<AudioProfile>(AudioProfile.Address).uiFxClips);
        Assert.Contains(game.Logged, l => l.Contains("$.uiFxClips: expected an array") && l.EndsWith("using an empty one"));
    }
}
