using UEngine;
using Wreckway.Engine;

/// <summary>
/// The replays of the running game: every level run is recorded from its start (unless a replay
/// plays it), a run that reaches its results is kept as the level's last run and, with the most
/// points so far, as its best (<see cref="ReplayStore"/>); a replay that is armed takes the next
/// level start for itself. The level controller calls in at its start, its intro, its results and
/// its end; the vehicle controller for the SOS key.
/// </summary>
public sealed class Replays : Singleton<Replays>
{
    ReplayRecorder? recorder;
    LevelController? recorded;
    ReplayPlayback? armed;

    Replays() { }

    /// <summary>Whether level runs are recorded (on; tools that only measure may turn it off).</summary>
    public bool Recording { get; set; } = true;

    /// <summary>Whether finished runs are written to the data folder (on).</summary>
    public bool Keeping { get; set; } = true;

    public ReplayRecorder? Recorder => recorder;

    /// <summary>The replay that plays (or is about to), if any.</summary>
    public ReplayPlayback? Playback => armed;

    public bool Playing => armed is not null;

    /// <summary>Raised with every run recorded to its results (and kept, when <see cref="Keeping"/>).</summary>
    public event Action<ReplayData>? Recorded;

    internal void Arm(ReplayPlayback playback)
    {
        StopRecording();
        armed = playback;
    }

    internal void Disarm(ReplayPlayback playback)
    {
        if (ReferenceEquals(armed, playback)) armed = null;
    }

    /// <summary>The vehicle the run is made with: a replay's own, else the player's.</summary>
    public int VehicleIndexFor(int own) => armed?.Data.vehicleIndex ?? own;

    /// <summary>Whether this start shows the newcomer guide: a replay begins as its recording did.</summary>
    public bool GuideFor(bool own) => armed is { } p ? p.Data.guided : own;

    /// <summary>The level initialises (before its vehicle is made): a replay begins, or a recording does.</summary>
    public void LevelInitializing(LevelController level, int levelIndex, string levelName, int vehicleIndex, bool guided)
    {
        // A run is played again step for step: the solver must come out the same in every process.
        PhysicsWorld.Current.SolveMode = SolveMode.Deterministic;
        if (armed is { } p)
        {
            p.Begin(level);
            return;
        }
        StopRecording();
        if (!Recording) return;
        recorder = new ReplayRecorder(Engine.Current, level, levelIndex, levelName, vehicleIndex, guided);
        recorded = level;
        // The clock, plus the intro, the countdown and the wait for the results.
        recorder.Reserve(level.levelSeconds + 60);
        recorder.Begin();
        ShowGhost(level, levelIndex, levelName);
    }

    /// <summary>The best run of this level as a ghost beside the player (time levels, when the setting is on and there is one).</summary>
    static void ShowGhost(LevelController level, int levelIndex, string levelName)
    {
        if (level.mode != GradeMode.TimeMode || GameSettings.Ghost.Read() == 0 || !ReplayStore.Has(levelIndex, ReplayStore.Kind.Best)) return;
        try
        {
            var best = ReplayStore.Load(levelIndex, ReplayStore.Kind.Best);
            if (best.levelName == levelName) ReplayGhost.For(level, best);
        }
        catch (ReplayFileException e)
        {
            Log.Info($"the best run of level {levelIndex + 1} shows no ghost: {e.Message}");
        }
    }

    /// <summary>A one-off press of the recorded run (ignored while a replay plays: the replay makes its own).</summary>
    public void Note(ReplayEvents e) => recorder?.Note(e);

    /// <summary>Whether the player's presses count now (not while a replay plays the level).</summary>
    public bool PlayerInControl => armed is null;

    /// <summary>
    /// The run's results are due. A replay takes them (true: no results panel, nothing paid or saved);
    /// otherwise false, and <see cref="ResultsShown"/> follows once the grade is computed.
    /// </summary>
    public bool ResultsDue(LevelController level)
    {
        if (armed is not { } p || !ReferenceEquals(p.Level, level)) return false;
        p.RunEnded(Outcome(level, SubMissionManager.Instance.ComputeGrade(out int total), total));
        return true;
    }

    /// <summary>The results opened with this grade: the recording is finished and kept.</summary>
    public void ResultsShown(LevelController level, int[] grade)
    {
        if (recorder is null || !ReferenceEquals(recorded, level)) return;
        var data = recorder.Finish(Outcome(level, grade, SubMissionManager.Instance.TotalP));
        recorder = null;
        recorded = null;
        if (Keeping) ReplayStore.Keep(data);
        Recorded?.Invoke(data);
    }

    /// <summary>The level is going (left, failed, reloaded): an unfinished recording is dropped.</summary>
    public void LevelGone(LevelController level)
    {
        if (ReferenceEquals(recorded, level)) StopRecording();
    }

    void StopRecording()
    {
        recorder?.Stop();
        recorder = null;
        recorded = null;
    }

    /// <summary>The figures and the vehicle's pose of a run at its results.</summary>
    public static ReplayOutcome Outcome(LevelController level, int[] grade, int points)
    {
        var score = SubMissionManager.Instance;
        var o = new ReplayOutcome
        {
            mode = score.GradeMode,
            seconds = score.LevelTime,
            points = points,
            coins = Math.Clamp(points * SubMissionManager.CoinsPerPoint, 0, SubMissionManager.MaxCoins),
            cups = SubMissionPanel.CupsFor(points),
            count = score.GradeCount,
            grade = (int[])grade.Clone(),
            wrecked = new List<int>(score.vehicleBreakeArray),
            dented = new List<int>(score.CrashAreas),
        };
        if (level.vehicle is { } v && EngineObject.Alive(v))
        {
            o.position = v.Transform.Position;
            o.rotation = v.Transform.Rotation;
        }
        return o;
    }
}
