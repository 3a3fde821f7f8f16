namespace Wreckway.Engine;

/// <summary>
/// Runs the engine without a display, on a manual clock: every frame advances real and game
/// time by a fixed amount, with no sleeping. Tests, benchmarks and tools use it.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    public HeadlessHost(float frameSeconds = 1f / 60f)
    {
        FrameSeconds = frameSeconds;
        Clock = new ManualClock();
        Engine = new Engine(Clock);
    }

    public ManualClock Clock { get; }
    public Engine Engine { get; }

    /// <summary>Real seconds each frame advances the clock by.</summary>
    public float FrameSeconds { get; set; }

    /// <summary>Runs one frame after advancing the clock by <see cref="FrameSeconds"/> (or the given amount).</summary>
    public void Step(double? seconds = null)
    {
        Clock.Advance(seconds ?? FrameSeconds);
        Engine.RunFrame();
    }

    public void Frames(int count)
    {
        for (int i = 0; i < count; i++) Step();
    }

    /// <summary>Runs frames until <paramref name="seconds"/> of real time have passed.</summary>
    public void RunSeconds(double seconds)
    {
        int n = (int)Math.Ceiling(seconds / FrameSeconds - 1e-9);
        Frames(n);
    }

    /// <summary>Runs frames until the condition holds; false if it did not within the limit.</summary>
    public bool RunUntil(Func<bool> condition, double maxSeconds)
    {
        double spent = 0;
        while (!condition())
        {
            if (spent >= maxSeconds) return false;
            Step();
            spent += FrameSeconds;
        }
        return true;
    }

    public void Dispose() => Engine.Shutdown();
}
