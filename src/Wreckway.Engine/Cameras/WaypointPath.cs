using System.Numerics;

namespace Wreckway.Engine;

/// <summary>How a position along a path is counted.</summary>
public enum PathUnits
{
    /// <summary>Waypoint index: 0 at the first waypoint, 1 at the second, fractions between.</summary>
    PathUnits,
    /// <summary>Metres along the path.</summary>
    Distance,
    /// <summary>0 at the start, 1 at the end.</summary>
    Normalized,
}

/// <summary>
/// A smooth path through waypoints (in the object's local space), a Catmull-Rom curve that
/// passes through every waypoint. Carts and dolly shots ride it.
/// </summary>
public sealed class WaypointPath : Component
{
    Vector3[] waypoints = Array.Empty<Vector3>();
    bool looped;
    [NonCloned] float[]? distanceTable; // world distance at each sample
    [NonCloned] int tableTransformVersion = -1;
    const int SamplesPerSegment = 24;

    public Vector3[] Waypoints
    {
        get => waypoints;
        set { waypoints = value ?? Array.Empty<Vector3>(); distanceTable = null; }
    }

    /// <summary>A closed loop: the last waypoint joins the first.</summary>
    public bool Looped
    {
        get => looped;
        set { looped = value; distanceTable = null; }
    }

    int SegmentCount => waypoints.Length < 2 ? 0 : looped ? waypoints.Length : waypoints.Length - 1;

    /// <summary>The largest position in path units.</summary>
    public float MaxPathUnit => SegmentCount;

    /// <summary>Length of the path in metres (in world space).</summary>
    public float PathLength
    {
        get
        {
            var table = Table();
            return table.Length == 0 ? 0f : table[^1];
        }
    }

    /// <summary>The length in the given units.</summary>
    public float Length(PathUnits units) => units switch
    {
        PathUnits.Distance => PathLength,
        PathUnits.Normalized => 1f,
        _ => MaxPathUnit,
    };

    /// <summary>A position clamped (or wrapped, on a loop) into the path's range.</summary>
    public float StandardizeUnit(float pos, PathUnits units)
    {
        float len = Length(units);
        if (len <= 0f) return 0f;
        return looped ? Mathf.Repeat(pos, len) : Mathf.Clamp(pos, 0f, len);
    }

    /// <summary>Converts a position between units.</summary>
    public float ToPathUnits(float pos, PathUnits units)
    {
        switch (units)
        {
            case PathUnits.PathUnits: return StandardizeUnit(pos, units);
            case PathUnits.Normalized: return StandardizeUnit(pos, units) * MaxPathUnit;
        }
        var table = Table();
        if (table.Length < 2) return 0f;
        float d = StandardizeUnit(pos, PathUnits.Distance);
        int lo = 0, hi = table.Length - 1;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) / 2;
            if (table[mid] <= d) lo = mid; else hi = mid;
        }
        float span = table[hi] - table[lo];
        float f = span > 1e-9f ? (d - table[lo]) / span : 0f;
        return (lo + f) / SamplesPerSegment;
    }

    /// <summary>World position at a point along the path.</summary>
    public Vector3 EvaluatePosition(float pos, PathUnits units = PathUnits.PathUnits)
        => Transform.TransformPoint(LocalPoint(ToPathUnits(pos, units)));

    /// <summary>World direction of travel (unit length) at a point along the path.</summary>
    public Vector3 EvaluateTangent(float pos, PathUnits units = PathUnits.PathUnits)
    {
        float u = ToPathUnits(pos, units);
        var d = LocalDerivative(u);
        return Vec.Normalized(Transform.TransformVector(d));
    }

    /// <summary>An upright rotation facing along the path.</summary>
    public Quaternion EvaluateOrientation(float pos, PathUnits units = PathUnits.PathUnits)
        => Quat.LookRotation(EvaluateTangent(pos, units), Vector3.UnitY);

    Vector3 P(int i)
    {
        int n = waypoints.Length;
        if (looped) return waypoints[((i % n) + n) % n];
        if (i < 0) return waypoints[0] * 2 - waypoints[1];
        if (i >= n) return waypoints[n - 1] * 2 - waypoints[n - 2];
        return waypoints[i];
    }

    Vector3 LocalPoint(float u)
    {
        if (waypoints.Length == 0) return Vector3.Zero;
        if (waypoints.Length == 1) return waypoints[0];
        int seg = Math.Min((int)MathF.Floor(u), SegmentCount - 1);
        float t = u - seg;
        var p0 = P(seg - 1); var p1 = P(seg); var p2 = P(seg + 1); var p3 = P(seg + 2);
        float t2 = t * t, t3 = t2 * t;
        return 0.5f * (2f * p1 + (-p0 + p2) * t + (2f * p0 - 5f * p1 + 4f * p2 - p3) * t2 + (-p0 + 3f * p1 - 3f * p2 + p3) * t3);
    }

    Vector3 LocalDerivative(float u)
    {
        if (waypoints.Length < 2) return Vector3.UnitZ;
        int seg = Math.Min((int)MathF.Floor(u), SegmentCount - 1);
        float t = u - seg;
        var p0 = P(seg - 1); var p1 = P(seg); var p2 = P(seg + 1); var p3 = P(seg + 2);
        return 0.5f * ((-p0 + p2) + 2f * (2f * p0 - 5f * p1 + 4f * p2 - p3) * t + 3f * (-p0 + 3f * p1 - 3f * p2 + p3) * t * t);
    }

    float[] Table()
    {
        if (distanceTable is not null && tableTransformVersion == Transform.Version) return distanceTable;
        int segs = SegmentCount;
        var table = new float[segs == 0 ? 0 : segs * SamplesPerSegment + 1];
        if (table.Length > 0)
        {
            var prev = Transform.TransformPoint(LocalPoint(0));
            for (int i = 1; i < table.Length; i++)
            {
                var p = Transform.TransformPoint(LocalPoint((float)i / SamplesPerSegment));
                table[i] = table[i - 1] + Vector3.Distance(prev, p);
                prev = p;
            }
        }
        distanceTable = table;
        tableTransformVersion = Transform.Version;
        return table;
    }
}

/// <summary>
/// Rides a <see cref="WaypointPath"/>: every frame (game time) the position moves by the speed,
/// and the object is placed on the path facing along it. The end of an open path stops the
/// cart; a loop wraps round.
/// </summary>
public sealed class PathCart : Component
{
    public WaypointPath? Path { get; set; }

    public PathUnits PositionUnits { get; set; } = PathUnits.Distance;

    /// <summary>Where the cart is, in <see cref="PositionUnits"/>.</summary>
    public float Position { get; set; }

    /// <summary>Units per second (negative rides backwards).</summary>
    public float Speed { get; set; }

    /// <summary>The path's length in the cart's units (0 without a path).</summary>
    public float PathLength => Path is { } p && Alive(p) ? p.Length(PositionUnits) : 0f;

    protected override void Start() => Place();

    protected override void Update()
    {
        if (Path is not { } p || !Alive(p)) return;
        if (Speed != 0f) Position = p.StandardizeUnit(Position + Speed * Time.DeltaTime, PositionUnits);
        Place();
    }

    /// <summary>Puts the object where <see cref="Position"/> says, now.</summary>
    public void Place()
    {
        if (Path is not { } p || !Alive(p) || p.Waypoints.Length == 0) return;
        Transform.SetPositionAndRotation(p.EvaluatePosition(Position, PositionUnits), p.EvaluateOrientation(Position, PositionUnits));
    }
}
