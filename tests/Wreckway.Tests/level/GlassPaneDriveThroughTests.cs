using System.Numerics;
using GameTests.Vehicles;
using Wreckway.Engine;
using Xunit;
using Xunit.Abstractions;

namespace GameTests.Levels;

/// <summary>A shelter's glass pane across the lane: a car or a truck at town speed goes through it.</summary>
public class GlassPaneDriveThroughTests
{
    readonly ITestOutputHelper output;

    public GlassPaneDriveThroughTests(ITestOutputHelper output) => this.output = output;

    public static TheoryData<int, float> Hits => new()
    {
        { 0, 0f },    // the first car, square on
        { 6, 0f },    // the truck: its upright cab front met the pane's whole face
        { 6, 0.6f },  // the truck, a little off centre
    };

    [Theory]
    [MemberData(nameof(Hits))]
    public void GlassPane_VehicleAtSixty_DrivesThroughWithoutBeingHeld(int vehicle, float offset)
    {
        using var w = new VehicleWorld(vehicle);
        var pane = EngineObject.Instantiate(w.Engine.Assets.Load<GameObject>(HazardTemplates.GlassAddress), new Vector3(offset, 0, 40f), Quaternion.Identity);
        var glass = pane.GetComponent<CityGlasses>()!;
        w.Settle(1);
        w.Body.Velocity = new Vector3(0, 0, 60f / 3.6f);
        float slowest = float.MaxValue;
        double? through = w.RunUntil(() => w.Position.Z > 60f, 4, () =>
        {
            w.Vehicle.IsSpeedUp = true;
            if (w.Position.Z > 30f) slowest = MathF.Min(slowest, w.Kmh);
        });
        output.WriteLine($"vehicle {vehicle}, offset {offset}: through in {through:0.00} s, slowest {slowest:0.0} km/h, pane at {pane.Transform.Position}");

        Assert.Equal(1, glass.step);
        Assert.NotNull(through);
        Assert.True(slowest > 40f, $"the pane slowed vehicle {vehicle} to {slowest:0.0} km/h");
    }
}
