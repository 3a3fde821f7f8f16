using System.Numerics;
using Wreckway.Engine;

/// <summary>
/// On the main camera: shakes the view when the watched vehicle takes a hard hit, harder the more
/// suddenly its speed changed. The shake is laid over whatever placed the camera this frame (the
/// camera brain) and dies away within about half a second.
/// </summary>
public sealed class CrashCameraShake : Component
{
    /// <summary>The body whose hits shake the camera.</summary>
    public Rigidbody? target;
    /// <summary>A change of speed within one frame below this (m/s) is driving, not a hit.</summary>
    public float threshold = 2.5f;
    /// <summary>Speed change (m/s) above the threshold that gives the strongest shake.</summary>
    public float fullAt = 9f;
    /// <summary>Strongest offset of the camera (m) and roll (degrees).</summary>
    public float maxOffset = 0.22f, maxRoll = 2.5f;
    /// <summary>Seconds the shake takes to die away.</summary>
    public float duration = 0.55f;

    [NonCloned] Vector3 lastVelocity;
    [NonCloned] bool hasLast;
    [NonCloned] float strength, time;
    [NonCloned] Action? apply;
    [NonCloned] Engine? engine;

    /// <summary>How strong the shake is now (0 to 1).</summary>
    public float Strength => strength;

    protected override void OnEnable()
    {
        apply ??= Apply;
        engine = Engine.Current;
        engine.AddSystem(FramePhase.PostLateUpdate, FrameOrder.CameraEffects, apply);
    }

    protected override void OnDisable()
    {
        if (apply is not null) engine?.RemoveSystem(FramePhase.PostLateUpdate, apply);
    }

    /// <summary>Starts a shake of a given strength (0 to 1) unless a stronger one is running.</summary>
    public void Kick(float amount)
    {
        amount = Mathf.Clamp01(amount);
        if (amount > strength) strength = amount;
    }

    protected override void LateUpdate()
    {
        float dt = Time.DeltaTime;
        if (target is not null && Alive(target))
        {
            var v = target.Velocity;
            if (hasLast)
            {
                float change = Vector3.Distance(v, lastVelocity);
                if (change > threshold) Kick((change - threshold) / fullAt);
            }
            lastVelocity = v;
            hasLast = true;
        }
        time += dt;
        if (strength > 0f) strength = MathF.Max(0f, strength - dt / duration);
    }

    void Apply()
    {
        if (strength <= 0f || !IsActiveAndEnabled) return;
        float s = strength * strength;
        var t = Transform;
        // Two detuned wobbles per axis: irregular, but smooth from frame to frame.
        var offset = new Vector3(
            MathF.Sin(time * 71f) + 0.6f * MathF.Sin(time * 113f + 1.3f),
            MathF.Sin(time * 83f + 0.7f) + 0.6f * MathF.Sin(time * 127f + 2.1f),
            0.5f * MathF.Sin(time * 59f + 2.9f)) * (maxOffset * s / 1.6f);
        float roll = MathF.Sin(time * 47f + 0.4f) * maxRoll * s;
        t.Position += Vector3.Transform(offset, t.Rotation);
        t.Rotation *= Quat.Euler(0, 0, roll);
    }
}
