namespace Wreckway.Engine;

/// <summary>
/// Tells a sound device that plays from one that plays nothing. A real device asks for frames as
/// it plays them; a sink that plays nothing (ALSA's "null" output on a machine without a sound
/// card) asks again at once, hundreds of times faster than the clock, and its thread would spin a
/// whole core converting silence. Once a device has asked for more than <see cref="Slack"/> seconds
/// beyond the time that has passed within one <see cref="Window"/>, it is such a sink.
/// The count starts afresh every window, so a real device whose clock drifts a little from ours
/// never adds up to the slack, however long the game runs.
/// </summary>
public sealed class NullSinkCheck
{
    /// <summary>How far ahead of the clock a device may ask within a window: well over any real device's buffer.</summary>
    public const double Slack = 1.0;

    /// <summary>Seconds of wall time the count of frames asked for covers before it starts afresh.</summary>
    public const double Window = 2.0;

    readonly int rate;
    long frames;
    double windowStart = double.NaN;

    public NullSinkCheck(int rate) => this.rate = Math.Max(1, rate);

    /// <summary>
    /// Counts frames asked for at a time (seconds, any steady origin). True once the device has run
    /// further ahead of the clock than a device that plays its sound can.
    /// </summary>
    public bool RunsAhead(long count, double now)
    {
        if (double.IsNaN(windowStart) || now - windowStart >= Window)
        {
            windowStart = now;
            frames = 0;
        }
        frames += Math.Max(0, count);
        return frames / (double)rate - (now - windowStart) > Slack;
    }
}
