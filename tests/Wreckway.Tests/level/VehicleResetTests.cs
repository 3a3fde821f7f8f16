using System.Numerics;
using UEngine;
using Wreckway.Engine;
using Xunit;

namespace GameTests.Level;

/// <summary>The reset key: back upright at the last save point passed, or at the spawn point; only while driving.</summary>
public sealed class VehicleResetTests : LevelFixture
{
    [Fact]
    public void Reset_PutsTheCarUprightAtTheLastSavePoint_OrTheSpawn_OnlyWhileDriving()
    {
        IntroSeconds = 1;
        Extra = _ => new GameObject("Reset").AddComponent<VehicleReset>();
        BootToMenu();
        PhysicsWorld.Current.SolveMode = SolveMode.Deterministic;
        var level = StartLevel();
        var car = level.vehicle!;
        var spawn = level.spawnPoints[0].Position;
        car.rb.Position = car.Transform.Position = spawn + new Vector3(5, 0, 5);
        EventManager.Instance.TriggerEvent(EventNames.SOS);
        Assert.Equal(spawn + new Vector3(5, 0, 5), car.Transform.Position); // not before the start
        RunUntilPlaying();

        void Topple()
        {
            car.rb.Position = new Vector3(8, 0.6f, 40);
            car.rb.Rotation = Quat.Euler(0, 40, 170);
            car.rb.Velocity = new Vector3(3, 0, 4);
            Host.RunSeconds(0.3);
        }
        Topple();
        EventManager.Instance.TriggerEvent(EventNames.SOS);
        Host.Step();
        Assert.Equal(spawn.Z, car.Transform.Position.Z, 1);
        Host.RunSeconds(1); // set down a little above the ground, it settles on its wheels
        Assert.True(car.Transform.Up.Y > 0.97f, $"up {car.Transform.Up}");

        var save = new GameObject("Save");
        save.Transform.Position = new Vector3(0, 0.1f, 20);
        EventManager.Instance.TriggerEvent(EventNames.SavePoint, save.Transform);
        save.SetActive(false); // a save point vanishes once reached
        Topple();
        EventManager.Instance.TriggerEvent(EventNames.SOS);
        Host.Step();
        Assert.Equal(20f, car.Transform.Position.Z, 1);
        Assert.Equal(0f, car.Transform.Position.X, 1);
        Assert.True(car.rb.Velocity.Length() < 1f);
        Host.RunSeconds(1);
        Assert.True(car.Transform.Up.Y > 0.97f, $"up {car.Transform.Up}");
    }

    /// <summary>
    /// Right after the reset the car stands still and level, whatever it was doing: nothing from before
    /// (doors flapping off their hinges after a roll, wheels spinning under the throttle) kicks it.
    /// </summary>
    [Fact]
    public void Reset_LeavesTheCarStillAndLevel_FromItsFirstSteps()
    {
        IntroSeconds = 1;
        Extra = _ => new GameObject("Reset").AddComponent<VehicleReset>();
        BootToMenu();
        PhysicsWorld.Current.SolveMode = SolveMode.Deterministic;
        var level = StartLevel();
        var car = level.vehicle!;
        RunUntilPlaying();
        Host.RunSeconds(0.5);
        var cases = new (string what, Action before)[]
        {
            ("rolled over, doors swinging", () =>
            {
                car.rb.Position = new Vector3(8, 0.6f, 40);
                car.rb.Rotation = Quat.Euler(0, 40, 170);
                car.rb.Velocity = new Vector3(3, 0, 4);
                Host.RunSeconds(0.3);
            }),
            ("on the throttle in a turn", () =>
            {
                car.IsSpeedUp = true;
                car.angle = 0.5f;
                Host.RunSeconds(2);
                car.IsSpeedUp = false;
                car.angle = 0f;
            }),
        };
        foreach (var (what, before) in cases)
        {
            before();
            EventManager.Instance.TriggerEvent(EventNames.SOS);
            var start = car.Transform.Position;
            float worstTilt = 0, worstSpin = 0, worstSlide = 0;
            for (int i = 0; i < 30; i++)
            {
                Host.Step();
                worstTilt = MathF.Max(worstTilt, MathF.Acos(Math.Clamp(car.Transform.Up.Y, -1f, 1f)) * 180f / MathF.PI);
                worstSpin = MathF.Max(worstSpin, car.rb.AngularVelocity.Length());
                var v = car.rb.Velocity;
                worstSlide = MathF.Max(worstSlide, new Vector2(v.X, v.Z).Length());
            }
            var moved = car.Transform.Position - start;
            Assert.True(worstTilt < 1f, $"{what}: tilted {worstTilt:F2} degrees after the reset");
            Assert.True(worstSpin < 0.1f, $"{what}: turning at {worstSpin:F3} rad/s after the reset");
            Assert.True(worstSlide < 0.1f, $"{what}: sliding at {worstSlide:F3} m/s after the reset");
            Assert.True(new Vector2(moved.X, moved.Z).Length() < 0.05f, $"{what}: moved {moved} in the second after the reset");
            Assert.InRange(moved.Y, -0.3f, 0f); // set down just above the road, it only sinks onto its springs
        }
    }
}
