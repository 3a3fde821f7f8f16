/*
 * Compares the crash settings in each vehicle's record with the components of the template built
 * from it, and checks that strict parsing rejects a mistyped setting by its path. The template
 * test reads data.crash from the loaded root and follows it into the detector, doors, panes and
 * axles. It then checks the sweep segments against the body's box.
 */
using Wreckway.Engine;
using Xunit;

namespace GameTests.Damage;

/// <summary>Each vehicle's crash tuning comes from its record and reaches its template.</summary>
public class CrashTuningTests
{
    public static TheoryData<int> Indices => new() { 0, 1, 2, 3, 4, 5, 6, 7 };

    [Theory]
    [MemberData(nameof(Indices))]
    public void Template_TakesItsCrashTuningFromTheRecord(int index)
    {
        using var game = new GameFixture();
        var root = game.Engine.Assets.Load<GameObject>(VehicleContent.TemplateAddress(index));
        var crash = root.GetComponent<Vehicle>()!.data!.crash;
        var system = root.GetComponent<CrashSystem>()!;

        Assert.Equal(crash.radius, system.radius);
        Assert.Equal(crash.minDistance, system.minDistance);
        // The template already carries the open range, mirrored between the doors. A live car's
        // doors are held shut until a hit.
        Assert.Equal((0f, crash.doorOpenAngle), (system.vehicleGates[0].Limits.Min, system.vehicleGates[0].Limits.Max));
        Assert.Equal((-crash.doorOpenAngle, 0f), (system.vehicleGates[1].Limits.Min, system.vehicleGates[1].Limits.Max));
        Assert.All(system.vehicleGates, g => Assert.Equal(crash.doorMass, g.GetComponent<Rigidbody>()!.Mass));
        Assert.All(system.windowGlasses!, p => Assert.Equal(crash.paneMass, p.Mass));
        Assert.All(root.GetComponent<Vehicle>()!.axleInfos, a => Assert.Equal(crash.antiRoll, a.AntiRollStiffness));
        // Everything the detector needs is wired.
        Assert.Same(root.Transform.GetChild(0).GameObject.GetComponent<CrashSystem_BlendShape>(), system.crashShape);
        // One marker for each of the nine crash areas; with fewer, the map would stop early.
        Assert.Equal(9, system.crashShape!.crashTrans.Length);
        Assert.Equal(system.capsouleRays0.Length, system.capsouleRays1.Length);
        Assert.NotNull(system.toolObject);
        Assert.NotNull(system.smokeObject);
        Assert.NotNull(system.onHit);
        // Sizes fit the vehicle: the sweep ends sit outside the body, the starts inside it.
        var body = root.GetComponent<BoxCollider>()!;
        var half = body.Size / 2;
        for (int i = 0; i < system.capsouleRays0.Length; i++)
        {
            // Subtracting the centre puts both points in the box's own frame, where being inside
            // means staying below half the size on an axis.
            var a = system.capsouleRays0[i].LocalPosition - body.Center;
            var b = system.capsouleRays1[i].LocalPosition - body.Center;
            // Tests the footprint from above and ignores height. A start may therefore lie outside
            // it if it is above the box, and an end may lie within it if it is above or below the
            // box.
            bool Inside(System.Numerics.Vector3 p) => MathF.Abs(p.X) < half.X && MathF.Abs(p.Z) < half.Z;
            Assert.True(Inside(a) || a.Y > half.Y, $"segment {i} starts outside the body");
            Assert.False(Inside(b) && MathF.Abs(b.Y) < half.Y, $"segment {i} ends inside the body");
        }
    }

    [Theory]
    [InlineData("{\"crash\":{\"radiuss\":0.3}}", "$.crash.radiuss")]
    [InlineData("{\"crash\":{\"minDistance\":\"far\"}}", "$.crash.minDistance")]
    public void Record_MistypedCrashMember_ErrorNamesItsPath(string json, string path)
    {
        var e = Assert.Throws<JsonRecordException>(() => JsonRecord.FromJsonStrict<VehicleData>(json));
        // The colon pins the end of the path, so an error naming a deeper member would not pass.
        Assert.StartsWith(path + ":", e.Message);
    }
}
