namespace Wreckway.Engine;

/// <summary>How a force or torque given to a rigid body is applied.</summary>
public enum ForceMode
{
    /// <summary>Continuous force in newtons, acting over the next physics step (mass matters).</summary>
    Force,
    /// <summary>Continuous acceleration in m/s², acting over the next physics step (mass ignored).</summary>
    Acceleration,
    /// <summary>Instant change of momentum in N·s (mass matters).</summary>
    Impulse,
    /// <summary>Instant change of velocity in m/s (mass ignored).</summary>
    VelocityChange,
}

/// <summary>World axes along which a rigid body may not move or turn.</summary>
[Flags]
public enum RigidbodyConstraints
{
    None = 0,
    FreezePositionX = 1 << 1,
    FreezePositionY = 1 << 2,
    FreezePositionZ = 1 << 3,
    FreezeRotationX = 1 << 4,
    FreezeRotationY = 1 << 5,
    FreezeRotationZ = 1 << 6,
    FreezePosition = FreezePositionX | FreezePositionY | FreezePositionZ,
    FreezeRotation = FreezeRotationX | FreezeRotationY | FreezeRotationZ,
    FreezeAll = FreezePosition | FreezeRotation,
}

/// <summary>Whether a query reports trigger volumes.</summary>
public enum QueryTriggerInteraction
{
    /// <summary>Follow <see cref="Physics.QueriesHitTriggers"/>.</summary>
    UseGlobal,
    Ignore,
    Collide,
}

/// <summary>How a body is checked against fast motion.</summary>
public enum CollisionDetectionMode
{
    /// <summary>Contacts found at the end of each step (speculative contacts still catch most fast hits).</summary>
    Discrete,
    /// <summary>Sweeps the body over the step so it cannot pass through thin geometry.</summary>
    Continuous,
}

/// <summary>How a body's transform shows its motion between physics steps.</summary>
public enum RigidbodyInterpolation
{
    /// <summary>The transform jumps to each step's pose.</summary>
    None,
    /// <summary>The transform blends from the previous step's pose to the last one over the frames in between (smooth on screen, one step behind).</summary>
    Interpolate,
}
