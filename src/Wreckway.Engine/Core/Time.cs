namespace Wreckway.Engine;

/// <summary>
/// The two time axes of the running engine. Game time is scaled by <see cref="TimeScale"/>;
/// real time is not. Inside a physics step <see cref="DeltaTime"/> is the step length.
/// </summary>
public static class Time
{
    static Engine E => Engine.Current;

    /// <summary>Seconds of game time this frame (or this physics step, inside one).</summary>
    public static float DeltaTime => E.inFixedStep ? E.fixedDeltaTime : E.deltaTime;

    /// <summary>Seconds of real time this frame, capped like the game delta.</summary>
    public static float UnscaledDeltaTime => E.unscaledDeltaTime;

    /// <summary>Game time since start, in seconds.</summary>
    public static double GameTime => E.inFixedStep ? E.fixedTime : E.gameTime;

    /// <summary>Real time since the engine started, in seconds.</summary>
    public static double RealTime => E.realTime;

    public static float TimeScale
    {
        get => E.timeScale;
        set
        {
            if (value < 0 || float.IsNaN(value)) throw new ArgumentOutOfRangeException(nameof(value));
            E.timeScale = value;
        }
    }

    /// <summary>The physics step length in game seconds (0.02 by default).</summary>
    public static float FixedDeltaTime
    {
        get => E.fixedDeltaTime;
        set
        {
            if (!(value > 0)) throw new ArgumentOutOfRangeException(nameof(value));
            E.fixedDeltaTime = value;
        }
    }

    /// <summary>Frames run so far.</summary>
    public static int FrameCount => E.frameCount;

    /// <summary>Physics steps run so far.</summary>
    public static long FixedStepCount => E.fixedStepCount;

    /// <summary>The longest real delta one frame accepts; a slower frame drops the rest.</summary>
    public static float MaximumDeltaTime
    {
        get => E.maximumDeltaTime;
        set => E.maximumDeltaTime = value;
    }

    /// <summary>The most physics steps one frame runs before it drops the time left over.</summary>
    public static int MaxStepsPerFrame
    {
        get => E.maxStepsPerFrame;
        set => E.maxStepsPerFrame = Math.Max(1, value);
    }

    /// <summary>The frame rate the host aims for (0: as fast as it can).</summary>
    public static int TargetFrameRate
    {
        get => E.targetFrameRate;
        set => E.targetFrameRate = value;
    }
}
