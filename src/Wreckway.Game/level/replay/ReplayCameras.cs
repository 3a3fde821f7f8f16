using System.Numerics;
using Wreckway.Engine;

/// <summary>
/// The views of a replay, laid over the main camera after each drawn frame (whatever the level's own
/// cameras did): a chase camera behind the car, an orbit round it (mouse drag, right stick, wheel to
/// zoom), a free camera (WASD or the left stick to move, Q/E up and down, a right-button drag or the
/// right stick to look), trackside cameras that stand along the route and cut to the next as the car
/// passes, and the crash camera: close on the car, from the side of the hardest hit.
/// </summary>
public sealed class ReplayCameras
{
    public enum Mode { Chase, Orbit, Free, Trackside, Crash }

    public static readonly string[] Names = { ReplayTexts.Chase, ReplayTexts.Orbit, ReplayTexts.Free, ReplayTexts.Trackside, ReplayTexts.Crash };

    public Mode Current { get; set; } = Mode.Chase;

    /// <summary>Orbit and crash angles (degrees) and distance.</summary>
    public float yaw = 200f, pitch = 18f, distance = 8f;

    /// <summary>The free camera.</summary>
    public Vector3 freePosition;
    public float freeYaw, freePitch = 10f;
    bool freePlaced;

    Vector3 chasePosition;
    bool chasePlaced;
    readonly List<Vector3> trackside = new();
    int tracksideIndex = -1;

    /// <summary>Where the camera stands and looks now (for tests and shots).</summary>
    public Vector3 Position { get; private set; }
    public Quaternion Rotation { get; private set; } = Quaternion.Identity;

    public void Next() => Current = (Mode)(((int)Current + 1) % Names.Length);

    /// <summary>The free camera takes over where the view stands now, so switching to it does not jump.</summary>
    public void FreeFromHere()
    {
        if (Position == Vector3.Zero && Rotation == Quaternion.Identity) return;
        freePlaced = true;
        freePosition = Position;
        var f = Vector3.Transform(Vector3.UnitZ, Rotation);
        freeYaw = MathF.Atan2(f.X, f.Z) * 180f / MathF.PI;
        freePitch = -MathF.Asin(Math.Clamp(f.Y, -1f, 1f)) * 180f / MathF.PI;
    }

    /// <summary>Trackside posts: beside the route every 40 m or so, alternating sides, a little up.</summary>
    public void PlacePosts(LevelRoute? route, Vector3 start)
    {
        trackside.Clear();
        tracksideIndex = -1;
        var points = new List<Vector3> { start };
        if (route is not null) foreach (var w in route.waypoints) points.Add(w.At);
        float since = 0;
        int side = 1;
        for (int i = 1; i < points.Count; i++)
        {
            var a = points[i - 1];
            var b = points[i];
            var d = b - a;
            d.Y = 0;
            float len = d.Length();
            if (len < 1e-3f) continue;
            var dir = d / len;
            var across = new Vector3(dir.Z, 0, -dir.X);
            for (float s = 0; s < len; s += 5f)
            {
                since += 5f;
                if (since < 40f) continue;
                since = 0;
                var at = a + dir * s;
                trackside.Add(at + across * (9f * side) + new Vector3(0, 4f, 0));
                side = -side;
            }
        }
        if (trackside.Count == 0) trackside.Add(start + new Vector3(8, 4, 8));
    }

    /// <summary>Where the view moves this drawn frame: orbit and free input, in degrees and metres per second.</summary>
    public void Steer(Vector2 look, Vector3 move, float zoom, float dt)
    {
        switch (Current)
        {
            case Mode.Orbit:
            case Mode.Crash:
                yaw += look.X;
                pitch = Math.Clamp(pitch - look.Y, -5f, 80f);
                distance = Math.Clamp(distance * MathF.Pow(0.9f, zoom), 3f, 40f);
                break;
            case Mode.Free:
                freeYaw += look.X;
                freePitch = Math.Clamp(freePitch - look.Y, -85f, 85f);
                var rot = Quaternion.CreateFromYawPitchRoll(freeYaw * MathF.PI / 180f, freePitch * MathF.PI / 180f, 0);
                var forward = Vector3.Transform(Vector3.UnitZ, rot);
                var right = Vector3.Transform(Vector3.UnitX, rot);
                freePosition += (forward * move.Z + right * move.X + Vector3.UnitY * move.Y) * 12f * dt;
                break;
        }
    }

    /// <summary>Puts the main camera where the current view wants it, looking at the car.</summary>
    public void Apply(Transform car, float dt, Vector3 hitSide)
    {
        var target = car.Position + new Vector3(0, 0.9f, 0);
        Vector3 eye;
        Quaternion rot;
        switch (Current)
        {
            case Mode.Orbit:
            case Mode.Crash:
            {
                float y = yaw, p = pitch, dist = distance;
                if (Current == Mode.Crash)
                {
                    // From the side the hardest hit came from, close and low.
                    var side = hitSide.LengthSquared() > 1e-4f ? Vector3.Normalize(new Vector3(hitSide.X, 0, hitSide.Z)) : -car.Forward;
                    y = MathF.Atan2(side.X, side.Z) * 180f / MathF.PI + 35f + (yaw - 200f);
                    p = Math.Clamp(10f + (pitch - 18f), -5f, 80f);
                    dist = Math.Clamp(distance * 0.7f, 3f, 40f);
                }
                var r = Quaternion.CreateFromYawPitchRoll(y * MathF.PI / 180f, p * MathF.PI / 180f, 0);
                eye = target - Vector3.Transform(Vector3.UnitZ, r) * dist;
                rot = Quat.LookRotation(target - eye, Vector3.UnitY);
                break;
            }
            case Mode.Free:
                if (!freePlaced)
                {
                    freePlaced = true;
                    freePosition = car.Position - car.Forward * 10f + new Vector3(0, 4f, 0);
                    var look = target - freePosition;
                    freeYaw = MathF.Atan2(look.X, look.Z) * 180f / MathF.PI;
                    freePitch = -MathF.Asin(Math.Clamp(look.Y / Math.Max(look.Length(), 1e-3f), -1f, 1f)) * 180f / MathF.PI;
                }
                eye = freePosition;
                rot = Quaternion.CreateFromYawPitchRoll(freeYaw * MathF.PI / 180f, freePitch * MathF.PI / 180f, 0);
                break;
            case Mode.Trackside:
            {
                // The post nearest ahead of the car; cut to the next once the car has passed it.
                int best = tracksideIndex;
                float bestScore = float.MaxValue;
                for (int i = 0; i < trackside.Count; i++)
                {
                    var to = trackside[i] - car.Position;
                    float ahead = Vector3.Dot(to, car.Forward);
                    float score = to.Length() + (ahead < -6f ? 1000f : 0f);
                    if (score < bestScore) { bestScore = score; best = i; }
                }
                if (tracksideIndex < 0 || best != tracksideIndex && Vector3.Dot(trackside[tracksideIndex] - car.Position, car.Forward) < -6f
                    || Vector3.Distance(trackside[tracksideIndex], car.Position) > 90f)
                    tracksideIndex = best;
                eye = trackside[tracksideIndex];
                rot = Quat.LookRotation(target - eye, Vector3.UnitY);
                break;
            }
            default:
            {
                var want = car.Position - car.Forward * 7.5f + new Vector3(0, 3f, 0);
                if (!chasePlaced || dt <= 0)
                {
                    chasePlaced = chasePlaced || dt > 0;
                    if (!chasePlaced || Vector3.Distance(chasePosition, want) > 50f) chasePosition = want;
                }
                chasePosition = Vector3.Lerp(chasePosition, want, Math.Clamp(dt * 6f, 0f, 1f));
                if (Vector3.Distance(chasePosition, want) > 50f) chasePosition = want;
                eye = chasePosition;
                rot = Quat.LookRotation(target - eye, Vector3.UnitY);
                break;
            }
        }
        Position = eye;
        Rotation = rot;
        if (Camera.Main is { } cam)
        {
            cam.Transform.Position = eye;
            cam.Transform.Rotation = rot;
        }
    }
}
