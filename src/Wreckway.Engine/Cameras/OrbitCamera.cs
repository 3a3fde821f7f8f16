using System.Numerics;

namespace Wreckway.Engine;

/// <summary>
/// One axis of an orbit: a value moved every frame by its input value times its top speed,
/// limited to [Min, Max] or wrapped round when <see cref="Wrap"/>.
/// </summary>
[Serializable]
public sealed class AxisState
{
    public float Value;
    /// <summary>-1..1 (or beyond): the push on the axis, kept until changed.</summary>
    public float InputValue;
    /// <summary>Units per second at input 1.</summary>
    public float MaxSpeed;
    public float Min, Max;
    public bool Wrap;

    public AxisState(float value, float maxSpeed, float min, float max, bool wrap)
    {
        Value = value;
        MaxSpeed = maxSpeed;
        Min = min;
        Max = max;
        Wrap = wrap;
    }

    public void Advance(float dt)
    {
        Value += InputValue * MaxSpeed * dt;
        Normalize();
    }

    public void Normalize()
    {
        float range = Max - Min;
        if (Wrap && range > 0f)
        {
            if (Value > Max || Value < Min) Value = Min + Mathf.Repeat(Value - Min, range);
        }
        else Value = Mathf.Clamp(Value, Min, Max);
    }
}

/// <summary>
/// A shot circling its target: the horizontal axis is the heading round the target in
/// degrees (0 behind a target facing +Z), the vertical axis runs 0..1 from the lowest
/// elevation to the highest. Both move by their input values.
/// </summary>
public sealed class OrbitCamera : VirtualCameraBase
{
    [NonCloned] Vector3 centre;

    public AxisState HorizontalAxis { get; set; } = new(0f, 300f, -180f, 180f, wrap: true);
    public AxisState VerticalAxis { get; set; } = new(0.5f, 2f, 0f, 1f, wrap: false);

    public float Radius { get; set; } = 8f;
    /// <summary>Elevation in degrees at vertical 0 and at vertical 1.</summary>
    public float MinElevation { get; set; } = 5f;
    public float MaxElevation { get; set; } = 60f;
    /// <summary>Aim and orbit this far above the target's origin.</summary>
    public float TargetHeight { get; set; } = 1f;
    /// <summary>Measure the heading from the target's own heading instead of world +Z.</summary>
    public bool RelativeToTargetHeading { get; set; }
    /// <summary>Seconds to catch up with a moving target.</summary>
    public float Damping { get; set; } = 0.2f;

    /// <summary>The elevation the vertical axis stands for now, in degrees.</summary>
    public float Elevation => MinElevation + (MaxElevation - MinElevation) * Mathf.Clamp01(VerticalAxis.Value);

    protected override CameraState ComputeState(float dt, bool snap)
    {
        HorizontalAxis.Advance(dt);
        VerticalAxis.Advance(dt);
        var target = Follow ?? LookAt;
        var t = Transform;
        if (target is null || !Alive(target))
            return new CameraState(t.Position, t.Rotation, FieldOfView);
        float heading = HorizontalAxis.Value;
        if (RelativeToTargetHeading)
        {
            var f = target.Forward;
            heading += MathF.Atan2(f.X, f.Z) * Mathf.Rad2Deg;
        }
        // Damp the point orbited, not the camera, so the camera stays on the sphere while it turns.
        var want = target.Position + new Vector3(0, TargetHeight, 0);
        centre = snap ? want : Vector3.Lerp(centre, want, DampFactor(Damping, dt, false));
        var offset = Vector3.Transform(new Vector3(0, 0, -Radius), Quat.Euler(Elevation, heading, 0));
        var position = centre + offset;
        var aimAt = LookAt is { } l && Alive(l) && l != target ? l.Position + new Vector3(0, TargetHeight, 0) : centre;
        return new CameraState(position, Aim(position, aimAt, t.Rotation), FieldOfView);
    }
}
