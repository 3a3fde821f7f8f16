/*
 * Drives the sandbox scene without a window, by pilot, by virtual keys or by setting the throttle
 * flag, and checks what becomes of the car. The tests open a GameFixture first, because
 * DriveSandbox.Build and the calls to PhysicsWorld.Current and InputSystem.Current work on the
 * game it sets up. Build returns a scene whose Vehicle can be replaced during a run, so a test
 * reads it again after a repair. The lap test runs the same lap twice: once to see it finish, once
 * to measure it.
 */
using System.Numerics;
using Wreckway.Engine;
using UEngine;
using Xunit;
using Xunit.Abstractions;

namespace GameTests.Vehicles;

/// <summary>The sandbox's scripted lap, headless: keys pressed by the pilot drive the vehicle round the whole track.</summary>
public class DriveSandboxTests
{
    readonly ITestOutputHelper output;

    public DriveSandboxTests(ITestOutputHelper output) => this.output = output;

    [Theory]
    [InlineData(0)]
    [InlineData(4)]
    [InlineData(6)]
    public void ScriptedLap_WithKeys_CompletesOverTheRampWithoutRollingOver(int index)
    {
        using var game = new GameFixture(1f / 30f);
        // The solve mode is set before the scene is built. The second half of the test relies on
        // it, since its measurements only describe this lap if the run repeats exactly.
        PhysicsWorld.Current.SolveMode = SolveMode.Deterministic;
        var scene = DriveSandbox.Build(index);
        var pilot = DriveSandbox.AddPilot(scene);
        var moments = new List<string>();
        // Only the first pilot reports its moments, so the count checked at the end is that of one
        // lap although two are driven.
        pilot.OnMoment = m => moments.Add(m.Name);
        float highest = 0f, lowestUp = 1f, overRamp = 0f;
        var car = scene.Vehicle.Transform;
        int last = -1;
        // The lap counts as done when the pilot has finished and the car has also come down below
        // 0.3 m/s. The condition doubles as a logger that writes a line when the next waypoint
        // changes, which shows where a failed run got stuck.
        bool done = game.Host.RunUntil(() =>
        {
            if (pilot.Next != last) { last = pilot.Next; output.WriteLine($"  waypoint {last} at {pilot.Elapsed:0.0} s, {car.Position}"); }
            return pilot.Finished && scene.Vehicle.Velocity.Length() < 0.3f;
        }, 150);
        output.WriteLine($"vehicle {index}: lap {(done ? "done" : "not done")} at waypoint {pilot.Next}/{pilot.route.Count} in {pilot.Elapsed:0.0} s");
        Assert.True(done, $"stuck before waypoint {pilot.Next} at {car.Position}");

        // Replay to measure the ramp and the lean (deterministic: the same run again).
        using var again = new GameFixture(1f / 30f);
        PhysicsWorld.Current.SolveMode = SolveMode.Deterministic;
        var scene2 = DriveSandbox.Build(index);
        var pilot2 = DriveSandbox.AddPilot(scene2);
        var t = scene2.Vehicle.Transform;
        again.Host.RunUntil(() =>
        {
            // This condition is also the measuring code: it runs while the host steps and updates
            // the extremes before it answers whether the pilot has finished.
            highest = MathF.Max(highest, t.Position.Y);
            lowestUp = MathF.Min(lowestUp, t.Up.Y);
            // Height counts as over the ramp only within 3 m of RampAt.X and from 1 m to 9 m past
            // RampAt.Z. The slope elsewhere on the track therefore can't satisfy the ramp check.
            if (MathF.Abs(t.Position.X - DriveSandbox.RampAt.X) < 3f && MathF.Abs(t.Position.Z - DriveSandbox.RampAt.Z - 5f) < 4f)
                overRamp = MathF.Max(overRamp, t.Position.Y);
            return pilot2.Finished;
        }, 150);
        output.WriteLine($"highest {highest:0.00} m, over the ramp {overRamp:0.00} m, lowest up.y {lowestUp:0.000}, moments {string.Join(",", moments)}");

        Assert.True(overRamp > 0.5f, "did not go over the ramp");
        Assert.True(highest > 2f, "did not climb the slope");
        // Up.Y is the cosine of the lean, so 0.5 allows the car to tilt up to 60 degrees.
        Assert.True(lowestUp > 0.5f, $"rolled to up.y = {lowestUp:0.000}");
        Assert.Equal(DriveSandbox.ShotMoments().Count, moments.Count);
    }

    [Fact]
    public void Sandbox_RepairKeyAndFallingOff_PutANewVehicleAtTheStartThatStillDrives()
    {
        using var game = new GameFixture(1f / 30f);
        var scene = DriveSandbox.Build(2);
        var devices = InputSystem.Current.UseVirtualDevices();
        // The trailer is hitched before the fall so that the check after it shows the replacement
        // vehicle gets one too.
        Assert.True(DriveSandbox.ToggleTrailer(scene));
        // Kept because scene.Vehicle points to another vehicle after the repair, while the old one
        // still has to be seen destroyed.
        var first = scene.Vehicle;
        game.Host.Frames(30);

        // Off the edge of the world: put back.
        first.Transform.Position = new Vector3(0, -20f, 0);
        game.Host.Frames(2);
        Assert.True(first.IsDestroyed);
        Assert.Equal(1, scene.Repairs);
        Assert.True(scene.Vehicle.Transform.Position.Y > -1f);
        Assert.NotNull(scene.Trailer);
        Assert.Same(scene.Vehicle.Transform, scene.Cameras[DriveSandbox.ChaseCamera].Follow);

        // R, the SOS key: a fresh vehicle from the template, and W still drives it.
        devices.Press(Key.R);
        game.Host.Frames(2);
        devices.Release(Key.R);
        // R was held for two frames. A repair per held frame would have brought the count from 1
        // to 3, so 2 shows that one press makes one repair.
        Assert.Equal(2, scene.Repairs);
        devices.Press(Key.W);
        game.Host.Frames(60);
        Assert.True(scene.Vehicle.currentVelocity > 2f, $"the repaired vehicle does not drive: {scene.Vehicle.currentVelocity:0.00} m/s");
    }

    [Fact]
    public void RollRamp_TakenWithOneSide_ThrowsTheCarOver()
    {
        using var game = new GameFixture(1f / 30f);
        PhysicsWorld.Current.SolveMode = SolveMode.Deterministic;
        var scene = DriveSandbox.Build(0);
        var car = scene.Vehicle;
        // Lined up with the ramp's left edge under the middle of the car (it pulls a little right as it speeds up), 90 m short.
        car.Transform.SetPositionAndRotation(DriveSandbox.RollRampAt + new Vector3(-DriveSandbox.RollRampWidth / 2 - 0.3f, 0.02f, -90f), Quaternion.Identity);
        game.Host.Frames(30);
        car.IsSpeedUp = true;
        float lowestUp = 1f;
        // The throttle stays on until 2 m before the ramp's position, then the car runs on by its
        // own momentum.
        game.Host.RunUntil(() => car.Transform.Position.Z > DriveSandbox.RollRampAt.Z - 2f, 20);
        output.WriteLine($"at the ramp {car.currentVelocity * 3.6f:0} km/h, x {car.Transform.Position.X:0.00}");
        car.IsSpeedUp = false;
        // Returning false keeps the run going for its full time, so the lowest value covers the
        // whole tumble.
        game.Host.RunUntil(() => { lowestUp = MathF.Min(lowestUp, car.Transform.Up.Y); return false; }, 6);
        output.WriteLine($"lowest up.y {lowestUp:0.00}");

        // An up.y of 0.3 is a lean of about 73 degrees, well past a car that merely rides up on
        // two wheels.
        Assert.True(lowestUp < 0.3f, $"only tipped to up.y = {lowestUp:0.00}");
    }
}
