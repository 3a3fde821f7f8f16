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
}
