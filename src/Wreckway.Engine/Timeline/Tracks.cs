using System.Numerics;
using System.Reflection;

namespace Wreckway.Engine;

/// <summary>A virtual camera shown over a span of a camera track.</summary>
public sealed class CameraShotClip : TimelineClip
{
    public VirtualCameraBase? Camera { get; set; }
}

/// <summary>
/// Says which virtual camera the bound <see cref="CameraBrain"/> shows over which spans; where
/// two shots overlap the view blends from the first to the second across the overlap. Outside
/// every shot (and once the player stops) the brain goes back to its own choice.
/// </summary>
public sealed class CameraTrack : TrackAsset
{
    public List<CameraShotClip> Clips { get; } = new();

    public CameraTrack() => Name = "Camera";

    public override Type BindingType => typeof(CameraBrain);

    public override double End => LastEnd(Clips);

    public CameraShotClip AddShot(VirtualCameraBase camera, double start, double duration)
    {
        var c = new CameraShotClip { Camera = camera, Start = start, Duration = duration };
        Clips.Add(c);
        return c;
    }

    internal override void Evaluate(TimelinePlayer player, object? binding, double previousTime, double time)
    {
        if (binding is not CameraBrain brain || !EngineObject.Alive(brain)) return;
        CameraShotClip? a = null, b = null;
        foreach (var c in Clips)
        {
            if (!c.Contains(time)) continue;
            if (a is null || c.Start < a.Start) { b = a; a = c; }
            else if (b is null || c.Start > b.Start) b = c;
        }
        if (a is null) { brain.ReleaseShot(player); return; }
        if (b is null) { brain.SetShot(player, a.Camera, null, 0f); return; }
        double overlap = a.End - b.Start;
        float w = overlap > 0 ? (float)Math.Clamp((time - b.Start) / overlap, 0, 1) : 1f;
        brain.SetShot(player, a.Camera, b.Camera, w);
    }

    internal override void Stopped(TimelinePlayer player, object? binding)
    {
        if (binding is CameraBrain brain) brain.ReleaseShot(player);
    }
}

public enum ActivationPostPlayback
{
    /// <summary>Back to what it was when the player started.</summary>
    Revert,
    Active,
    Inactive,
    /// <summary>Leave it as the last moment of the timeline left it.</summary>
    LeaveAsIs,
}

/// <summary>A span during which the bound object is active.</summary>
public sealed class ActivationClip : TimelineClip { }

/// <summary>Makes the bound object active inside its spans and inactive outside them.</summary>
public sealed class ActivationTrack : TrackAsset
{
    public List<ActivationClip> Clips { get; } = new();

    public ActivationPostPlayback PostPlayback { get; set; } = ActivationPostPlayback.Revert;

    readonly Dictionary<TimelinePlayer, bool> startStates = new(ReferenceEqualityComparer.Instance);

    public ActivationTrack() => Name = "Activation";

    public override Type BindingType => typeof(GameObject);

    public override double End => LastEnd(Clips);

    public ActivationClip AddSpan(double start, double duration)
    {
        var c = new ActivationClip { Start = start, Duration = duration };
        Clips.Add(c);
        return c;
    }

    static GameObject? Target(object? binding) => binding switch
    {
        GameObject g when EngineObject.Alive(g) => g,
        Component c when EngineObject.Alive(c) => c.GameObject,
        _ => null,
    };

    internal override void Started(TimelinePlayer player, object? binding)
    {
        if (Target(binding) is { } go) startStates[player] = go.ActiveSelf;
    }

    internal override void Evaluate(TimelinePlayer player, object? binding, double previousTime, double time)
    {
        if (Target(binding) is not { } go) return;
        bool on = false;
        foreach (var c in Clips) if (c.Contains(time)) { on = true; break; }
        go.SetActive(on);
    }

    internal override void Stopped(TimelinePlayer player, object? binding)
    {
        var go = Target(binding);
        bool had = startStates.Remove(player, out var was);
        if (go is null) return;
        switch (PostPlayback)
        {
            case ActivationPostPlayback.Active: go.SetActive(true); break;
            case ActivationPostPlayback.Inactive: go.SetActive(false); break;
            case ActivationPostPlayback.Revert: if (had) go.SetActive(was); break;
        }
    }
}

/// <summary>A pose of the bound object at a time of a transform track (local position and Euler angles).</summary>
public readonly record struct TransformKey(double Time, Vector3 Position, Vector3 EulerAngles);

public enum KeyInterpolation
{
    Linear,
    /// <summary>Eases in and out of every key.</summary>
    Smooth,
}

/// <summary>Moves the bound object (its local position and rotation) through keys.</summary>
public sealed class TransformTrack : TrackAsset
{
    public List<TransformKey> Keys { get; } = new();

    public KeyInterpolation Interpolation { get; set; } = KeyInterpolation.Smooth;

    /// <summary>Also drive the rotation (false: position only).</summary>
    public bool AnimateRotation { get; set; } = true;

    public TransformTrack() => Name = "Animation";

    public override Type BindingType => typeof(Transform);

    public override double End
    {
        get
        {
            double end = 0;
            foreach (var k in Keys) end = Math.Max(end, k.Time);
            return end;
        }
    }

    public TransformTrack Key(double time, Vector3 position, Vector3 eulerAngles)
    {
        Keys.Add(new TransformKey(time, position, eulerAngles));
        Keys.Sort((a, b) => a.Time.CompareTo(b.Time));
        return this;
    }

    /// <summary>The pose at a time: held before the first key and after the last.</summary>
    public (Vector3 position, Quaternion rotation) Sample(double time)
    {
        if (Keys.Count == 0) return (Vector3.Zero, Quaternion.Identity);
        if (time <= Keys[0].Time) return (Keys[0].Position, Quat.Euler(Keys[0].EulerAngles));
        for (int i = 1; i < Keys.Count; i++)
        {
            var b = Keys[i];
            if (time > b.Time) continue;
            var a = Keys[i - 1];
            double span = b.Time - a.Time;
            float t = span <= 0 ? 1f : (float)((time - a.Time) / span);
            if (Interpolation == KeyInterpolation.Smooth) t = t * t * (3f - 2f * t);
            return (Vector3.Lerp(a.Position, b.Position, t),
                Quaternion.Normalize(Quaternion.Slerp(Quat.Euler(a.EulerAngles), Quat.Euler(b.EulerAngles), t)));
        }
        var last = Keys[^1];
        return (last.Position, Quat.Euler(last.EulerAngles));
    }

    internal override void Evaluate(TimelinePlayer player, object? binding, double previousTime, double time)
    {
        var t = binding switch
        {
            Transform tr when EngineObject.Alive(tr) => tr,
            GameObject g when EngineObject.Alive(g) => g.Transform,
            Component c when EngineObject.Alive(c) => c.Transform,
            _ => null,
        };
        if (t is null || Keys.Count == 0) return;
        var (p, r) = Sample(time);
        if (AnimateRotation) t.SetLocalPositionAndRotation(p, r);
        else t.LocalPosition = p;
    }
}

/// <summary>A call at a moment of a signal track: a delegate, or a method by name on the bound object.</summary>
public sealed class SignalMarker
{
    public double Time { get; set; }
    public Action? Callback { get; set; }
    /// <summary>A parameterless method on one of the bound object's components.</summary>
    public string? MethodName { get; set; }
}

/// <summary>Fires its markers as the play head passes them (once each per play).</summary>
public sealed class SignalTrack : TrackAsset
{
    public List<SignalMarker> Markers { get; } = new();

    public SignalTrack() => Name = "Signals";

    public override Type BindingType => typeof(GameObject);

    public override double End
    {
        get
        {
            double end = 0;
            foreach (var m in Markers) end = Math.Max(end, m.Time);
            return end;
        }
    }

    public SignalTrack At(double time, Action callback)
    {
        Markers.Add(new SignalMarker { Time = time, Callback = callback });
        return this;
    }

    public SignalTrack At(double time, string methodName)
    {
        Markers.Add(new SignalMarker { Time = time, MethodName = methodName });
        return this;
    }

    internal override void Evaluate(TimelinePlayer player, object? binding, double previousTime, double time)
    {
        if (time < previousTime) return; // a jump back does not replay the signals
        foreach (var m in Markers)
        {
            bool crossed = m.Time > previousTime && m.Time <= time || (previousTime == 0 && m.Time == 0 && player.FirstEvaluation);
            if (!crossed) continue;
            if (m.Callback is { } cb) cb();
            if (m.MethodName is { } name) CallByName(binding, name);
        }
    }

    static void CallByName(object? binding, string name)
    {
        var go = binding switch
        {
            GameObject g => g,
            Component c => c.GameObject,
            _ => null,
        };
        if (go is null || go.IsDestroyed)
        {
            Log.Info($"Signal {name}: no object is bound to receive it");
            return;
        }
        foreach (var c in go.Components)
        {
            var method = c.GetType().GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
            if (method is null) continue;
            method.Invoke(c, null);
            return;
        }
        Log.Info($"Signal {name}: {go.Name} has no such method");
    }
}
