using UEngine;
using Wreckway.Engine;

/// <summary>
/// Writes down one level run as it is played: from the moment the level initialises, every frame's
/// length in ticks and the controls as the vehicle and the level hold them once the frame's input
/// has been read (the end of the early update, before any physics step), plus a checksum of the
/// world's moving bodies at the end of the first frame of every second. Its buffers are sized for
/// the level's clock as the run begins (<see cref="Reserve"/>), so a run allocates nothing while it
/// is driven; one that goes on far longer (a long pause, a very high frame rate) grows them.
/// </summary>
public sealed class ReplayRecorder
{
    readonly Engine engine;
    readonly LevelController level;
    readonly ReplayData data;
    readonly MemoryStream frames = new();
    readonly Action capture, endOfFrame;
    readonly Action<int> onCrash;
    readonly Action onRelease;
    double releasedAt = -1, nextPoseAt;
    ReplayControls previous;
    byte pendingEvents;
    int beginFrameCount;
    long beginSteps;
    long nextCheckTicks;
    int entries;
    bool capturedThisFrame;
    bool finished;

    public ReplayRecorder(Engine engine, LevelController level, int levelIndex, string levelName, int vehicleIndex, bool guided)
    {
        this.engine = engine;
        this.level = level;
        data = new ReplayData
        {
            levelIndex = levelIndex,
            levelName = levelName,
            vehicleIndex = vehicleIndex,
            guided = guided,
            seed = Environment.TickCount & 0x7FFFFFFF,
            recordedUtcTicks = DateTime.UtcNow.Ticks,
        };
        capture = Capture;
        endOfFrame = EndOfFrame;
        onCrash = OnCrash;
        onRelease = OnRelease;
    }

    void OnRelease()
    {
        releasedAt = Time.RealTime;
        nextPoseAt = 0;
    }

    public ReplayData Data => data;

    /// <summary>True once the run reached its results.</summary>
    public bool Finished => finished;

    /// <summary>Frames written so far.</summary>
    public int Entries => entries;

    /// <summary>Bytes of frames written so far (before compression).</summary>
    public long FrameBytes => frames.Length;

    /// <summary>Bytes a frame of driving takes at most: its length, the mask, the steering angle and the steering keys' say.</summary>
    public const int FrameBytesReserved = 12;

    /// <summary>Frames a second the buffers are sized for (more than the game's cap of 30, less than an uncapped machine).</summary>
    public const int FramesPerSecondReserved = 60;

    /// <summary>
    /// Sizes the buffers for a run of <paramref name="seconds"/> (the level's clock plus the intro and the
    /// ending), capped at ten minutes: frames, ghost poses and checksums then fit without growing.
    /// </summary>
    public void Reserve(int seconds)
    {
        seconds = Math.Clamp(seconds, 0, 600);
        int bytes = seconds * FramesPerSecondReserved * FrameBytesReserved;
        if (frames.Capacity < bytes) frames.Capacity = bytes;
        data.ghost.EnsureCapacity((int)(seconds / GhostPoseSeconds) + 2);
        data.checks.EnsureCapacity(seconds + 2);
        data.hits.EnsureCapacity(32);
    }

    /// <summary>Seeds the randomness and starts counting ticks: called as the level initialises, before anything of it has run.</summary>
    public void Begin()
    {
        Rand.Seed(data.seed);
        data.start = engine.CaptureTimeState();
        engine.BeginTickedFrames();
        beginFrameCount = Time.FrameCount;
        beginSteps = Time.FixedStepCount;
        nextCheckTicks = Engine.FrameTicksPerSecond;
        data.firstFrameCaptured = !engine.EarlyUpdateDone;
        engine.AddSystem(FramePhase.EarlyUpdate, FrameOrder.ReplayControls, capture);
        engine.AddSystem(FramePhase.PostLateUpdate, FrameOrder.ReplayChecks, endOfFrame);
        EventManager.Instance.AddEvent<int>(EventNames.UpdateCrashUI, onCrash);
        EventManager.Instance.AddEvent(EventNames.LevelStart, onRelease);
    }

    /// <summary>A one-off press of this frame (the SOS key, the guide passed, the dialogue closed).</summary>
    public void Note(ReplayEvents e) => pendingEvents |= (byte)e;

    int Frame => Time.FrameCount - beginFrameCount;

    /// <summary>Seconds between two poses kept for the ghost (a fifth of a second: smooth enough to follow, small to keep).</summary>
    public const double GhostPoseSeconds = 0.2;

    /// <summary>Stopwatch ticks spent in the recorder's per-frame work so far, all recorders (the cost benchmark reads it).</summary>
    public static long SpentTicks;

    void Capture()
    {
        if (finished) return;
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        frame = Read(level);
        // A press that came after the capture of its frame goes with the next one.
        frame.events = pendingEvents;
        pendingEvents = 0;
        frameTicks = Frame == 0 ? 0 : engine.LastFrameTicks;
        frame.startTimeScale = Frame == 0 ? previous.endTimeScale : engine.FrameStartTimeScale;
        capturedThisFrame = true;
        SpentTicks += System.Diagnostics.Stopwatch.GetTimestamp() - t0;
    }

    ReplayControls frame;
    int frameTicks;

    void Write()
    {
        ReplayFrameCodec.Write(frames, frameTicks, frame, ref previous);
        entries++;
    }
    /// <summary>The controls as the vehicle, the level and the clock hold them now.</summary>
    public static ReplayControls Read(LevelController level)
    {
        var c = new ReplayControls
        {
            timeScale = Time.TimeScale,
            fixedDeltaTime = Time.FixedDeltaTime,
            pause = level.isLevelPause,
        };
        if (level.vehicle is { } v && EngineObject.Alive(v))
        {
            c.angle = v.angle;
            c.speedUp = v.isSpeedUp;
            c.stop = v.isStop;
            c.gear = v.gear;
            c.steerBlend = v.steerBlend;
            c.returnBlend = v.returnBlend;
            if (v.GetComponent<VehicleController>() is { } vc)
            {
                c.keySteer = vc.KeySteer;
                c.steerByKeys = vc.SteerByKeys;
                c.keySensitivity = vc.KeySensitivity;
                c.keyReturnSpeed = vc.KeyReturnSpeed;
            }
        }
        return c;
    }

    void EndOfFrame()
    {
        if (finished) return;
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        EndOfFrameWork();
        SpentTicks += System.Diagnostics.Stopwatch.GetTimestamp() - t0;
    }

    void EndOfFrameWork()
    {
        if (capturedThisFrame)
        {
            frame.endTimeScale = Time.TimeScale;
            frame.endFixedDeltaTime = Time.FixedDeltaTime;
            frame.endPause = level.isLevelPause;
            Write();
        }
        capturedThisFrame = false;
        if (releasedAt >= 0 && level.vehicle is { } v && EngineObject.Alive(v))
        {
            double since = Time.RealTime - releasedAt;
            if (since >= nextPoseAt)
            {
                data.ghost.Add(new ReplayGhostPose((float)since, v.Transform.Position, v.Transform.Rotation));
                nextPoseAt += GhostPoseSeconds;
                if (nextPoseAt <= since) nextPoseAt = since + GhostPoseSeconds;
            }
        }
        if (engine.TickTotal < nextCheckTicks) return;
        while (nextCheckTicks <= engine.TickTotal) nextCheckTicks += Engine.FrameTicksPerSecond;
        data.checks.Add(new ReplayChecksum(Frame, (int)(Time.FixedStepCount - beginSteps), PhysicsWorld.Of(engine).MovingBodyChecksum()));
    }

    void OnCrash(int area)
    {
        if (finished) return;
        float speed = level.vehicle is { } v && EngineObject.Alive(v) ? v.Velocity.Length() : 0f;
        data.hits.Add(new ReplayHit(Frame, area, speed));
    }

    /// <summary>
    /// The run reached its results (at the start of this frame, before its input): the frame's length
    /// is written, the bodies are summed once more and the outcome is kept. Returns the finished replay.
    /// </summary>
    public ReplayData Finish(ReplayOutcome outcome)
    {
        if (!finished)
        {
            if (!capturedThisFrame && Frame > 0)
            {
                // This frame's input is not read yet: its length goes down with the controls unchanged.
                frame = previous;
                frame.endTimeScale = frame.timeScale;
                frame.endFixedDeltaTime = frame.fixedDeltaTime;
                frame.endPause = frame.pause;
                frame.startTimeScale = engine.FrameStartTimeScale;
                frameTicks = engine.LastFrameTicks;
                Write();
            }
            data.frameCount = entries;
            data.totalTicks = engine.TickTotal;
            data.steps = (int)(Time.FixedStepCount - beginSteps);
            data.checks.Add(new ReplayChecksum(Frame, data.steps, PhysicsWorld.Of(engine).MovingBodyChecksum()));
            data.frames = frames.ToArray();
            data.outcome = outcome;
            Stop();
            finished = true;
        }
        return data;
    }

    /// <summary>Stops recording (the run was left, failed or finished); the timing goes back to the clock.</summary>
    public void Stop()
    {
        if (finished) return;
        finished = true;
        engine.RemoveSystem(FramePhase.EarlyUpdate, capture);
        engine.RemoveSystem(FramePhase.PostLateUpdate, endOfFrame);
        EventManager.Instance.RemoveEventT<int>(EventNames.UpdateCrashUI, onCrash);
        EventManager.Instance.RemoveEvent(EventNames.LevelStart, onRelease);
        engine.EndTickedFrames();
    }
}
