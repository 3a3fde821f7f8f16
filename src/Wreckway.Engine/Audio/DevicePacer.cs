namespace Wreckway.Engine;

/// <summary>
/// Keeps a sound device from running ahead of the clock. A real device asks for frames as it plays
/// them; a sink that plays nothing (a "null" output on a machine without a sound card) asks again
/// at once, and its thread would spin a whole core converting silence, taking that core from the
/// game and the renderer. Once the frames asked for are more than <see cref="Slack"/> ahead of the
/// time that has passed, the device's thread waits out the difference.
/// </summary>
public sealed class DevicePacer
{
    /// <summary>How far ahead of the clock a device may ask before it is held back: well over any real device's buffer.</summary>
    public const double Slack = 0.5;

    readonly int rate;
    long frames;
    double startedAt = double.NaN;

    public DevicePacer(int rate) => this.rate = Math.Max(1, rate);

    /// <summary>
    /// Counts frames asked for at a time (seconds, any steady origin) and gives how long to wait
    /// before handing them over: zero while the device keeps to the clock.
    /// </summary>
    public TimeSpan Pull(long count, double now)
    {
        if (double.IsNaN(startedAt)) startedAt = now;
        frames += Math.Max(0, count);
        double ahead = frames / (double)rate - (now - startedAt) - Slack;
        return ahead > 0 ? TimeSpan.FromSeconds(ahead) : TimeSpan.Zero;
    }
}
