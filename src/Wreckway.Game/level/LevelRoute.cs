using System.Numerics;
using Wreckway.Engine;

/// <summary>The intended line through a level: waypoints on the road with the speed to hold towards each.</summary>
public sealed class LevelRoute : Component
{
    public readonly record struct Waypoint(Vector3 At, float Kmh, float Reach);

    public List<Waypoint> waypoints = new();

    /// <summary>Metres along the route, first waypoint to last.</summary>
    public float Length
    {
        get
        {
            float d = 0;
            for (int i = 1; i < waypoints.Count; i++) d += Vector3.Distance(waypoints[i - 1].At, waypoints[i].At);
            return d;
        }
    }
}
