using System.Numerics;
using Wreckway.Engine;

/// <summary>
/// Carries a level camera along its path across the timeline shots it is used in: at the start of
/// a shot it stands at the first point, at the end on the last, and it follows the timeline's
/// play head (so a paused or scrubbed intro keeps the camera in step).
/// </summary>
public sealed class ShotDolly : Component
{
    public WaypointPath? path;
    public TimelinePlayer? player;
    public bool ease = true;
    public List<Vector2> shots = new(); // (start, duration) in seconds

    protected override void Update() => Place();

    protected override void LateUpdate() => Place();

    public void Place()
    {
        if (path is null || player is null || !Alive(path) || !Alive(player) || player.State == TimelineState.Stopped) return;
        double t = player.Time;
        foreach (var s in shots)
        {
            if (t < s.X || t > s.X + s.Y) continue;
            float u = s.Y > 0 ? (float)((t - s.X) / s.Y) : 1f;
            if (ease) u = u * u * (3f - 2f * u);
            Transform.Position = path.EvaluatePosition(u, PathUnits.Normalized);
            return;
        }
    }
}
