using System.Numerics;
using UEngine;
using Wreckway.Engine;

/// <summary>
/// Plays a recorded run again: the level is loaded afresh, and as it initialises the timing, the
/// seed and the vehicle are put back as they were; then every recorded frame runs with its own
/// length, and its controls are forced at the moment they were read. The player's own input
/// reaches neither the vehicle nor the level meanwhile. At each recorded checksum the world's
/// bodies are summed and compared: the first mismatch stops the playback with a message and one
/// log line naming the physics step. Seeking forward runs frames without drawing them; seeking
/// back loads the level again and runs up to the frame asked for.
/// </summary>
public sealed class ReplayPlayback
{
    public enum State { Loading, Running, Ended, Desynced, Closed }

    readonly ReplayData data;
    readonly ReplayTrack track;
    readonly Action apply, endOfFrame;
    readonly int frameOffset;
    Engine? engine;
    LevelController? level;
    IInputSource? playerDevices;
    int beginFrameCount;
    long beginSteps;
    /// <summary>The next frame to run, as an index into the track.</summary>
    int next;
    int nextCheck;
    bool pending;
    ReplayControls forced;
    int seekTarget = -1;

    public ReplayPlayback(ReplayData data)
    {
        this.data = data;
        track = new ReplayTrack(data);
        frameOffset = data.firstFrameCaptured ? 0 : 1;
        apply = Apply;
        endOfFrame = EndOfFrame;
    }

    public ReplayData Data => data;
    public ReplayTrack Track => track;
    public State Current { get; private set; } = State.Loading;
    public LevelController? Level => level;

    /// <summary>The physics step (from the start) at which the bodies first differed; -1 while they agree.</summary>
    public int DesyncStep { get; private set; } = -1;

    /// <summary>The player's message for a desync, in the player's language.</summary>
    public string? Message { get; private set; }

    /// <summary>What differed at the end, in words; null when the end agreed (or was not reached).</summary>
    public string? EndDifference { get; private set; }

    /// <summary>How far the vehicle ended from where it ended in the recording: millimetres and degrees.</summary>
    public float EndPoseMillimetres { get; private set; }
    public float EndPoseDegrees { get; private set; }

    /// <summary>Whether the end was reached with the same figures, pose within 1 mm and 1 degree, and no desync.</summary>
    public bool Identical => ReachedEnd && EndDifference is null && DesyncStep < 0 && EndPoseMillimetres <= 1f && EndPoseDegrees <= 1f;

    /// <summary>Whether the replay reached the moment its run's results came up.</summary>
    public bool ReachedEnd { get; private set; }

    /// <summary>Frames of the track run so far.</summary>
    public int Position => next;

    /// <summary>Ticks of recorded time played so far.</summary>
    public long PositionTicks => next == 0 ? 0 : track.endTicks[next - 1];

    /// <summary>Raised when the level has been loaded again and frame 0 stands (after a start or a seek back).</summary>
    public event Action<ReplayPlayback>? Began;

    /// <summary>Loads the level to play it: the next "OnLevelInitialize" is this replay's.</summary>
    public void Load()
    {
        var gm = GameManager.Instance!;
        var infos = gm.levelProfile.levelProfileInfos;
        if (data.levelIndex >= infos.Count) throw new ReplayFileException(ReplayFault.WrongLevel);
        var info = infos[data.levelIndex];
        Current = State.Loading;
        // A replay stopped in a recorded pause would load at time scale 0, and the loading screen waits on game time.
        GameManager.Instance?.SetTimeScale(1f);
        Replays.Instance.Arm(this);
        var levels = LevelManager.Instance;
        levels.SwitchScene(info.sceneIndex, null, () =>
        {
            levels.CurrentLevelIndex = data.levelIndex;
            EventManager.Instance.TriggerEvent(EventNames.OnLevelInitialize, 0);
        }, true);
    }

    /// <summary>The level initialises for this replay: everything the run depends on is put back as it was.</summary>
    internal void Begin(LevelController controller)
    {
        engine = Engine.Current;
        level = controller;
        Rand.Seed(data.seed);
        engine.RestoreTimeState(data.start);
        engine.BeginTickedFrames();
        beginFrameCount = Time.FrameCount;
        beginSteps = Time.FixedStepCount;
        next = 0;
        nextCheck = 0;
        DesyncStep = -1;
        ReachedEnd = false;
        Message = null;
        EndDifference = null;
        Current = State.Running;
        // The player's devices go quiet for the game; the replay's own controls still read them.
        var input = InputSystem.Current;
        if (input.Source is not VirtualInputSource { } quiet || !ReferenceEquals(quiet, QuietDevices))
        {
            playerDevices = input.Source;
            input.Source = QuietDevices;
        }
        engine.AddSystem(FramePhase.EarlyUpdate, FrameOrder.ReplayControls, apply);
        engine.AddSystem(FramePhase.PostLateUpdate, FrameOrder.ReplayChecks, endOfFrame);
        if (frameOffset == 0)
        {
            // The rest of this frame is the recording's frame 0: its controls go in at its input.
            forced = track.controls[0];
            pending = true;
            next = 1;
        }
        Began?.Invoke(this);
    }

    /// <summary>Devices that never press anything, for the game while a replay plays.</summary>
    public VirtualInputSource QuietDevices { get; } = new();

    /// <summary>The devices the player had before the replay (its own controls read them).</summary>
    public IInputSource? PlayerDevices => playerDevices;

    int Frame => Time.FrameCount - beginFrameCount;

    /// <summary>Runs the next recorded frame; false when there is none or the playback has stopped.</summary>
    public bool StepFrame()
    {
        if (Current != State.Running || engine is null) return false;
        if (next >= track.Count) return false;
        forced = track.controls[next];
        pending = true;
        int ticks = track.ticks[next];
        next++;
        // A change made between two frames (a script, a tool) is there as the frame begins, as it was.
        if (forced.startTimeScale >= 0 && !float.IsNaN(forced.startTimeScale)) Time.TimeScale = forced.startTimeScale;
        engine.RunFrameTicks(ticks);
        // The recording ends on the frame its results came up; a replay still running after it went elsewhere.
        if (next >= track.Count && Current == State.Running) Desync(data.steps);
        return Current == State.Running;
    }

    /// <summary>Runs frames up to (not including) track frame <paramref name="target"/>, undrawn.</summary>
    public void RunTo(int target)
    {
        target = Math.Clamp(target, 0, track.Count);
        while (next < target && Current == State.Running) StepFrame();
    }

    /// <summary>
    /// Goes to track frame <paramref name="target"/>: forward by running the frames between, back by
    /// loading the level again and running from its start (the seek then ends a few frames later,
    /// once the level is in). Seeking never changes what happens, only which moment is shown.
    /// </summary>
    public void Seek(int target)
    {
        target = Math.Clamp(target, 0, track.Count);
        if (Current == State.Desynced || Current == State.Closed) return;
        if (target >= next && Current == State.Running)
        {
            RunTo(target);
            return;
        }
        if (target >= next && Current == State.Ended) return;
        seekTarget = target;
        Detach();
        Began += FinishSeek;
        Load();
    }

    void FinishSeek(ReplayPlayback p)
    {
        Began -= FinishSeek;
        int target = seekTarget;
        seekTarget = -1;
        // The level is in: the frames up to the target run from the next frame of the host's loop.
        PendingSeek = target;
    }

    /// <summary>A seek back that waits for the loaded level's first whole frame; -1 when none.</summary>
    public int PendingSeek { get; set; } = -1;

    void Apply()
    {
        if (!pending || level is null) return;
        pending = false;
        Force(level, forced);
    }

    /// <summary>Puts the recorded controls of a frame on the vehicle and the level, and makes its presses.</summary>
    public static void Force(LevelController level, in ReplayControls c)
    {
        if (c.timeScale >= 0 && !float.IsNaN(c.timeScale)) Time.TimeScale = c.timeScale;
        if (c.fixedDeltaTime > 0) Time.FixedDeltaTime = c.fixedDeltaTime;
        level.isLevelPause = c.pause;
        if (level.vehicle is { } v && EngineObject.Alive(v))
        {
            v.angle = c.angle;
            v.isSpeedUp = c.speedUp;
            v.isStop = c.stop;
            v.gear = c.gear;
            v.steerBlend = c.steerBlend;
            v.returnBlend = c.returnBlend;
            if (v.GetComponent<VehicleController>() is { } vc)
            {
                vc.KeySteer = c.keySteer;
                vc.SteerByKeys = c.steerByKeys;
                vc.KeySensitivity = c.keySensitivity;
                vc.KeyReturnSpeed = c.keyReturnSpeed;
            }
        }
        var events = (ReplayEvents)c.events;
        if ((events & ReplayEvents.TrackStart) != 0 && level.CurrentStage == LevelController.Stage.Guide) level.LevelTrackStart();
        if ((events & ReplayEvents.CloseDialogue) != 0) UIManager.Instance.TryGetPanel<DialoguePanel>(UILayerType.Top)?.CloseDialogue();
        if ((events & ReplayEvents.Sos) != 0) EventManager.Instance.TriggerEvent(EventNames.SOS);
    }

    void EndOfFrame()
    {
        if (Current != State.Running) return;
        if (level is not null && EngineObject.Alive(level))
        {
            if (forced.endTimeScale >= 0 && !float.IsNaN(forced.endTimeScale)) Time.TimeScale = forced.endTimeScale;
            if (forced.endFixedDeltaTime > 0) Time.FixedDeltaTime = forced.endFixedDeltaTime;
            level.isLevelPause = forced.endPause;
        }
        int frame = Frame;
        while (nextCheck < data.checks.Count && data.checks[nextCheck].frame <= frame)
        {
            var check = data.checks[nextCheck];
            if (check.frame < frame)
            {
                nextCheck++;
                continue;
            }
            ulong sum = PhysicsWorld.Of(engine!).MovingBodyChecksum();
            if (sum != check.sum)
            {
                Desync(check.step);
                return;
            }
            nextCheck++;
        }
    }

    void Desync(int step)
    {
        DesyncStep = step;
        Current = State.Desynced;
        Message = ReplayTexts.Format(ReplayTexts.Desync, step);
        Log.Info($"Replay desync at physics step {step} (frame {Frame}): the bodies no longer match the recording; playback stopped");
        Freeze();
    }

    /// <summary>The run reached its results in the replay: the figures and the pose are compared with the recording.</summary>
    internal void RunEnded(ReplayOutcome outcome)
    {
        if (Current != State.Running) return;
        // The last checksum belongs to this frame; it is compared here, before the frame goes on.
        var last = data.checks.Count > 0 ? data.checks[^1] : default;
        if (data.checks.Count > 0 && last.frame == Frame && PhysicsWorld.Of(engine!).MovingBodyChecksum() != last.sum)
        {
            Desync(last.step);
            return;
        }
        nextCheck = data.checks.Count;
        EndDifference = data.outcome.Differences(outcome);
        EndPoseMillimetres = Vector3.Distance(outcome.position, data.outcome.position) * 1000f;
        float dot = Math.Clamp(MathF.Abs(Quaternion.Dot(Quaternion.Normalize(outcome.rotation), Quaternion.Normalize(data.outcome.rotation))), 0f, 1f);
        EndPoseDegrees = 2f * MathF.Acos(dot) * 180f / MathF.PI;
        if (EndDifference is not null) Log.Info($"Replay ended unlike the recording: {EndDifference}");
        Current = State.Ended;
        ReachedEnd = true;
        Freeze();
    }

    /// <summary>Stops the world where it stands: no more frames; the replay's view and controls go on.</summary>
    void Freeze()
    {
        engine?.RemoveSystem(FramePhase.EarlyUpdate, apply);
        engine?.RemoveSystem(FramePhase.PostLateUpdate, endOfFrame);
        pending = false;
    }

    /// <summary>Lets go of the level (before it is loaded again, or when the replay closes).</summary>
    void Detach()
    {
        Freeze();
        var input = InputSystem.CurrentOrNull;
        if (input is not null && playerDevices is not null && ReferenceEquals(input.Source, QuietDevices)) input.Source = playerDevices;
        playerDevices = null;
        engine?.EndTickedFrames();
        level = null;
    }

    /// <summary>Ends the playback: the player's devices and the clock come back; the level stays until the caller leaves it.</summary>
    public void Close()
    {
        if (Current == State.Closed) return;
        Detach();
        Current = State.Closed;
        Replays.Instance.Disarm(this);
        GameManager.Instance?.SetTimeScale(1f);
    }
}
