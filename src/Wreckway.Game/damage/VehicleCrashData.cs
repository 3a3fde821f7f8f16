/// <summary>
/// How a vehicle takes damage, part of its tuning record: the spheres swept around the body, how
/// near a contact must come to a crash area, how far the freed doors swing, what the doors and
/// panes weigh, and the stiffness of the anti-roll bars.
/// </summary>
public sealed class VehicleCrashData
{
    /// <summary>Radius of the spheres swept along the crash segments (m).</summary>
    public float radius = 0.3f;
    /// <summary>A crash area is hit when its marker lies closer than this to the contact (m).</summary>
    public float minDistance = 0.75f;
    /// <summary>How far a freed door swings open (degrees).</summary>
    public float doorOpenAngle = 70f;
    /// <summary>Mass of one door (kg).</summary>
    public float doorMass = 22f;
    /// <summary>Mass of one window pane (kg).</summary>
    public float paneMass = 6f;
    /// <summary>Anti-roll stiffness of both axles (N per unit of difference in travel).</summary>
    public float antiRoll = 5000f;
}
