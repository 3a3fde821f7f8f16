namespace Wreckway.Engine;

public enum AnimatorParameterType
{
    Float,
    /// <summary>Set by <see cref="Animator.SetTrigger"/>, used up by the first transition it lets through.</summary>
    Trigger,
    Bool,
}

public sealed record AnimatorParameter(string Name, AnimatorParameterType Type, float DefaultValue = 0f);

public enum AnimatorConditionMode
{
    /// <summary>The trigger is set (or the bool is true).</summary>
    If,
    Greater,
    Less,
}

public sealed record AnimatorCondition(string Parameter, AnimatorConditionMode Mode, float Threshold = 0f);

/// <summary>
/// A state plays one clip. Its playback rate is <see cref="Speed"/>, times the float parameter
/// named by <see cref="SpeedParameter"/> when one is named.
/// </summary>
public sealed class AnimatorState
{
    public AnimatorState(string name, AnimationClip clip)
    {
        Name = name;
        Clip = clip;
    }

    public string Name { get; }
    public AnimationClip Clip { get; }
    public float Speed { get; init; } = 1f;
    public string? SpeedParameter { get; init; }
}

/// <summary>
/// A move from one state (or from any state when <see cref="From"/> is null) to another once every
/// condition holds; with <see cref="ExitTime"/> it also waits for that share of the clip to have played.
/// The two poses are blended over <see cref="Duration"/> seconds.
/// </summary>
public sealed class AnimatorTransition
{
    public AnimatorTransition(string? from, string to, params AnimatorCondition[] conditions)
    {
        From = from;
        To = to;
        Conditions = conditions;
    }

    public string? From { get; }
    public string To { get; }
    public AnimatorCondition[] Conditions { get; }
    public float Duration { get; init; } = 0.15f;
    public float? ExitTime { get; init; }
}

/// <summary>
/// The authored side of an animation controller: named parameters, states with their clips and
/// the transitions between them. It holds no run-time state, so many animators share one.
/// </summary>
public sealed class AnimatorController
{
    readonly List<AnimatorParameter> parameters = new();
    readonly List<AnimatorState> states = new();
    readonly List<AnimatorTransition> transitions = new();

    public AnimatorController(string name) => Name = name;

    public string Name { get; }
    public IReadOnlyList<AnimatorParameter> Parameters => parameters;
    public IReadOnlyList<AnimatorState> States => states;
    public IReadOnlyList<AnimatorTransition> Transitions => transitions;

    /// <summary>The state entered first: the first one added.</summary>
    public AnimatorState? DefaultState => states.Count > 0 ? states[0] : null;

    public AnimatorController AddParameter(string name, AnimatorParameterType type, float defaultValue = 0f)
    {
        if (IndexOfParameter(name) >= 0) throw new ArgumentException($"parameter \"{name}\" is there already", nameof(name));
        parameters.Add(new AnimatorParameter(name, type, defaultValue));
        return this;
    }

    public AnimatorState AddState(AnimatorState state)
    {
        if (IndexOfState(state.Name) >= 0) throw new ArgumentException($"state \"{state.Name}\" is there already", nameof(state));
        if (state.SpeedParameter is { } p && Parameter(p)?.Type != AnimatorParameterType.Float)
            throw new ArgumentException($"state \"{state.Name}\" is paced by \"{p}\", which is not a float parameter", nameof(state));
        states.Add(state);
        return state;
    }

    public AnimatorController AddTransition(AnimatorTransition transition)
    {
        if (transition.From is { } f && IndexOfState(f) < 0) throw new ArgumentException($"no state \"{f}\"", nameof(transition));
        if (IndexOfState(transition.To) < 0) throw new ArgumentException($"no state \"{transition.To}\"", nameof(transition));
        foreach (var c in transition.Conditions)
            if (IndexOfParameter(c.Parameter) < 0) throw new ArgumentException($"no parameter \"{c.Parameter}\"", nameof(transition));
        transitions.Add(transition);
        return this;
    }

    public int IndexOfParameter(string name)
    {
        for (int i = 0; i < parameters.Count; i++)
            if (parameters[i].Name == name) return i;
        return -1;
    }

    public int IndexOfState(string name)
    {
        for (int i = 0; i < states.Count; i++)
            if (states[i].Name == name) return i;
        return -1;
    }

    public AnimatorParameter? Parameter(string name) => IndexOfParameter(name) is var i and >= 0 ? parameters[i] : null;
}
