/// <summary>The replay part of <see cref="ReplayTour"/>, one step per drawn frame (paused replays run no game frames).</summary>
public sealed class ReplayTourSteps
{
    readonly ReplayView view;
    readonly ReplayTour tour;
    readonly TaskCompletionSource done;
    /// <summary>
    /// stage selects the case in Step, frames counts calls within that stage, and hit is the frame
    /// of the hardest hit, negative when there is none to show.
    /// </summary>
    int stage, frames, hit;

    public ReplayTourSteps(ReplayView view, ReplayTour tour, TaskCompletionSource done)
    {
        this.view = view;
        this.tour = tour;
        this.done = done;
        hit = view.HardestHitFrame;
    }

    /// <summary>
    /// Counts as well as tests, so call it only once per Step: After(3) turns true on the third
    /// call since Next reset frames.
    /// </summary>
    bool After(int n) => ++frames >= n;

    void Next()
    {
        stage++;
        frames = 0;
    }

    public void Step(double dt)
    {
        var p = view.Playback!;
        var d = view.Driver!;
        switch (stage)
        {
            case 0:
                // Pauses once more than six seconds of the replay have played, or as soon as it is
                // no longer running, so a short replay cannot hold the tour here.
                if (p.PositionTicks > 6L * Wreckway.Engine.Engine.FrameTicksPerSecond || p.Current != ReplayPlayback.State.Running) { d.Paused = true; Next(); }
                break;
            case 1:
                if (After(8)) { tour.Capture("replay-bar-paused.png"); Next(); }
                break;
            case 2:
                if (After(3)) { view.SetCamera(ReplayCameras.Mode.Trackside); d.Paused = false; Next(); }
                break;
            case 3:
                if (After(60)) { d.Paused = true; Next(); }
                break;
            case 4:
                if (After(4)) { tour.Capture("replay-trackside.png"); Next(); }
                break;
            case 5:
                if (After(3))
                {
                    // Without a hit, jumps to stage 12 and so skips the crash, orbit and free
                    // pictures.
                    if (hit < 0) { stage = 12; frames = 0; break; }
                    view.SetCamera(ReplayCameras.Mode.Crash);
                    Next();
                }
                break;
            case 6:
                // The && binds first: normally this pauses at least two frames past the hit, in
                // slow motion. frames rises only when that test fails, and ends the wait after
                // about 3000 calls.
                if (view.CrashSlowMotion && p.Position >= hit + 2 || frames++ > 3000) { d.Paused = true; Next(); }
                break;
            case 7:
                if (After(6)) { tour.Capture("replay-crash.png"); Next(); }
                break;
            case 8:
                if (After(3)) { view.SetCamera(ReplayCameras.Mode.Orbit); view.Cameras.yaw += 70f; Next(); }
                break;
            case 9:
                if (After(4)) { tour.Capture("replay-orbit.png"); Next(); }
                break;
            case 10:
                if (After(3))
                {
                    view.SetCamera(ReplayCameras.Mode.Free);
                    Next();
                }
                break;
            case 11:
                // frames is read before After raises it, so it is 1 on the stage's second call
                // only: the camera is steered once, then captured on the fifth.
                if (frames == 1) view.Cameras.Steer(new System.Numerics.Vector2(-8f, -4f), new System.Numerics.Vector3(-0.3f, 0.25f, -0.35f), 0, 1f);
                if (After(5)) { tour.Capture("replay-free.png"); Next(); }
                break;
            case 12:
                if (After(3))
                {
                    view.SetCamera(ReplayCameras.Mode.Chase);
                    d.SpeedIndex = System.Array.IndexOf(ReplayDriver.Speeds, 4f);
                    d.Paused = false;
                    Next();
                }
                break;
            case 13:
                if (p.Current != ReplayPlayback.State.Running) Next();
                break;
            case 14:
                if (After(20)) { tour.Capture("replay-end.png"); Next(); }
                break;
            case 15:
                // Stage 99 has no case, so further calls do nothing until Play, woken by the
                // result, removes the handler.
                if (After(3)) { stage = 99; done.TrySetResult(); }
                break;
        }
    }
}
