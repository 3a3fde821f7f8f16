/*
 * Starts the whole game through the shell fixture and checks what stands afterwards: scene,
 * panels, music, cameras, time settings and the saved profile. Each test calls Boot, advances the
 * host by steps or simulated seconds where needed, then reads the managers through their shared
 * Instance. Anything the start is meant to find, such as a data file or assets made ahead on a
 * worker, has to be in place before Boot. Fades, blends and scene changes move only with simulated
 * time, so assertions on them come after a run.
 */
using System.Text.Json;
using UEngine;
using Wreckway.Engine;
using Xunit;

namespace GameTests.Shell;

public sealed class StartUpTests : ShellFixture
{
    [Fact]
    public void FreshStart_ReachesTheMenuWithItsPanelsMusicCameraAndSavedProfile()
    {
        Boot();
        var gm = GameManager.Instance!;
        // Read before any step: Boot alone must have set the frame rate and scene index 0. The
        // loading panel is looked for only after one step.
        Assert.Equal(30, Time.TargetFrameRate);
        Assert.Equal(0, LevelManager.Instance.CurrentScene);
        Host.Step();
        Assert.NotNull(Loading);
        EnterMenu();
        Host.RunSeconds(1.0);

        Assert.Equal("Menu", Engine.ActiveScene.Name);
        Assert.Equal(1, LevelManager.Instance.CurrentScene);
        Assert.Null(Loading);
        Assert.NotNull(UIManager.Instance.TryGetPanel<NotificationPanel>(UILayerType.ToolTip));
        Assert.Same(AssetManager.Instance.LoadAsset<AudioClip>(GameManager.MainTrackAddress), gm.bgmSource.Clip);
        Assert.True(gm.bgmSource.IsPlaying);
        Assert.Equal(0.5f, gm.bgmSource.Volume, 3);
        Assert.Equal(5, gm.cameras.Length);
        // The camera is checked twice, as the manager's own record and as what the blender shows,
        // since the two are separate state.
        Assert.Same(gm.cameras[2], CameraManager.Instance.currentTopCamera);
        Assert.Same(gm.cameras[2], gm.cameraBlender!.ActiveVirtualCamera);
        Assert.True(EngineObject.Alive(gm) && gm.GameObject.Scene.IsPersistent);
        Assert.NotNull(gm.VehicleFXData);
        // the driven vehicle's showroom model stands at the origin of the menu scene, framed by the menu camera
        var model = VehicleManager.Instance.currentVehicleModel;
        Assert.True(EngineObject.Alive(model));
        Assert.Equal("Menu", model!.Scene.Name);
        Assert.Equal(System.Numerics.Vector3.Zero, model.Transform.Position);
        Assert.Same(model.Transform, gm.cameras[2].LookAt);

        // Parses the file on disk, not the profile in memory, so the save must really have been
        // written. The count pins the number of top-level properties: adding or removing a saved
        // one means changing 14.
        using var doc = JsonDocument.Parse(File.ReadAllText(DataFile));
        Assert.Equal(14, doc.RootElement.EnumerateObject().Count());
    }

    [Fact]
    public void MenuInSteadyState_AllocatesNothingPerFrame()
    {
        Boot();
        EnterMenu();
        Host.RunSeconds(15); // music fades, camera blends and pop-ins are over
        long before = GC.GetAllocatedBytesForCurrentThread();
        Host.Frames(300);
        // Whole-number division: one 24-byte object per frame gives 24 and fails, while a single
        // stray 24 bytes over the 300 frames gives 0. The counter sees this thread only.
        long perFrame = (GC.GetAllocatedBytesForCurrentThread() - before) / 300;
        Assert.Equal(0, perFrame);
    }

    /// <summary>
    /// The hours are dropped and the remaining minutes divided by ten, rounding down: 157 leaves 37
    /// and gives 3, 59 gives 5, 9 gives 0. The rows with 59 and 9 have under a minute to spare
    /// before the result changes.
    /// </summary>
    [Theory]
    [InlineData(157, 3)] // 2 h 37 min: only the minutes count
    [InlineData(59, 5)]
    [InlineData(9, 0)]
    public void OfflineCount_IsTheMinutesSinceTheLastRunInTens(int minutesAgo, int expected)
    {
        var last = DateTime.Now.AddMinutes(-minutesAgo);
        // Written before Boot, which reads it. This text form has no fractions of a second, so the
        // check at the end compares formatted strings, not DateTime values.
        File.WriteAllText(DataFile, "{\"LatestOnlineTime\":\"" + last.ToString(System.Globalization.CultureInfo.InvariantCulture) + "\"}");
        Boot();
        Host.Step();
        Assert.Equal(expected, EconamicUtil.addCount);
        // the task service has stamped the run: the previous start moved to PrevOnlineTime
        Assert.Equal(last.ToString(System.Globalization.CultureInfo.InvariantCulture),
            DataUtil.Instance.data.PrevOnlineTime.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// The step is 0.02 times the scale, so 0.5 gives 0.01. Scale 0 is a case of its own: the
    /// product would be 0, but 1000 is expected.
    /// </summary>
    [Theory]
    [InlineData(1f, 0.02f)]
    [InlineData(0.5f, 0.01f)]
    [InlineData(0f, 1000f)]
    public void SetTimeScale_SetsScaleAndPhysicsStep(float scale, float step)
    {
        Boot();
        GameManager.Instance!.SetTimeScale(scale);
        Assert.Equal(scale, Time.TimeScale);
        Assert.Equal(step, Time.FixedDeltaTime, 5);
    }

    [Fact]
    public void PlayBgmTwiceWithinAFifthOfASecond_TheLaterSoundPlaysLast()
    {
        Boot();
        Host.Step();
        var gm = GameManager.Instance!;
        var main = AssetManager.Instance.LoadAsset<AudioClip>(GameManager.MainTrackAddress);
        var end = AssetManager.Instance.LoadAsset<AudioClip>(GameManager.EndTrackAddress);
        gm.PlayBGM(main);
        Host.RunSeconds(0.1);
        // Comes 0.1 s after the first call, while that change of track is still under way. The
        // earlier request must not finish later and put its clip back.
        gm.PlayBGM(end);
        Host.RunSeconds(1.0);
        Assert.Same(end, gm.bgmSource.Clip);
        Assert.True(gm.bgmSource.IsPlaying);
        Assert.Equal(0.5f, gm.bgmSource.Volume, 3);
    }

    [Fact]
    public void SetCameraMinusOne_DropsPrioritiesButKeepsTheSoloCamera()
    {
        Boot();
        Host.Step();
        var gm = GameManager.Instance!;
        gm.SetCamera(1, null, 0f);
        Assert.Same(gm.cameras[1], CameraBrain.SoloCamera);
        Assert.Contains("Move Camera to top:1,CM Garage", Logged);
        // Minus one asks for no camera and is not an array index: each priority falls to 0, while
        // the solo camera from the call above stays.
        gm.SetCamera(-1, null, 0f);
        Assert.Same(gm.cameras[1], CameraBrain.SoloCamera);
        Assert.All(gm.cameras, c => Assert.Equal(0, c.Priority));
    }

    [Fact]
    public void CameraManager_BlendTimeZeroCuts_PreviousTopKeepsFive()
    {
        Boot();
        Host.Step();
        var gm = GameManager.Instance!;
        var cm = CameraManager.Instance;
        cm.SetCamera(null, gm.cameras[1], 0.6f);
        Assert.Equal(CameraBlendStyle.Linear, cm.brain!.DefaultBlend.Style);
        // The blend style follows from the time: 0.6 gave Linear, 0 gives Cut. The new top camera
        // gets priority 20 and the one it replaces 5.
        cm.SetCamera(null, gm.cameras[3], 0f);
        Assert.Equal(CameraBlendStyle.Cut, cm.brain.DefaultBlend.Style);
        Assert.Equal(20, gm.cameras[3].Priority);
        Assert.Equal(5, gm.cameras[1].Priority);
        Assert.Same(gm.cameras[1], cm.prevTopCamera);
        // Priorities change at once, but the brain's active camera is read only after a step.
        Host.Step();
        Assert.Same(gm.cameras[3], cm.brain.ActiveVirtualCamera);
        Assert.False(cm.brain.IsBlending);
    }

    [Fact]
    public void SecondGameManager_DestroysItself()
    {
        Boot();
        Host.Step();
        var first = GameManager.Instance;
        var second = new GameObject("another");
        second.AddComponent<GameManager>();
        // No step comes between, so the duplicate must go while AddComponent runs.
        Assert.True(second.IsDestroyed);
        Assert.Same(first, GameManager.Instance);
    }
}

/// <summary>The windowed game makes the start-up scene's assets on a worker while its window opens; the start on the main thread then uses them.</summary>
public sealed class StartUpWarmUpTests : ShellFixture
{
    [Fact]
    public void WarmUpOnAWorker_ThenTheStartOnTheMainThread_ReachesTheMenuWithTheAssetsMadeAhead()
    {
        var warm = new Thread(() => GameContent.WarmUp(Engine));
        warm.Start();
        // Waiting here keeps the warm-up and the start from overlapping, and the time limit turns
        // a hang into a failure.
        Assert.True(warm.Join(TimeSpan.FromSeconds(60)), "the warm-up returned");
        // Taken before Boot, so the Same checks below fail if the start builds its own copies.
        var texts = Engine.Assets.Load<LocalizationData>(LocalizationData.Address);
        var fx = Engine.Assets.Load<VehicleFXData>(VehicleFXData.Address);

        Boot();
        EnterMenu();
        Host.RunSeconds(1.0);

        Assert.Equal("Menu", Engine.ActiveScene.Name);
        Assert.Same(texts, LocalizationManager.Instance.data);
        Assert.Same(fx, GameManager.Instance!.VehicleFXData);
        // An exception that is caught and logged would not fail the test by itself, so the log is
        // searched.
        Assert.DoesNotContain(Logged, l => l.Contains("Exception", StringComparison.Ordinal));
    }
}
