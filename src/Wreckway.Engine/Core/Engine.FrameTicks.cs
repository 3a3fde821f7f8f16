namespace Wreckway.Engine;

/// <summary>
/// Everything the frame loop's timing depends on at one moment: with the same state and the same
/// frame lengths afterwards, every later frame computes the same times, deltas and physics steps.
/// </summary>
public struct FrameTimeState
{
    public double RealTime, GameTime, FixedTime, Accumulator;
    public float DeltaTime, UnscaledDeltaTime, TimeScale, FixedDeltaTime;
}

/// <summary>
/// Ticked frames: while on, real time moves in whole ticks of 1/<see cref="FrameTicksPerSecond"/> s,
/// so a run of frames is written down exactly as a list of small integers and can be played again
/// bit for bit. Live ticked frames read the clock and round it to the tick (never more than half a
/// tick off the wall clock); driven frames (<see cref="RunFrameTicks"/>) take their length as given.
/// A <see cref="FrameDriver"/> takes over <see cref="RunFrame"/>: the host's loop calls it once per
/// drawn frame and it decides how many driven frames to run (none while paused, several when fast).
/// </summary>
public sealed partial class Engine
{
    /// <summary>Ticks in one second of ticked real time (a power of two: sums of ticks are exact).</summary>
    public const int FrameTicksPerSecond = 65536;

    bool ticked;
    double tickOrigin;
    long tickTotal, lastClockTicks;
    int forcedTicks = -1;
    bool driving;

    /// <summary>The time scale this frame's game delta was taken with (the scale as the frame began).</summary>
    public float FrameStartTimeScale { get; private set; } = 1f;

    /// <summary>Whether this frame's early update (input) has run.</summary>
    public bool EarlyUpdateDone { get; private set; }

    /// <summary>Whether real time moves in whole ticks now.</summary>
    public bool TickedFrames => ticked;

    /// <summary>Ticks of the latest frame (ticked frames only).</summary>
    public int LastFrameTicks { get; private set; }

    /// <summary>Ticks since ticked frames began.</summary>
    public long TickTotal => tickTotal;

    /// <summary>
    /// Called instead of a frame by <see cref="RunFrame"/> while set; it runs frames with
    /// <see cref="RunFrameTicks"/> (or none). Cleared by <see cref="EndTickedFrames"/> too.
    /// </summary>
    public Action<Engine>? FrameDriver { get; set; }

    /// <summary>The timing state of this moment (mid-frame: the current frame's deltas included).</summary>
    public FrameTimeState CaptureTimeState() => new()
    {
        RealTime = realTime,
        GameTime = gameTime,
        FixedTime = fixedTime,
        Accumulator = accumulator,
        DeltaTime = deltaTime,
        UnscaledDeltaTime = unscaledDeltaTime,
        TimeScale = timeScale,
        FixedDeltaTime = fixedDeltaTime,
    };

    /// <summary>Puts the timing back to a captured state; the rest of the current frame runs with its deltas.</summary>
    public void RestoreTimeState(in FrameTimeState s)
    {
        realTime = s.RealTime;
        gameTime = s.GameTime;
        fixedTime = s.FixedTime;
        accumulator = s.Accumulator;
        deltaTime = s.DeltaTime;
        unscaledDeltaTime = s.UnscaledDeltaTime;
        timeScale = s.TimeScale;
        fixedDeltaTime = s.FixedDeltaTime;
    }

    /// <summary>From the next frame on, real time moves in whole ticks, counted from the real time of now.</summary>
    public void BeginTickedFrames()
    {
        ticked = true;
        tickOrigin = realTime;
        tickTotal = 0;
        lastClockTicks = ClockTicks(lastClock);
        LastFrameTicks = 0;
    }

    /// <summary>Back to the plain clock; a driver is dropped. The next frame measures from now.</summary>
    public void EndTickedFrames()
    {
        ticked = false;
        FrameDriver = null;
        lastClock = Clock.Now;
    }

    /// <summary>Runs one frame that lasts exactly <paramref name="ticks"/> of real time, whatever the clock says (ticked frames only).</summary>
    public void RunFrameTicks(int ticks)
    {
        if (!ticked) throw new InvalidOperationException("frames of a given length need ticked frames");
        if (ticks < 0) throw new ArgumentOutOfRangeException(nameof(ticks));
        forcedTicks = ticks;
        try { RunFrameCore(); }
        finally { forcedTicks = -1; }
    }

    long ClockTicks(double now) => (long)Math.Round((now - startClock) * FrameTicksPerSecond);

    /// <summary>The real time of a ticked frame and the raw delta to it.</summary>
    double AdvanceTicked(double now)
    {
        long clockTicks = ClockTicks(now);
        int ticks = forcedTicks >= 0 ? forcedTicks : (int)Math.Clamp(clockTicks - lastClockTicks, 0, int.MaxValue);
        lastClockTicks = clockTicks;
        tickTotal += ticks;
        LastFrameTicks = ticks;
        double next = tickOrigin + tickTotal / (double)FrameTicksPerSecond;
        double raw = next - realTime;
        realTime = next;
        return raw;
    }
}
