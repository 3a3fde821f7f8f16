/*
 * Checks that a recorded run plays back to the same end, that a changed recording is caught, and
 * that the replay view and the ghost of the best run behave. RecordRun boots the game, lets the
 * autopilot finish a level and returns the replay kept as the last one, so it comes first in the
 * tests that need a recording. Watch plays a replay at a chosen speed until it is neither loading
 * nor running, and leaves the playback open for the caller to read and close. The ghost pose test
 * boots nothing and works on three poses made by hand.
 */
using System.Numerics;
using GameTests.Shell;
using UEngine;
using Wreckway.Engine;
using Xunit;

namespace GameTests.Level;

/// <summary>
/// A real run recorded from the menu (the autopilot at the wheel, a pause in the middle), kept in the
/// data folder, and watched again in the same game: the replay ends where the run ended. A replay with
/// one recorded input changed is caught at the next checksum, stops, says so and logs the step.
/// </summary>
public sealed class ReplayEndToEndTests : ShellFixture
{
    const int Scrapyard = 2;

    void Wait(Func<bool> condition, double seconds, string what)
    {
        if (!Host.RunUntil(condition, seconds)) throw new TimeoutException(what);
    }

    ReplayData RecordRun(int levelIndex = Scrapyard, bool pause = true)
    {
        Boot();
        EnterMenu();
        ADManager._instance!.ggtype = 0;
        DismissNewcomerGift();
        var data = DataUtil.Instance.data;
        // Marks the driving guide as seen, so it does not stand between the start and the release.
        data.userGuide = 1;
        while (data.levelUnlock.Count <= levelIndex) data.levelUnlock.Add(false);
        // The list has been padded with locked entries up to this index, so the assignment cannot
        // fall outside it: with one entry and index 2, two are added.
        data.levelUnlock[levelIndex] = true;
        Assert.True(LevelRunner.StartLevel(levelIndex));
        // The pattern also fails while there is no controller, so the wait covers the loading of
        // the scene.
        Wait(() => GameManager.Instance!.currentLevelController is { CurrentStage: LevelController.Stage.Playing }, 60, "the release");
        var level = GameManager.Instance!.currentLevelController!;
        LevelPlay.StartPilot(level);
        Host.RunSeconds(3);
        if (pause)
        {
            // A pause from the keyboard, three seconds long: the clock holds and the world stands still meanwhile.
            level.TogglePauseMenu();
            Host.RunSeconds(3);
            level.TogglePauseMenu();
        }
        Wait(() => UIManager.Instance.TryGetPanel<SubMissionPanel>(UILayerType.Normal) is not null, 120, "the results");
        Assert.True(File.Exists(ReplayStore.PathOf(levelIndex, ReplayStore.Kind.Last)));
        // The first finished run of a fresh profile is also its best, so both kinds must be on
        // disk.
        Assert.True(File.Exists(ReplayStore.PathOf(levelIndex, ReplayStore.Kind.Best)));
        var kept = ReplayStore.Load(levelIndex, ReplayStore.Kind.Last);
        // The kept figures must equal the score exactly, since a replay's end is judged against
        // them.
        Assert.Equal(SubMissionManager.Instance.TotalP, kept.outcome.points);
        Assert.Equal(SubMissionManager.Instance.LevelTime, kept.outcome.seconds);
        // The results go as the replay button takes them away.
        UIManager.Instance.PopPanel<SubMissionPanel>(UILayerType.Normal)?.Hide();
        return kept;
    }

    ReplayPlayback Watch(ReplayData data, float speed = 1f)
    {
        var playback = new ReplayPlayback(data);
        // The speed has to be one of ReplayDriver.Speeds, because IndexOf gives -1 for any other
        // value. The driver is set up before the load begins.
        var driver = new ReplayDriver(playback) { SpeedIndex = Array.IndexOf(ReplayDriver.Speeds, speed) };
        playback.Load();
        // The limit grows with the run and shrinks with the speed: 80 s recorded and watched at 4
        // gives 20 + 60 = 80 s.
        Wait(() => playback.Current is not (ReplayPlayback.State.Loading or ReplayPlayback.State.Running), data.Seconds / speed + 60, "the replay's end");
        driver.Uninstall();
        return playback;
    }

    [Fact]
    public void RecordedRun_WatchedAgainInTheSameGame_EndsWithTheSameFiguresAndPose()
    {
        var data = RecordRun();
        var playback = Watch(data, speed: 2f);
        Assert.True(playback.ReachedEnd, $"stopped at frame {playback.Position} of {playback.Track.Count}, step {playback.DesyncStep}");
        Assert.Null(playback.EndDifference);
        // A step of -1 means that no mismatch was found.
        Assert.Equal(-1, playback.DesyncStep);
        Assert.True(playback.EndPoseMillimetres <= 1f && playback.EndPoseDegrees <= 1f, $"{playback.EndPoseMillimetres} mm, {playback.EndPoseDegrees} deg");
        Assert.True(playback.Identical);
        // Watching paid nothing and opened no results.
        Assert.Null(UIManager.Instance.TryGetPanel<SubMissionPanel>(UILayerType.Normal));
        playback.Close();
    }

    [Fact]
    public void Replay_WithOneRecordedInputChanged_IsCaughtAtTheNextChecksum_StopsAndSaysWhere()
    {
        var data = RecordRun();
        // One frame's steering, mid-drive, turned the other way; the file is written whole again, so
        // nothing but the run itself can tell.
        var track = new ReplayTrack(data);
        // Searches the middle third, frames 300 to 599 of 900, for the first with the accelerator
        // held, so the changed steering acts on a vehicle under power. With no such frame, First
        // throws.
        int k = Enumerable.Range(track.Count / 3, track.Count / 3).First(i => track.controls[i].speedUp);
        var frames = new MemoryStream();
        var previous = new ReplayControls();
        for (int i = 0; i < track.Count; i++)
        {
            var c = track.controls[i];
            // The new value always differs from the old: anything above 0 becomes -1, and 0 or
            // less becomes 1.
            if (i == k) c.angle = c.angle > 0 ? -1f : 1f;
            // The writer carries the previous controls from frame to frame by reference, so the
            // whole track is written again in order and not patched at one place.
            ReplayFrameCodec.Write(frames, track.ticks[i], c, ref previous);
        }
        data.frames = frames.ToArray();
        var path = Path.Combine(DataDir, "changed.wrpl");
        SafeFile.WriteAllBytes(path, data.ToBytes());
        // Cleared so that the desync line looked for below can only come from this playback.
        Log.ClearHistory();

        var playback = Watch(ReplayStore.LoadFile(path), speed: 4f);
        Assert.Equal(ReplayPlayback.State.Desynced, playback.Current);
        Assert.False(playback.ReachedEnd);
        // Caught at the first checksum after the change took effect (the steering acts from the next physics step).
        int changedFrame = k + (data.firstFrameCaptured ? 0 : 1);
        // With k = 300 the change counts from frame 300 if the first frame was captured, otherwise
        // from 301. The check that caught it must lie after that.
        var check = data.checks.First(c => c.step == playback.DesyncStep);
        Assert.True(check.frame > changedFrame);
        // One check in between may still have matched; two would mean that the mismatch was
        // noticed too late.
        Assert.True(data.checks.Count(c => c.frame > changedFrame && c.frame < check.frame) <= 1);
        Assert.Equal($"回放与原来的比赛不一致（第 {check.step} 步），已停止", playback.Message);
        var lines = Logged.Where(l => l.StartsWith("Replay desync", StringComparison.Ordinal)).ToList();
        Assert.Equal(new[] { $"Replay desync at physics step {check.step} (frame {check.frame}): the bodies no longer match the recording; playback stopped" }, lines);
        // It stays stopped: no frame runs on from the mismatch.
        int at = playback.Position;
        // A stopped playback refuses to step, and its position must also hold while the host runs
        // on.
        Assert.False(playback.StepFrame());
        Host.RunSeconds(1);
        Assert.Equal(at, playback.Position);
        LocalizationManager.Instance.SwitchLanguage(LanguageType.EN);
        Assert.Equal($"The replay no longer matches the recorded run (step {check.step}) and has stopped", ReplayTexts.Format(ReplayTexts.Desync, check.step));
        playback.Close();
    }

    [Fact]
    public void ReplayView_FromTheResultsButton_TakesTheKeysPausedOrNot_AndLeavesForTheMenu()
    {
        var keys = InputSystem.Current.UseVirtualDevices();
        RecordRun();
        // The results were taken away by the fixture; the button reads the kept replay itself.
        var data = ReplayStore.Load(Scrapyard, ReplayStore.Kind.Last);
        var view = ReplayView.Watch(data);
        // More than 30 frames in, there is a recorded past for the step back further down.
        Wait(() => view.Playback!.Current == ReplayPlayback.State.Running && view.Playback.Position > 30, 30, "the replay to play");
        // The level's display must be hidden: its alpha is 0, or the panel or its group is not
        // there at all, which counts as 0 too.
        Assert.Equal(0f, UIManager.Instance.TryGetPanel<LevelHUDPanel>(UILayerType.Normal)?.GetComponent<CanvasGroup>()?.Alpha ?? 0f);
        var p = view.Playback!;
        var d = view.Driver!;
        void Tap(Key k)
        {
            keys.Press(k);
            Host.Step();
            keys.Release(k);
            Host.Step();
        }
        Tap(Key.Space);
        Assert.True(d.Paused);
        int at = p.Position;
        Host.RunSeconds(1);
        Assert.Equal(at, p.Position); // paused: no recorded frame runs
        Tap(Key.RightArrow);
        // While paused, the right arrow runs exactly one recorded frame.
        Assert.Equal(at + 1, p.Position);
        Tap(Key.UpArrow);
        Assert.Equal(2f, d.Speed);
        Tap(Key.DownArrow);
        // From speed 1 the up arrow gave 2, so two presses down pass 1 and end at 0.5.
        Tap(Key.DownArrow);
        Assert.Equal(0.5f, d.Speed);
        Tap(Key.C);
        Assert.Equal(ReplayCameras.Mode.Orbit, view.Cameras.Current);
        Tap(Key.LeftArrow);
        // Going back is a seek that may outlast the key press, so the wait is for a running
        // playback with no seek pending at the old position.
        Wait(() => p.Current == ReplayPlayback.State.Running && p.PendingSeek < 0 && p.Position == at, 30, "the step back");
        Assert.Equal(at, p.Position);
        Tap(Key.Space);
        Assert.False(d.Paused);
        Host.RunSeconds(1);
        Assert.True(p.Position > at);
        Tap(Key.Escape);
        Wait(() => UIManager.Instance.TryGetPanel<MainPanel>(UILayerType.Normal) is not null, 20, "the menu");
        Assert.Null(ReplayView.Current);
        Assert.False(Replays.Instance.Playing);
        Assert.False(Engine.TickedFrames);
    }

    [Fact]
    public void TimeLevel_WithABestRun_DrivesItsGhostAlong_TouchingNothing_AndNoneWithTheSettingOff()
    {
        const int city = 0;
        var best = RecordRun(city, pause: false);
        // Enough poses must have been kept, or the ghost checks below would prove little.
        Assert.True(best.ghost.Count > 20);
        int bodiesWithout = 0;
        // The order of the rounds matters: the first runs with the ghost and leaves its body count
        // for the second, without the ghost, to compare with.
        for (int round = 0; round < 2; round++)
        {
            bool on = round == 0;
            GameSettings.Ghost.Write(on ? 1 : 0);
            var before = GameManager.Instance!.currentLevelController;
            Assert.True(LevelRunner.StartLevel(city));
            // Comparing with the controller from before keeps the wait from being satisfied by the
            // run that has just ended.
            Wait(() => GameManager.Instance!.currentLevelController is { CurrentStage: LevelController.Stage.Playing } c && c != before && c.vehicle is not null, 60, "the release");
            var ghost = GameObject.FindObjectOfType<ReplayGhost>();
            if (!on)
            {
                Assert.Null(ghost);
                // The ghost adds no body to the world: the same count with and without it.
                Assert.Equal(bodiesWithout, PhysicsWorld.Current.BodyCount);
                break;
            }
            Assert.NotNull(ghost);
            Assert.Empty(ghost!.GetComponentsInChildren<Collider>());
            Assert.Empty(ghost.GetComponentsInChildren<Rigidbody>());
            Assert.NotEmpty(ghost.GetComponentsInChildren<MeshRenderer>());
            Assert.All(ghost.GetComponentsInChildren<MeshRenderer>(), r => Assert.True(r.Material!.IsTransparent && !r.CastShadows));
            Host.RunSeconds(3);
            Assert.True(ReplayGhost.PoseAt(best.ghost, 3.0, out var expected, out _));
            // The tolerance covers a small offset in time between the release and the ghost's
            // clock: at 30 m/s, 1.5 m is 0.05 s.
            Assert.True(Vector3.Distance(expected, ghost.Transform.Position) < 1.5f, $"ghost at {ghost.Transform.Position}, best run at {expected}");
            // Taken with the ghost present, despite the name; the second round compares its own
            // count with it.
            bodiesWithout = PhysicsWorld.Current.BodyCount;
            // A run made beside the ghost replays exactly without it.
            LevelPlay.StartPilot(GameManager.Instance!.currentLevelController!);
            Wait(() => UIManager.Instance.TryGetPanel<SubMissionPanel>(UILayerType.Normal) is not null, 120, "the results beside the ghost");
            UIManager.Instance.PopPanel<SubMissionPanel>(UILayerType.Normal)?.Hide();
            var beside = Watch(ReplayStore.Load(city, ReplayStore.Kind.Last), speed: 4f);
            Assert.True(beside.Identical, $"the run beside the ghost replayed to step {beside.DesyncStep}");
            beside.Close();
        }
    }

    /// <summary>
    /// Against poses at 0, 0.1 and 0.2 s with x of 0, 1 and 2: a time before the start gives the
    /// first pose, 0.15 lies half-way between the last two and gives 1.5, and 0.2 still gives the
    /// last.
    /// </summary>
    public static TheoryData<double, float> GhostTimes => new() { { -1, 0f }, { 0, 0f }, { 0.05, 0.5f }, { 0.1, 1f }, { 0.15, 1.5f }, { 0.2, 2f } };

    [Theory]
    [MemberData(nameof(GhostTimes))]
    public void GhostPose_BetweenTwoKeptPoses_IsBlendedByTime_AndEndsAfterTheLast(double seconds, float x)
    {
        var poses = new List<ReplayGhostPose> { new(0f, Vector3.Zero, Quaternion.Identity), new(0.1f, Vector3.UnitX, Quaternion.Identity), new(0.2f, new Vector3(2, 0, 0), Quaternion.Identity) };
        Assert.True(ReplayGhost.PoseAt(poses, seconds, out var p, out _));
        Assert.Equal(x, p.X, 4);
        // Past the last pose there is nothing to show, so 0.25 s returns false and does not hold
        // the final pose.
        Assert.False(ReplayGhost.PoseAt(poses, 0.25, out _, out _));
    }
}
