using Wreckway.Engine;

/// <summary>
/// Paces a replay by the host's frames: each drawn frame it runs as many recorded frames as the
/// playback speed has earned since the last (none while paused, several when fast), so the world
/// takes the same steps at any frame rate and speed; only which moments are drawn changes.
/// Between drawn frames the replay's own controls, camera and bar run even when no recorded frame does.
/// </summary>
public sealed class ReplayDriver
{
    public static readonly float[] Speeds = { 0.1f, 0.25f, 0.5f, 1f, 2f, 4f };

    readonly ReplayPlayback playback;
    readonly Action<Engine> drive;
    double lastNow = double.NaN;
    double budget;
    int speedIndex = 3;

    public ReplayDriver(ReplayPlayback playback)
    {
        this.playback = playback;
        drive = Drive;
        playback.Began += Install;
    }

    public ReplayPlayback Playback => playback;

    public bool Paused { get; set; }

    public float Speed => Speeds[speedIndex];

    public int SpeedIndex
    {
        get => speedIndex;
        set => speedIndex = Math.Clamp(value, 0, Speeds.Length - 1);
    }

    /// <summary>A speed that is not one of <see cref="Speeds"/> for a while (the crash camera's slow motion); NaN for none.</summary>
    public float SpeedOverride { get; set; } = float.NaN;

    /// <summary>The most recorded frames one drawn frame runs (a slow machine at 4x drops drawn frames, never steps).</summary>
    public int MaxFramesPerDraw { get; set; } = 240;

    /// <summary>Called each drawn frame before the recorded frames run, with the seconds since the last (controls).</summary>
    public event Action<double>? BeforeFrames;

    /// <summary>Called each drawn frame after the recorded frames ran (camera, bar).</summary>
    public event Action<double>? AfterFrames;

    /// <summary>Recorded frames run in the latest drawn frame.</summary>
    public int FramesLastDraw { get; private set; }

    void Install(ReplayPlayback p)
    {
        Engine.Current.FrameDriver = drive;
        lastNow = double.NaN;
        budget = 0;
    }

    /// <summary>Stops pacing: the host's frames are the game's own again.</summary>
    public void Uninstall()
    {
        playback.Began -= Install;
        if (Engine.CurrentOrNull is { } e && e.FrameDriver == drive) e.FrameDriver = null;
    }

    /// <summary>Steps one recorded frame forward now (the frame-step key), paused or not.</summary>
    public void StepForward()
    {
        if (playback.Current == ReplayPlayback.State.Running) playback.StepFrame();
    }

    /// <summary>Goes one recorded frame back (loads the level again and runs to the frame before).</summary>
    public void StepBack()
    {
        if (playback.Position > 1) playback.Seek(playback.Position - 1);
    }

    void Drive(Engine engine)
    {
        double now = engine.Clock.Now;
        double dt = double.IsNaN(lastNow) ? 0 : Math.Clamp(now - lastNow, 0, 0.25);
        lastNow = now;
        BeforeFrames?.Invoke(dt);
        int ran = 0;
        if (playback.PendingSeek >= 0 && playback.Current == ReplayPlayback.State.Running)
        {
            int target = playback.PendingSeek;
            playback.PendingSeek = -1;
            int before = playback.Position;
            playback.RunTo(target);
            ran += playback.Position - before;
            budget = 0;
        }
        if (!Paused && playback.Current == ReplayPlayback.State.Running)
        {
            float speed = float.IsNaN(SpeedOverride) ? Speed : SpeedOverride;
            budget += dt * speed * Engine.FrameTicksPerSecond;
            var track = playback.Track;
            int n = 0;
            while (playback.Position < track.Count && n < MaxFramesPerDraw && playback.Current == ReplayPlayback.State.Running)
            {
                long need = track.ticks[playback.Position];
                if (budget < need) break;
                budget -= need;
                playback.StepFrame();
                n++;
            }
            if (n >= MaxFramesPerDraw) budget = 0;
            ran += n;
        }
        else budget = 0;
        FramesLastDraw = ran;
        AfterFrames?.Invoke(dt);
    }
}
