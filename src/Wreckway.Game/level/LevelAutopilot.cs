using System.Numerics;
using Wreckway.Engine;

/// <summary>
/// Drives a vehicle along a level's route with the keys a player uses, pressed on the virtual
/// keyboard: W to speed up, S to brake, A and D to steer. It steers for a point a little ahead on
/// the route (further ahead the faster it goes), holds each stretch's speed and slows in time for a
/// slower one, counting the car's own swing so it does not weave at speed. It waits while the
/// vehicle is held (before the countdown releases it), backs off when it stands pressed against
/// something, and brakes to a stop after the last waypoint.
/// </summary>
public sealed class LevelAutopilot : Component
{
    public Vehicle? vehicle;
    public LevelRoute? route;
    public VirtualInputSource? devices;

    /// <summary>Degrees of heading error tolerated before steering.</summary>
    public float steerDeadband = 2.5f;

    /// <summary>Braking deceleration assumed when slowing for a slower stretch, m/s².</summary>
    public float plannedBraking = 5f;

    /// <summary>
    /// Seconds of the car's own turning counted ahead when deciding to steer: a car already swinging
    /// towards its line lets go of the key in time instead of swinging past it (at speed the swings
    /// would grow until it spins).
    /// </summary>
    public float steerLead = 0.3f;

    /// <summary>Seconds of wanting to go with the car standing before it backs off to free itself.</summary>
    public float stuckSeconds = 1.5f;

    /// <summary>Seconds it reverses, wheels turned the other way, to get clear of what holds it.</summary>
    public float backOffSeconds = 1.6f;

    /// <summary>Whether it is backing away from something it ran into.</summary>
    public bool BackingOff => backOff > 0;

    /// <summary>Index of the waypoint being driven to; the route's length once done.</summary>
    public int Next { get; private set; }

    public bool Finished => route is not null && Next >= route.waypoints.Count;

    readonly HashSet<Key> held = new();
    [NonCloned] Vector3 from;
    [NonCloned] bool started;
    [NonCloned] float heading, yawRate, standing, backOff;

    protected override void Update()
    {
        if (vehicle is null || route is null || devices is null || !Alive(vehicle) || route.waypoints.Count == 0) return;
        var car = vehicle;
        if (!car.Enabled || car.rb.IsKinematic)
        {
            ReleaseAll();
            return;
        }
        var pos = car.Transform.Position;
        float dt = Time.DeltaTime;
        float nowHeading = Heading(car.Transform.Forward);
        if (!started)
        {
            started = true;
            from = pos;
            heading = nowHeading;
        }
        if (dt > 0) yawRate = Mathf.DeltaAngle(heading, nowHeading) / dt;
        heading = nowHeading;
        if (Finished)
        {
            // Brake to a stop, still steering along the last stretch so the car stays in its lane.
            var pts = route.waypoints;
            var last = pts[^1].At;
            var dir = Vec.Normalized(Flat(last - (pts.Count > 1 ? pts[^2].At : from)));
            Steer(car, pos, last + dir * 30f);
            Hold(Key.W, false);
            Hold(Key.S, car.currentVelocity > 0.3f);
            return;
        }
        var points = route.waypoints;
        // Passing a waypoint: near it, or beyond the line across the route at it.
        while (Next < points.Count)
        {
            var wp = points[Next];
            var segStart = Next == 0 ? from : points[Next - 1].At;
            var along = Flat(wp.At - segStart);
            bool passed = Vector3.Dot(Flat(pos - wp.At), along) > 0 && along.LengthSquared() > 1e-4f;
            if (Flat(wp.At - pos).Length() >= wp.Reach && !passed) break;
            from = wp.At;
            Next++;
        }
        if (Finished) return;

        float speed = car.currentVelocity;
        if (BackOff(car, pos, dt)) return;
        var target = LookAhead(pos, Math.Clamp(speed * 0.9f, 5f, 16f));
        float error = Steer(car, pos, target);

        float want = TargetSpeed(pos) / 3.6f;
        // Sharp corrections want less speed.
        if (MathF.Abs(error) > 25f) want = MathF.Min(want, 8f);
        Hold(Key.W, speed < want - 0.5f);
        Hold(Key.S, speed > want + 2.5f);
        standing = held.Contains(Key.W) && MathF.Abs(speed) < 0.5f ? standing + dt : 0;
    }

    /// <summary>
    /// Frees a car that wants to go but stands pressed against something (a rock, the side of a
    /// ramp after a spin): it reverses with the wheels turned away from its line, then drives on.
    /// Returns whether it is backing off this frame.
    /// </summary>
    bool BackOff(Vehicle car, Vector3 pos, float dt)
    {
        if (backOff <= 0 && standing < stuckSeconds) return false;
        if (backOff <= 0)
        {
            backOff = backOffSeconds;
            standing = 0;
        }
        backOff -= dt;
        // Reversing swings the nose the opposite way to the wheels: turn them away from the line so
        // the nose comes round towards it.
        float error = Vec.SignedAngle(Flat(car.Transform.Forward), Flat(LookAhead(pos, 8f) - pos), Vector3.UnitY);
        Hold(Key.W, false);
        Hold(Key.S, backOff > 0);
        Hold(Key.D, backOff > 0 && error < 0);
        Hold(Key.A, backOff > 0 && error >= 0);
        return backOff > 0;
    }

    /// <summary>Compass heading of a direction in degrees (positive turning right).</summary>
    static float Heading(Vector3 forward) => MathF.Atan2(forward.X, forward.Z) * (180f / MathF.PI);

    static Vector3 Flat(Vector3 v) => new(v.X, 0, v.Z);

    /// <summary>Holds A or D to turn towards <paramref name="target"/>; returns the heading error in degrees (positive: to the right).</summary>
    float Steer(Vehicle car, Vector3 pos, Vector3 target)
    {
        float error = Vec.SignedAngle(Flat(car.Transform.Forward), Flat(target - pos), Vector3.UnitY);
        // Where the heading error is going: the car's own swing carries it on for a moment after the key is let go.
        float coming = error - yawRate * steerLead;
        // A little hysteresis: once turning, keep at it until nearly straight.
        float band = steerDeadband + (held.Contains(Key.D) || held.Contains(Key.A) ? -1f : 0f);
        Hold(Key.D, coming > band);
        Hold(Key.A, coming < -band);
        return error;
    }

    /// <summary>The point <paramref name="distance"/> metres on along the route from the car's place on its current stretch.</summary>
    Vector3 LookAhead(Vector3 pos, float distance)
    {
        var points = route!.waypoints;
        var a = from;
        var b = points[Next].At;
        var ab = Flat(b - a);
        float len = ab.Length();
        float t = len > 1e-3f ? Math.Clamp(Vector3.Dot(Flat(pos - a), ab) / (len * len), 0, 1) : 1;
        var p = a + (b - a) * t;
        float left = distance;
        int i = Next;
        while (true)
        {
            var end = points[i].At;
            float d = Flat(end - p).Length();
            if (d >= left || i == points.Count - 1) return d >= left && d > 1e-3f ? p + (end - p) * (left / d) : end;
            left -= d;
            p = end;
            i++;
        }
    }

    /// <summary>The speed of the stretch ahead, lowered in time for any slower one within braking reach.</summary>
    float TargetSpeed(Vector3 pos)
    {
        var points = route!.waypoints;
        float v = points[Next].Kmh;
        float dist = Flat(points[Next].At - pos).Length();
        for (int i = Next + 1; i < points.Count && dist < 120f; i++)
        {
            float ahead = points[i].Kmh / 3.6f;
            float allowed = MathF.Sqrt(ahead * ahead + 2f * plannedBraking * dist) * 3.6f;
            v = MathF.Min(v, MathF.Max(points[i].Kmh, allowed));
            dist += Flat(points[i].At - points[i - 1].At).Length();
        }
        return v;
    }

    void Hold(Key key, bool down)
    {
        if (down == held.Contains(key)) return;
        if (down) { held.Add(key); devices!.Press(key); }
        else { held.Remove(key); devices!.Release(key); }
    }

    void ReleaseAll()
    {
        foreach (var k in held) devices!.Release(k);
        held.Clear();
    }

    protected override void OnDestroy()
    {
        if (devices is not null) ReleaseAll();
    }
}
