/*
 * Starts each listed level in a fresh shell, waits until its car is free, then works two keys
 * through virtual input: R for a car thrown on its roof, F for the camera views. Play has to come
 * first, since it creates the input source that Tap uses and clears away the menu panels and the
 * guide. The SOS checks and the camera checks share one running level, so the camera part begins
 * with a car already back on the road.
 */
using System.Numerics;
using GameTests.Shell;
using UEngine;
using Wreckway.Engine;
using Xunit;

namespace GameTests.Level;

/// <summary>The driving keys every level must answer, played in each level of the catalogue from its own document.</summary>
public sealed class DrivingKeysInEveryLevelTests : ShellFixture
{
    /// <summary>
    /// Null until Play assigns it, so Tap only works after Play.
    /// </summary>
    VirtualInputSource keys = null!;

    /// <summary>
    /// Runs three frames after the key, so that the checks that follow see its effect and not the
    /// state before it.
    /// </summary>
    void Tap(Key k)
    {
        keys.Tap(k);
        Host.Frames(3);
    }

    LevelController Play(int index)
    {
        keys = InputSystem.Current.UseVirtualDevices();
        Boot();
        EnterMenu();
        DismissNewcomerGift();
        // Marks the guide as seen; a profile with 0 opens the level in its Guide stage, which
        // waits for the pages to be turned.
        DataUtil.Instance.data.userGuide = 1;
        ADManager._instance!.ggtype = 0;
        UIManager.Instance.PopPanel<MainPanel>(UILayerType.Normal)?.Hide();
        LevelRunner.StartLevel(index);
        Assert.True(Host.RunUntil(() => GameManager.Instance!.currentLevelController is { CurrentStage: LevelController.Stage.Playing }, 60), "the level never let the car go");
        return GameManager.Instance!.currentLevelController!;
    }

    /// <summary>
    /// Written out by hand, not read from the catalogue: a further level is covered only when its
    /// index is added here.
    /// </summary>
    public static TheoryData<int> Levels => new() { 0, 1, 2, 3, 4, 5, 6, 7, 8 };

    [Theory]
    [MemberData(nameof(Levels))]
    public void SosPutsAStuckCarBackOnTheRoad_AndTheCameraKeyCyclesTheFourViews(int index)
    {
        var level = Play(index);
        var car = level.vehicle!;
        var spawn = level.spawnPoints[0];
        var side = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, spawn.Forward));
        Host.RunSeconds(0.5);
        // Thrown on its roof a little way along the road, where it stays stuck.
        car.Transform.Position = spawn.Position + spawn.Forward * 8f + Vector3.UnitY * 1.5f;
        // The roll is applied in the car's own frame: 0.9 pi is 162 degrees, so on level ground
        // its up vector starts near cos 162 = -0.95.
        car.Transform.Rotation = spawn.Rotation * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI * 0.9f);
        Host.RunSeconds(1.5);
        // Guards the set-up: had the car righted itself, the upright check after the SOS would
        // pass even if R did nothing.
        Assert.True(Vector3.Dot(car.Transform.Up, Vector3.UnitY) < 0.9f, $"the car should be stuck, not upright, before the SOS: up {car.Transform.Up}");

        Assert.False(level.Failed);
        // A towed trailer torn away up the road ahead of it.
        var tow = GameObject.FindObjectOfType<TowTrailer>()?.trailer;
        // At 20 m it lies ahead of the car's 8 m, so a trailer left where it was would fail the
        // check for one behind the car.
        if (tow is not null) tow.Transform.Position = spawn.Position + spawn.Forward * 20f + Vector3.UnitY * 0.3f;
        Tap(Key.R);
        if (tow is not null)
        {
            // The trailer came along, straight behind the car.
            var behind = car.Transform.InverseTransformPoint(tow.Transform.Position);
            Assert.True(behind.Z < -1f && MathF.Abs(behind.X) < 1.5f, $"the trailer stands at {behind} from the car");
        }
        Host.RunSeconds(1.5);
        var reset = level.GetComponent<VehicleReset>()!;
        var back = reset.LastSavePoint?.Position ?? spawn.Position;
        var at = car.Transform.Position;
        Assert.True(Vector3.Dot(car.Transform.Up, Vector3.UnitY) > 0.95f, $"not upright after the SOS: up {car.Transform.Up}");
        // Height is left out here and checked by itself below, with more room above the road than
        // below it.
        Assert.True(Vector2.Distance(new Vector2(at.X, at.Z), new Vector2(back.X, back.Z)) < 2f, $"at {at}, the road at {back}");
        Assert.InRange(at.Y - back.Y, -1f, 1.5f);
        Assert.True(car.rb.Velocity.Length() < 2f, $"still moving at {car.rb.Velocity.Length():0.0} m/s");
        Assert.False(level.Failed, "the run failed after the SOS");
        var views = level.GetComponent<VehicleCameraViews>()!;
        var brain = GameManager.Instance!.cameraBlender!;
        // As the driving guide of a new profile leaves it: the chase camera solo.
        CameraBrain.SoloCamera = GameManager.Instance.cameras[0];
        var seen = new List<VehicleCameraViews.View>();
        for (int i = 0; i < VehicleCameraViews.Count; i++)
        {
            Tap(Key.F);
            seen.Add(views.Current);
            Assert.Same(views.CameraOf(views.Current), brain.ActiveVirtualCamera);
        }
        Assert.Equal(new[] { VehicleCameraViews.View.FarChase, VehicleCameraViews.View.Bonnet, VehicleCameraViews.View.Cockpit, VehicleCameraViews.View.Chase }, seen);

        // A staged shot hands the view back to the one the player chose.
        Tap(Key.F);
        // The full cycle ended on Chase, so two more taps pass FarChase and stop at Bonnet.
        Tap(Key.F);
        Assert.Equal(VehicleCameraViews.View.Bonnet, views.Current);
        CameraBrain.SoloCamera = GameManager.Instance.cameras[1];
        Host.Frames(2);
        FollowCameraReturn.BackToFollow(0f);
        Host.Frames(2);
        Assert.Same(views.CameraOf(VehicleCameraViews.View.Bonnet), brain.ActiveVirtualCamera);
    }
}
