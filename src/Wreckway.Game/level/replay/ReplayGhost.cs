using System.Numerics;
using UEngine;
using Wreckway.Engine;

/// <summary>
/// The best run of a time level driving along with the player: a see-through copy of that run's car
/// (its meshes only: no body, no collider, nothing it could touch) that follows the poses the best run
/// kept, counted from the release. It appears when the player's car is released and goes when the best
/// run's poses end. A setting (on by default) turns it off.
/// </summary>
public sealed class ReplayGhost : Component
{
    public const float Alpha = 0.35f;

    [NonCloned] List<ReplayGhostPose> poses = new();
    [NonCloned] double releasedAt = -1;
    [NonCloned] GameObject? model;
    [NonCloned] Action? onRelease;

    /// <summary>Puts the ghost of a best run into the level, when the level counts time, the setting is on and the best run has poses.</summary>
    public static ReplayGhost? For(LevelController level, ReplayData best)
    {
        if (level.mode != GradeMode.TimeMode || GameSettings.Ghost.Read() == 0 || best.ghost.Count < 2) return null;
        var vm = VehicleManager.Instance;
        var infos = vm.vehicleProfile.vehicleProfileInfos;
        if (best.vehicleIndex >= infos.Count || infos[best.vehicleIndex].vehicleTemplate?.Value is not { } template) return null;
        var go = new GameObject("ReplayGhost", level.Transform.Root);
        var ghost = go.AddComponent<ReplayGhost>();
        ghost.poses = best.ghost;
        ghost.model = BuildModel(template, go.Transform);
        ghost.model.SetActive(false);
        return ghost;
    }

    /// <summary>The template's meshes, placed as in the template, drawn see-through and casting no shadow.</summary>
    static GameObject BuildModel(GameObject template, Transform parent)
    {
        var model = new GameObject("Model", parent);
        var root = template.Transform;
        var inverse = Quaternion.Inverse(root.Rotation);
        foreach (var r in template.GetComponentsInChildren<MeshRenderer>())
        {
            if (r.Mesh is null || r.Material is null) continue;
            var part = new GameObject(r.GameObject.Name, model.Transform);
            part.Transform.LocalPosition = Vector3.Transform(r.Transform.Position - root.Position, inverse);
            part.Transform.LocalRotation = inverse * r.Transform.Rotation;
            part.Transform.LocalScale = r.Transform.LossyScale;
            var copy = part.AddComponent<MeshRenderer>();
            copy.Mesh = r.Mesh;
            var m = r.Material.Copy();
            m.BaseColor = m.BaseColor.WithAlpha(Math.Min(m.BaseColor.A, Alpha));
            m.Blend = BlendMode.Transparent;
            copy.Material = m;
            copy.CastShadows = false;
        }
        return model;
    }

    protected override void OnEnable()
    {
        onRelease ??= () => releasedAt = Time.RealTime;
        EventManager.Instance.AddEvent(EventNames.LevelStart, onRelease);
    }

    protected override void OnDisable()
    {
        if (onRelease is not null) EventManager.Instance.RemoveEvent(EventNames.LevelStart, onRelease);
    }

    /// <summary>The best run's pose <paramref name="seconds"/> after its release, between the two poses kept around it; false after the last.</summary>
    public static bool PoseAt(List<ReplayGhostPose> poses, double seconds, out Vector3 position, out Quaternion rotation, int from = 0)
    {
        position = default;
        rotation = Quaternion.Identity;
        if (poses.Count == 0 || seconds > poses[^1].time) return false;
        int hi = Math.Clamp(from, 0, poses.Count - 1);
        while (hi < poses.Count - 1 && poses[hi].time < seconds) hi++;
        int lo = Math.Max(0, hi - 1);
        var a = poses[lo];
        var b = poses[hi];
        float span = b.time - a.time;
        float t = span > 0 ? Math.Clamp((float)(seconds - a.time) / span, 0f, 1f) : 1f;
        position = Vector3.Lerp(a.position, b.position, t);
        rotation = Quaternion.Slerp(a.rotation, b.rotation, t);
        return true;
    }

    [NonCloned] int cursor;

    protected override void Update()
    {
        if (model is null || releasedAt < 0) return;
        double since = Time.RealTime - releasedAt;
        // The poses are walked forward from where the last frame stood (no search over the whole run).
        while (cursor < poses.Count - 1 && poses[cursor + 1].time < since) cursor++;
        if (!PoseAt(poses, since, out var p, out var q, cursor))
        {
            if (model.ActiveSelf) model.SetActive(false);
            return;
        }
        if (!model.ActiveSelf) model.SetActive(true);
        Transform.Position = p;
        Transform.Rotation = q;
    }
}
