/*
 * Turns a controller's states and transitions into local positions, rotations and scales on the
 * transforms under the object. Prepare builds the per-animator tables (parameter values, and the
 * target transform of each curve) that the other methods index by the controller's own order. Each
 * frame Update calls Advance, which takes at most one transition, moves the play heads and has
 * Apply write the pose. Parameter setters only store numbers; the next Advance acts on them, while
 * Play changes state and pose at once.
 */
using System.Numerics;

namespace Wreckway.Engine;

/// <summary>
/// Plays an <see cref="AnimatorController"/> on the transforms under its object, on game time (it
/// stands still while the time scale is 0). Parameters are set by name; a trigger stays set until a
/// transition uses it. A change of state blends the old pose into the new one over the
/// transition's duration. Nothing is allocated per frame once the clips' transforms are found.
/// </summary>
public sealed class Animator : Component
{
    public AnimatorController? controller;
    /// <summary>Multiplies every state's playback rate.</summary>
    public float speed = 1f;

    /// <summary>
    /// Indexed like controller.Parameters; null also means that Prepare has not run yet.
    /// </summary>
    [NonCloned] float[]? values;
    /// <summary>
    /// Indexed by state, then by curve within that state's clip.
    /// </summary>
    [NonCloned] Transform?[][]? bound;
    // Run-time state, set up by Prepare on each copy (the copy starts from the defaults).
    [NonCloned] int current, previous;
    /// <summary>
    /// The two times are unwrapped seconds; blend is the current state's weight, from 0 to 1.
    /// </summary>
    [NonCloned] float currentTime, previousTime, blend, blendDuration;

    /// <summary>The state playing now; null before the first frame or without a controller.</summary>
    public string? CurrentStateName => controller is { } c && values is not null && current >= 0 ? c.States[current].Name : null;

    /// <summary>Seconds the current state has played (at its own rate).</summary>
    public float StateTime => currentTime;

    public bool IsInTransition => values is not null && previous >= 0 && blend < 1f;

    protected override void Awake() => Prepare();

    /// <summary>
    /// Called from each entry point, so a controller assigned after Awake is still picked up on
    /// first use. The tables are built once and keep the size and order the controller had then.
    /// </summary>
    void Prepare()
    {
        if (values is not null || controller is null) return;
        var ps = controller.Parameters;
        values = new float[ps.Count];
        for (int i = 0; i < ps.Count; i++) values[i] = ps[i].Type == AnimatorParameterType.Trigger ? 0f : ps[i].DefaultValue;
        var states = controller.States;
        bound = new Transform?[states.Count][];
        for (int s = 0; s < states.Count; s++)
        {
            var curves = states[s].Clip.Curves;
            var row = bound[s] = new Transform?[curves.Length];
            // Paths are resolved here once; a transform that cannot be found leaves null, and
            // Write skips that curve.
            for (int k = 0; k < curves.Length; k++)
                row[k] = curves[k].Path.Length == 0 ? Transform : Transform.Find(curves[k].Path);
        }
        // With no states current is -1, which makes Advance return early.
        current = controller.DefaultState is null ? -1 : 0;
        currentTime = 0;
        previous = -1;
        blend = 1f;
    }

    /// <summary>
    /// Returns a reference into values, so the same lookup serves reading and assigning. Index must
    /// run first because it is what creates the array.
    /// </summary>
    ref float Slot(string name, AnimatorParameterType type)
    {
        int i = Index(name, type);
        return ref values![i];
    }

    int Index(string name, AnimatorParameterType type)
    {
        Prepare();
        var c = controller ?? throw new InvalidOperationException($"{Name}: the animator has no controller");
        int i = c.IndexOfParameter(name);
        if (i < 0 || c.Parameters[i].Type != type)
            throw new ArgumentException($"{Name}: controller \"{c.Name}\" has no {type.ToString().ToLowerInvariant()} parameter \"{name}\"", nameof(name));
        return i;
    }

    public void SetFloat(string name, float value) => Slot(name, AnimatorParameterType.Float) = value;

    public float GetFloat(string name) => Slot(name, AnimatorParameterType.Float);

    public void SetTrigger(string name) => Slot(name, AnimatorParameterType.Trigger) = 1f;

    public bool GetTrigger(string name) => Slot(name, AnimatorParameterType.Trigger) != 0f;

    /// <summary>Jumps to a state at once, without a blend.</summary>
    public void Play(string state)
    {
        // Triggers already set are kept and can still cause a transition on the next Advance.
        Prepare();
        int i = controller?.IndexOfState(state) ?? -1;
        if (i < 0) throw new ArgumentException($"{Name}: no state \"{state}\"", nameof(state));
        current = i;
        currentTime = 0;
        previous = -1;
        blend = 1f;
        Apply();
    }

    protected override void Update() => Advance(Time.DeltaTime);

    /// <summary>Runs transitions and moves the play heads by <paramref name="dt"/> seconds of game time.</summary>
    public void Advance(float dt)
    {
        Prepare();
        var c = controller;
        if (c is null || current < 0) return;
        // Transitions are tested before time moves, so a newly entered state already receives this
        // frame's dt.
        TryTransition(c);
        currentTime += dt * Rate(c.States[current]);
        if (previous >= 0)
        {
            previousTime += dt * Rate(c.States[previous]);
            // With a duration of 0.2 and a dt of 0.05, blend goes 0.25, 0.5, 0.75, 1; at 1 the old
            // state is dropped.
            blend = blendDuration > 0 ? MathF.Min(1f, blend + dt / blendDuration) : 1f;
            if (blend >= 1f) previous = -1;
        }
        Apply();
    }

    float Rate(AnimatorState s)
    {
        float r = s.Speed * speed;
        // AddState has checked that this parameter exists and is a float, so the index is valid.
        if (s.SpeedParameter is { } p) r *= values![controller!.IndexOfParameter(p)];
        return r;
    }

    /// <summary>
    /// The first transition in list order that passes wins, so the order of adding is the priority.
    /// </summary>
    void TryTransition(AnimatorController c)
    {
        var list = c.Transitions;
        var state = c.States[current];
        for (int i = 0; i < list.Count; i++)
        {
            var t = list[i];
            // A transition from any state is skipped when its target is already playing; otherwise
            // it would restart that state.
            if (t.From is null ? t.To == state.Name : t.From != state.Name) continue;
            // An exit time of 0.9 on a 2 second clip waits until 1.8 seconds. Since currentTime
            // does not wrap, a looping state stays past this point after its first pass.
            if (t.ExitTime is { } exit && currentTime < exit * state.Clip.Length) continue;
            if (!Holds(c, t.Conditions)) continue;
            // Triggers are cleared only once the whole transition has passed, so a failed
            // condition leaves them set.
            foreach (var cond in t.Conditions)
            {
                int p = c.IndexOfParameter(cond.Parameter);
                if (c.Parameters[p].Type == AnimatorParameterType.Trigger) values![p] = 0f;
            }
            // Only two states are kept: a transition taken during a blend replaces the older one.
            previous = current;
            previousTime = currentTime;
            current = c.IndexOfState(t.To);
            currentTime = 0;
            blendDuration = t.Duration;
            blend = t.Duration > 0 ? 0f : 1f;
            if (blend >= 1f) previous = -1;
            return;
        }
    }

    /// <summary>
    /// An empty list holds, leaving the exit time, if there is one, as the only gate.
    /// </summary>
    bool Holds(AnimatorController c, AnimatorCondition[] conditions)
    {
        for (int i = 0; i < conditions.Length; i++)
        {
            var cond = conditions[i];
            float v = values![c.IndexOfParameter(cond.Parameter)];
            bool ok = cond.Mode switch
            {
                AnimatorConditionMode.If => v != 0f,
                AnimatorConditionMode.Greater => v > cond.Threshold,
                AnimatorConditionMode.Less => v < cond.Threshold,
                _ => false,
            };
            if (!ok) return false;
        }
        return true;
    }

    void Apply()
    {
        var c = controller!;
        // The old pose goes first at full weight, because Write then blends the new one over what
        // the transforms hold.
        if (previous >= 0) Write(c.States[previous], bound![previous], previousTime, 1f);
        Write(c.States[current], bound![current], currentTime, previous >= 0 ? blend : 1f);
    }

    /// <summary>
    /// Below full weight, the transform's present value is the blend's starting point, including
    /// for properties the previous clip does not animate.
    /// </summary>
    static void Write(AnimatorState state, Transform?[] targets, float time, float weight)
    {
        var clip = state.Clip;
        float t = clip.LocalTime(time);
        var curves = clip.Curves;
        for (int i = 0; i < curves.Length; i++)
        {
            var target = targets[i];
            if (target is null) continue;
            var v = curves[i].Evaluate(t);
            switch (curves[i].Property)
            {
                case AnimatedProperty.LocalPosition:
                    target.LocalPosition = weight >= 1f ? v : Vector3.Lerp(target.LocalPosition, v, weight);
                    break;
                case AnimatedProperty.LocalEulerAngles:
                    var q = Quat.Euler(v.X, v.Y, v.Z);
                    target.LocalRotation = weight >= 1f ? q : Quaternion.Slerp(target.LocalRotation, q, weight);
                    break;
                case AnimatedProperty.LocalScale:
                    target.LocalScale = weight >= 1f ? v : Vector3.Lerp(target.LocalScale, v, weight);
                    break;
            }
        }
    }
}
