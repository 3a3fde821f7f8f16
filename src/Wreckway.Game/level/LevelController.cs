using System.Numerics;
using UEngine;
using Wreckway.Engine;

/// <summary>
/// Runs one level from the moment its scene is in until the results open or the player leaves:
/// creates the player's vehicle at the spawn point, plays the intro (or first the driving guide),
/// counts 3, 2, 1, releases the vehicle, runs the level clock and, when the level ends, fills the
/// scoring service, unlocks and saves the next level and opens the results.
/// Its timed work belongs to it: when the level is left, nothing it started runs on.
/// </summary>
[LevelComponent]
public sealed partial class LevelController : Component
{
    [LevelField] public GradeMode mode;
    public Vehicle? vehicle;
    [LevelField] public Transform[] spawnPoints = Array.Empty<Transform>();
    [LevelField] public TimelinePlayer? trackStart;
    [LevelField, JsonRange(1, 3600)] public int levelSeconds = 30;
    public bool isLevelEnd;
    public bool isLevelPause;
    public int tempSeconds;
    [LevelField, JsonRange(0, 60)] public int levelEndWaitingTime;
    [LevelField, JsonRange(1, 500)] public float levelSpeed = 100f;
    public bool isReturnToMenu;

    /// <summary>A vehicle this far below its spawn point has left the level: the run fails.</summary>
    public float fallLimit = 30f;

    /// <summary>Where a run stands.</summary>
    public enum Stage { Loaded, Guide, Intro, Prep, Playing, Ended }

    [NonCloned] Stage stage;
    [NonCloned] bool clockRunning, failed;
    [NonCloned] int clockCounter;
    [NonCloned] double clockDue;
    [NonCloned] Vector3 spawnPosition;

    public Stage CurrentStage => stage;

    [NonCloned] bool timeUp;

    /// <summary>The level ended because its clock ran out (it still pays and unlocks; the results say so).</summary>
    public bool TimeUp => timeUp;

    /// <summary>True while the level clock runs.</summary>
    public bool ClockRunning => clockRunning;

    public bool IsLevelEnd
    {
        get => isLevelEnd;
        set
        {
            if (value && !isLevelEnd)
            {
                isLevelEnd = true;
                stage = Stage.Ended;
                OnLevelFinished();
                EventManager.Instance.TriggerEvent(EventNames.LevelEnd);
            }
            isLevelEnd = value;
        }
    }

    public bool IsLevelPause
    {
        get => isLevelPause;
        set => isLevelPause = value;
    }

    static UIManager UI => UIManager.Instance;
    static EventManager Bus => EventManager.Instance;

    protected override void OnEnable()
    {
        Bus.AddEvent<int>(EventNames.OnLevelInitialize, OnLevelInitialize);
        Bus.AddEvent(EventNames.Pause, OnLevelPause);
        Bus.AddEvent(EventNames.ReturnToMain, OnReturnToMain);
        Bus.AddEvent<bool>(EventNames.LevelPause, OnLevelPause);
        Bus.AddEvent(EventNames.ContinueGame, OnContinueGame);
        Bus.AddEvent(EventNames.RetryGame, OnRetryGame);
        Bus.AddEvent(EventNames.LevelFailure, OnLevelFailure);
        Bus.AddEvent(EventNames.DeadField, OnDeadField);
    }

    protected override void OnDisable()
    {
        Bus.RemoveEventT<int>(EventNames.OnLevelInitialize, OnLevelInitialize);
        Bus.RemoveEventT<bool>(EventNames.LevelPause, OnLevelPause);
        // These two go by name: every listener of them is dropped with the level.
        Bus.RemoveEvent(EventNames.Pause);
        Bus.RemoveEvent(EventNames.ReturnToMain);
        Bus.RemoveEvent(EventNames.ContinueGame, OnContinueGame);
        Bus.RemoveEvent(EventNames.RetryGame, OnRetryGame);
        Bus.RemoveEvent(EventNames.LevelFailure, OnLevelFailure);
        Bus.RemoveEvent(EventNames.DeadField, OnDeadField);
    }

    protected override void OnDestroy()
    {
        if (Replays.Exists) Replays.Instance.LevelGone(this);
        var gm = GameManager.Instance;
        if (gm is not null && ReferenceEquals(gm.currentLevelController, this)) gm.currentLevelController = null;
    }

    public void OnLevelInitialize(int spawnIndex)
    {
        var gm = GameManager.Instance!;
        gm.currentLevelController = this;
        // Every run starts from a clean score, whether it came from the menu, a retry or the next-level button.
        var score = SubMissionManager.Instance;
        score.Reset();
        score.GradeMode = mode;
        score.stepArray = LevelManager.Instance.CurrentLevel.stepArray;

        var vm = VehicleManager.Instance;
        var replays = Replays.Instance;
        int vehicleIndex = replays.VehicleIndexFor(vm.CurrentVehicleIndex);
        bool guide = replays.GuideFor(DataUtil.Instance.data.userGuide == 0);
        // Before anything of the run has happened: a recording starts here, or a replay takes the run over.
        replays.LevelInitializing(this, LevelManager.Instance.CurrentLevelIndex, LevelManager.Instance.CurrentLevel.level, vehicleIndex, guide);
        var entry = vm.vehicleProfile.vehicleProfileInfos[vehicleIndex];
        var template = entry.vehicleTemplate?.Value ?? throw new InvalidOperationException($"vehicle {vehicleIndex} has no vehicle template");
        var spawn = spawnPoints[spawnIndex];
        var car = Instantiate(template, spawn.Position, spawn.Rotation);
        vehicle = car.GetComponent<Vehicle>() ?? throw new InvalidOperationException($"vehicle template {template.Name} has no Vehicle");
        vehicle.maxSpeed = levelSpeed;
        car.Transform.Position = spawn.Position;
        car.Transform.Rotation = spawn.Rotation;
        spawnPosition = spawn.Position;
        vehicle.rb.IsKinematic = true;
        vehicle.Enabled = false;
        if (gm.cameras.Length > GameCameras.Follow) CameraManager.Instance.SetCamera(vehicle.Transform, gm.cameras[GameCameras.Follow], 0);
        // Every level has the way back onto the road (R) and the camera views (F), whatever its document names.
        if (GetComponent<VehicleReset>() is null) GameObject.AddComponent<VehicleReset>();
        (GetComponent<VehicleCameraViews>() ?? GameObject.AddComponent<VehicleCameraViews>()).Attach(vehicle, gm.cameras.Length > GameCameras.Follow ? gm.cameras[GameCameras.Follow] as VirtualCamera : null);

        if (!guide)
        {
            LevelTrackStart();
        }
        else
        {
            stage = Stage.Guide;
            gm.SetCamera(GameCameras.Follow, vehicle.Transform, 0);
            // A replay passes the guide on the frame its recording did.
            if (replays.PlayerInControl) UI.TryOpenPanel<UserGuidePanel>(UILayerType.Top, 0);
        }
    }

    /// <summary>Starts the intro: the information card, the intro flight, then the countdown.</summary>
    public void LevelTrackStart()
    {
        if (stage == Stage.Guide) Replays.Instance.Note(ReplayEvents.TrackStart);
        stage = Stage.Intro;
        var msg = LevelManager.Instance.CurrentLevel.levelMsg;
        var hud = UI.TryOpenPanel<LevelHUDPanel>(UILayerType.Normal, 0);
        hud.SetLevelMSG(msg);
        hud.ShowInfo(true);

        float duration = trackStart?.Asset is { } asset ? (float)asset.Duration : 0f;
        float shown = Math.Clamp(duration - 2f, 2f, 30f);
        TaskUtil.AsyncTask(this, shown, () => UI.TryOpenPanel<LevelHUDPanel>(UILayerType.Normal, 0).ShowInfo(false));

        if (trackStart?.Asset is not { } timeline)
        {
            LevelPrepTimeDown();
            return;
        }
        var camera = timeline.Outputs.Skip(1).FirstOrDefault();
        var brain = GameManager.Instance!.cameraBlender ?? Camera.Main?.GetComponent<CameraBrain>();
        if (camera.SourceObject is not null) trackStart.SetGenericBinding(camera.SourceObject, brain);
        trackStart.Stopped += OnTrackStopped;
        trackStart.Play();
        CameraManager.Instance.SetCamera(null, null, 0);
    }

    void OnTrackStopped(TimelinePlayer player)
    {
        player.Stopped -= OnTrackStopped;
        if (IsDestroyed || stage != Stage.Intro) return;
        var gm = GameManager.Instance!;
        if (gm.cameras.Length > GameCameras.Follow) CameraManager.Instance.SetCamera(vehicle?.Transform, gm.cameras[GameCameras.Follow], 0);
        LevelPrepTimeDown();
    }

    /// <summary>Counts 3, 2, 1, then releases the vehicle and starts the clock (returns at once).</summary>
    public void LevelPrepTimeDown()
    {
        stage = Stage.Prep;
        Forget(PrepTimeDown());
    }

    async Task PrepTimeDown()
    {
        if (openingDialogue.Length > 0) await OpeningDialogue();
        else
        {
            double due = Time.RealTime;
            for (int n = 3; n >= 1; n--)
            {
                UI.TryOpenPanel<LevelHUDPanel>(UILayerType.Normal, 0).SetPrepTimeText(n);
                due = await PrepSecond(due + 1);
            }
        }
        stage = Stage.Playing;
        Bus.TriggerEvent(EventNames.LevelStart);
        UI.TryOpenPanel<VehicleControlPanel>(UILayerType.GamePlay, 0);
        UI.TryOpenPanel<LevelHUDPanel>(UILayerType.Normal, 0).SetPrepTimeText(0);
        if (vehicle is not null)
        {
            vehicle.Enabled = true;
            vehicle.rb.IsKinematic = false;
        }
        UI.TryGetPanel<LevelHUDPanel>(UILayerType.Normal)?.ShowHUD(true, 0);
        LevelGameTimeDown();
    }

    /// <summary>
    /// Waits for one second of the countdown to end at <paramref name="due"/>; a pause meanwhile (Esc during
    /// the countdown) holds the countdown, which goes on where it was once the game continues.
    /// Returns when the second really ended.
    /// </summary>
    async Task<double> PrepSecond(double due)
    {
        double held = PausedSeconds;
        while (true)
        {
            double until = due + (PausedSeconds - held);
            if (!isLevelPause && Time.RealTime + 1e-9 >= until) return until;
            await TaskUtil.WaitUntil(this, isLevelPause ? Time.RealTime + 0.05 : until);
        }
    }

    [NonCloned] double pausedBefore, pauseBegan;

    /// <summary>Real seconds this run has spent paused so far, the pause going on now included.</summary>
    public double PausedSeconds => pausedBefore + (isLevelPause ? Time.RealTime - pauseBegan : 0);

    static async void Forget(Task task)
    {
        try
        {
            await task;
        }
        catch (OperationCanceledException)
        {
            // The level went first: its routine is dropped.
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
    }

    /// <summary>
    /// Starts the level clock (returns at once). It ticks once a real second against due times, so it
    /// keeps real seconds at any frame rate; a tick while paused leaves the count as it is.
    /// The clock is this component's: it stops when the controller goes.
    /// </summary>
    public void LevelGameTimeDown()
    {
        clockCounter = levelSeconds;
        clockDue = Time.RealTime + 1.0;
        clockRunning = true;
        ClockCheck();
    }

    void ClockCheck()
    {
        if (clockCounter <= 0)
        {
            clockRunning = false;
            levelEndWaitingTime = 1;
            if (!isLevelEnd) timeUp = true;
            IsLevelEnd = true;
        }
        else if (isLevelEnd)
        {
            clockRunning = false;
        }
    }

    protected override void Update()
    {
        while (clockRunning && Time.RealTime + 1e-9 >= clockDue)
        {
            clockDue += 1.0;
            if (isLevelEnd)
            {
                clockRunning = false;
                break;
            }
            if (!isLevelPause) clockCounter--;
            UI.TryGetPanel<LevelHUDPanel>(UILayerType.Normal)?.SetLevelTimeText(clockCounter);
            tempSeconds = clockCounter;
            ClockCheck();
        }
        if ((stage == Stage.Playing || stage == Stage.Prep) && !isLevelEnd) WatchPlay();
    }

    [NonCloned] bool settingsUpLastFrame;

    /// <summary>During the countdown and while driving: Esc or the pad's Start pauses and continues, and a vehicle that left the level fails the run.</summary>
    void WatchPlay()
    {
        // With the settings open over the pause menu, Esc and B belong to the settings screen, also in the
        // frame the settings close on that very press.
        bool settingsUp = UI.TryGetPanel<SettingsPanel>(UILayerType.Top) is not null;
        bool settingsWereUp = settingsUpLastFrame;
        settingsUpLastFrame = settingsUp;
        if (InputSystem.CurrentOrNull is { } input && !settingsUp && !settingsWereUp &&
            (input.Keyboard.WasPressedThisFrame(Key.Escape) || input.Gamepad.WasPressedThisFrame(GamepadButton.Start)))
            TogglePauseMenu();
        if (vehicle is not null && !IsDestroyed && vehicle.Transform.Position.Y < spawnPosition.Y - fallLimit) Fail();
    }

    /// <summary>What Esc does while driving: opens the pause menu, or continues when a pause menu is up.</summary>
    public void TogglePauseMenu()
    {
        if (UI.TryGetPanel<PausePanel>(UILayerType.Normal) is not null)
        {
            OnContinueGame();
            return;
        }
        var hud = UI.TryGetPanel<LevelHUDPanel>(UILayerType.Normal);
        if (hud is not null && hud.IsPauseMenuOpen)
        {
            hud.OnContinueClick();
            return;
        }
        UI.TryOpenPanel<PausePanel>(UILayerType.Normal, 3);
        LevelHUDPanel.PauseLevel(hud);
    }

    public void OnLevelPause()
    {
        Log.Info("PauseTrigger");
        // Left from the pause menu the game is at time scale 0, under which the loading screen would never
        // let the menu in: time runs again before the switch.
        GameManager.Instance!.SetTimeScale(1f);
        LevelManager.Instance.SwitchScene(SceneIndices.Menu, null, () =>
        {
            UI.TryOpenPanel<MainPanel>(UILayerType.Normal, 0);
            UI.PopPanel<VehicleControlPanel>(UILayerType.GamePlay)?.Hide();
            LeaveLevelPanels();
            GameManager.Instance!.SetCamera(GameCameras.AllOff, null, 0);
        }, true);
    }

    public void OnLevelPause(bool isPause)
    {
        Log.Info(string.Format("SetPause:{0}", isPause));
        if (isPause && !isLevelPause) pauseBegan = Time.RealTime;
        else if (!isPause && isLevelPause) pausedBefore += Time.RealTime - pauseBegan;
        isLevelPause = isPause;
    }

    /// <summary>Hides the driving controls and the HUD.</summary>
    public void LevelFinishedPrep()
    {
        UI.PopPanel<VehicleControlPanel>(UILayerType.GamePlay)?.Hide();
        UI.PopPanel<LevelHUDPanel>(UILayerType.Normal)?.Hide();
    }

    public void OnLevelFinished()
    {
        clockRunning = false;
        var score = SubMissionManager.Instance;
        score.LevelTime = levelSeconds - tempSeconds;
        score.RemaiseTime = tempSeconds;
        LevelFinishedPrep();
        if (isReturnToMenu) return;
        var levels = GameManager.Instance!.levelProfile.levelProfileInfos;
        int index = LevelManager.Instance.CurrentLevelIndex;
        if (index < levels.Count - 1)
        {
            var unlock = DataUtil.Instance.data.levelUnlock;
            while (unlock.Count <= index + 1) unlock.Add(false);
            unlock[index + 1] = true;
            DataUtil.Instance.SaveData();
        }
        TaskUtil.AsyncTask(this, levelEndWaitingTime, () =>
        {
            if (failed) return;
            // A replay ends here: its figures are checked, and nothing is shown, paid or saved.
            if (Replays.Instance.ResultsDue(this)) return;
            var results = UI.TryOpenPanel<SubMissionPanel>(UILayerType.Normal, 0);
            var score = SubMissionManager.Instance;
            var grade = score.GetGrade();
            if (index >= 0 && index < levels.Count)
                LevelBests.Record(index, levels[index], SubMissionPanel.CupsFor(score.TotalP), score.GradeMode, score.LevelTime, reachedTarget: !timeUp);
            Replays.Instance.ResultsShown(this, grade);
            results.SetData(grade);
        });
    }

    public void OnReturnToMain()
    {
        // Whatever raised it, the run ends here without unlocking, saving or results.
        if (!isLevelEnd)
        {
            isReturnToMenu = true;
            IsLevelEnd = true;
        }
        GameManager.Instance!.SetTimeScale(1f);
        LevelManager.Instance.SwitchScene(SceneIndices.Menu, null, () =>
        {
            UI.PopPanel<LevelHUDPanel>(UILayerType.Normal)?.Hide();
            UI.PopPanel<VehicleControlPanel>(UILayerType.GamePlay)?.Hide();
            LeaveLevelPanels();
            UI.TryOpenPanel<MainPanel>(UILayerType.Normal, 0);
            var gm = GameManager.Instance!;
            CameraManager.Instance.SetCamera(null, gm.cameras.Length > GameCameras.Follow ? gm.cameras[GameCameras.Follow] : null, 0);
            SubMissionManager.Instance.Reset();
            gm.PlayMainBGM();
        }, true);
    }

    /// <summary>What a level may leave open when the menu comes back: the pause, failure and results panels, the guide, a stopped clock.</summary>
    static void LeaveLevelPanels()
    {
        UI.PopPanel<LevelHUDPanel>(UILayerType.Normal)?.Hide();
        // The results stay up after the run, where the leave key still works.
        UI.PopPanel<SubMissionPanel>(UILayerType.Normal)?.Hide();
        UI.PopPanel<PausePanel>(UILayerType.Normal)?.Hide();
        UI.PopPanel<MissionFailurePanel>(UILayerType.Normal)?.Hide();
        UI.PopPanel<UserGuidePanel>(UILayerType.Top)?.Hide();
        GameManager.Instance?.SetTimeScale(1f);
        // The guide makes the follow camera the solo camera; the menu chooses by priority again.
        CameraBrain.SoloCamera = null;
    }

    void OnContinueGame()
    {
        UI.PopPanel<PausePanel>(UILayerType.Normal)?.Hide();
        LevelHUDPanel.ContinueLevel();
    }

    void OnRetryGame()
    {
        UI.PopPanel<PausePanel>(UILayerType.Normal)?.Hide();
        LevelHUDPanel.RetryLevel();
    }

    void OnLevelFailure()
    {
        UI.PopPanel<MissionFailurePanel>(UILayerType.Normal)?.Hide();
        LevelHUDPanel.RetryLevel();
    }

    void OnDeadField()
    {
        if (stage == Stage.Playing) Fail();
    }

    /// <summary>The run is lost: the clock stops, nothing is unlocked, and the failure panel offers a retry.</summary>
    public void Fail()
    {
        if (failed || isLevelEnd) return;
        failed = true;
        isReturnToMenu = true;
        IsLevelEnd = true;
        UI.TryOpenPanel<MissionFailurePanel>(UILayerType.Normal, 3);
    }

    public bool Failed => failed;
}
