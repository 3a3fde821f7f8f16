using Wreckway.Engine;

/// <summary>
/// Steering from keys: a key says only "left" or "right", so the wheels' turn is built up from it
/// (as a share of full lock). Held, it grows to full over <see cref="RampIn"/> seconds; let go (or
/// the other way), it comes back to straight over <see cref="RampOut"/>. Full is less the faster the car goes: all
/// of the lock up to <see cref="EaseFromKmh"/>, easing down to <see cref="LockAtSpeed"/> of it at
/// <see cref="EaseToKmh"/> and beyond, so a tap at speed is a lane change and not a spin. The
/// player's steering feel scales both times (a sensitivity of 2 builds up in half the time).
/// </summary>
public static class KeySteering
{
    public const string KeyboardDevice = "Keyboard";

    public const float RampIn = 0.3f;
    public const float RampOut = 0.18f;
    public const float EaseFromKmh = 20f;
    public const float EaseToKmh = 100f;
    public const float LockAtSpeed = 0.4f;

    /// <summary>The most of full lock the keys turn to at a speed, 0 to 1.</summary>
    public static float Reach(float kmh)
    {
        float t = Mathf.InverseLerp(EaseFromKmh, EaseToKmh, kmh);
        return 1f - (1f - LockAtSpeed) * t * t * (3f - 2f * t);
    }

    /// <summary>The share of full lock after <paramref name="dt"/> seconds with the keys saying <paramref name="keys"/> (-1, 0 or 1).</summary>
    public static float Step(float current, float keys, float kmh, float dt, float sensitivity = 1f, float returnSpeed = 1f)
    {
        if (!(dt > 0f)) return current;
        float target = keys * Reach(kmh);
        // Turning further the same way builds up; anything else (letting go, the other key) comes back first.
        bool further = target != 0f && (current == 0f || MathF.Sign(current) == MathF.Sign(target)) && MathF.Abs(target) > MathF.Abs(current);
        float rate = further ? sensitivity / RampIn : returnSpeed / RampOut;
        return Mathf.MoveTowards(current, target, rate * dt);
    }
}
