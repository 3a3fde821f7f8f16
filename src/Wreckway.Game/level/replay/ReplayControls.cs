/// <summary>
/// What the player (or whatever stands in for the player) decided in one frame of a run, as the
/// vehicle and the level saw it once the frame's input was read: steering, throttle, brake, gear,
/// the steering feel, the time scale and pause the menus set, and the one-off presses.
/// A replay forces these at the same moment of the same frame, so the run happens again.
/// </summary>
public struct ReplayControls : IEquatable<ReplayControls>
{
    public float angle;
    public bool speedUp, stop, pause;
    public Gear gear;
    public float timeScale, fixedDeltaTime;
    public float steerBlend, returnBlend;
    /// <summary>The steering keys' say (-1, 0, 1), whether the keys steer, and the feel they build up with.</summary>
    public float keySteer, keySensitivity, keyReturnSpeed;
    public bool steerByKeys;
    /// <summary>One-off presses of this frame (<see cref="ReplayEvents"/>).</summary>
    public byte events;
    /// <summary>The time scale the frame began with (its game delta's), when something between two frames changed it.</summary>
    public float startTimeScale;
    /// <summary>The time scale, step length and pause as the frame ended (a pause key in the frame's update sets them there).</summary>
    public float endTimeScale, endFixedDeltaTime;
    public bool endPause;

    /// <summary>Whether the frame ended with the time scale, step and pause it had once its input was read.</summary>
    public readonly bool EndsAsItBegan => BitEq(endTimeScale, timeScale) && BitEq(endFixedDeltaTime, fixedDeltaTime) && endPause == pause;

    public readonly bool Equals(ReplayControls o) =>
        BitEq(angle, o.angle) && speedUp == o.speedUp && stop == o.stop && pause == o.pause && gear == o.gear
        && BitEq(timeScale, o.timeScale) && BitEq(fixedDeltaTime, o.fixedDeltaTime)
        && BitEq(steerBlend, o.steerBlend) && BitEq(returnBlend, o.returnBlend) && events == o.events
        && BitEq(keySteer, o.keySteer) && BitEq(keySensitivity, o.keySensitivity) && BitEq(keyReturnSpeed, o.keyReturnSpeed) && steerByKeys == o.steerByKeys
        && BitEq(startTimeScale, o.startTimeScale) && BitEq(endTimeScale, o.endTimeScale) && BitEq(endFixedDeltaTime, o.endFixedDeltaTime) && endPause == o.endPause;

    public override readonly bool Equals(object? obj) => obj is ReplayControls c && Equals(c);

    public override readonly int GetHashCode() => HashCode.Combine(angle, speedUp, stop, gear, timeScale, events);

    static bool BitEq(float a, float b) => BitConverter.SingleToInt32Bits(a) == BitConverter.SingleToInt32Bits(b);
}
