using System.Numerics;
using Wreckway.Engine;

/// <summary>
/// Drives a vehicle round the sandbox with the keyboard keys of scripted devices, as a player
/// would: W and S hold a target speed, A and D steer toward the next waypoint. Raises a named
/// moment a set number of frames after reaching a waypoint (the runner saves screenshots there).
/// </summary>
public sealed class DriveSandboxPilot : Component
{
    public readonly record struct Waypoint(Vector3 At, float Kmh, float Reach = 6f);

    public readonly record struct Moment(int Waypoint, int FramesAfter, string Name, int Camera);

    public Vehicle? vehicle;
    public VirtualInputSource? devices;
    public List<Waypoint> route = new();
    public List<Moment> moments = new();
    public Action<Moment>? OnMoment;

    /// <summary>Index of the waypoint being driven to; equal to the route's length once done.</summary>
    public int Next { get; private set; }

    /// <summary>Seconds since the start.</summary>
    public float Elapsed { get; private set; }

    public bool Finished => Next >= route.Count;

    readonly HashSet<Key> held = new();
    readonly List<(int frame, Moment moment)> due = new();
    int frame;
    float heading, yawRate;
    bool headingKnown;

    /// <summary>Seconds of the car's own turning counted ahead when steering, so it lets go in time instead of weaving.</summary>
    public const float SteerLead = 0.3f;

    protected override void Update()
    {
        frame++;
        Elapsed += Time.DeltaTime;
        for (int i = due.Count - 1; i >= 0; i--)
        {
            if (due[i].frame > frame) continue;
            OnMoment?.Invoke(due[i].moment);
            due.RemoveAt(i);
        }
        var car = vehicle!;
        var f0 = car.Transform.Forward;
        float now = MathF.Atan2(f0.X, f0.Z) * (180f / MathF.PI);
        if (headingKnown && Time.DeltaTime > 0) yawRate = Mathf.DeltaAngle(heading, now) / Time.DeltaTime;
        heading = now;
        headingKnown = true;
        if (Finished)
        {
            Hold(Key.W, false); Hold(Key.A, false); Hold(Key.D, false);
            Hold(Key.S, car.currentVelocity > 0.1f);
            return;
        }
        var wp = route[Next];
        var to = wp.At - car.Transform.Position;
        to.Y = 0;
        if (to.Length() < wp.Reach)
        {
            foreach (var m in moments)
                if (m.Waypoint == Next) due.Add((frame + m.FramesAfter, m));
            Next++;
            return;
        }
        var fwd = car.Transform.Forward;
        fwd.Y = 0;
        float error = Vec.SignedAngle(fwd, to, Vector3.UnitY); // positive: the target lies to the right
        // The keys build up and let go over a moment: steer by where the error is going.
        float coming = error - yawRate * SteerLead;
        Hold(Key.D, coming > 4f);
        Hold(Key.A, coming < -4f);
        float kmh = car.currentVelocity * 3.6f;
        // A sharp turn (the way on behind a shoulder) is taken slowly: the keys give less lock at speed.
        float want = MathF.Abs(error) > 45f ? MathF.Min(wp.Kmh, 20f) : wp.Kmh;
        Hold(Key.W, kmh < want - 2f);
        Hold(Key.S, kmh > want + 12f);
    }

    void Hold(Key key, bool down)
    {
        if (down == held.Contains(key)) return;
        if (down) { held.Add(key); devices!.Press(key); }
        else { held.Remove(key); devices!.Release(key); }
    }
}
