using System.Reflection;

namespace Wreckway.Engine;

/// <summary>
/// A named group of actions switched on and off together. Enabling joins the current engine's input
/// system: from the next input update the actions follow their controls (a control already held
/// then starts its action). Disabling cancels every action under way, with value zero.
/// </summary>
public sealed class InputActionMap
{
    readonly List<InputAction> actions = new();
    readonly Dictionary<object, List<(InputAction action, Action<InputActionContext> handler)>> receivers =
        new(ReferenceEqualityComparer.Instance);

    public InputActionMap(string name, InputActionAsset? asset = null)
    {
        if (string.IsNullOrWhiteSpace(name)) throw new ArgumentException("an action map needs a name", nameof(name));
        Name = name;
        Asset = asset;
    }

    public string Name { get; }
    public InputActionAsset? Asset { get; }
    public IReadOnlyList<InputAction> Actions => actions;

    /// <summary>The input system the map runs in while enabled.</summary>
    internal InputSystem? System { get; private set; }

    public bool Enabled => System is not null;

    /// <summary>Adds an action; <paramref name="interaction"/> makes it a press with a press point and behaviour.</summary>
    public InputAction AddAction(string name, InputActionType type = InputActionType.Button,
        InputControlType expectedControlType = InputControlType.Button, PressInteraction? interaction = null)
    {
        if (string.IsNullOrWhiteSpace(name)) throw new ArgumentException("an action needs a name", nameof(name));
        if (FindAction(name) is not null) throw new ArgumentException($"map \"{Name}\" already has an action \"{name}\"", nameof(name));
        if (Enabled) throw new InvalidOperationException($"map \"{Name}\" is enabled; add actions before enabling it");
        var a = new InputAction(this, name, type, expectedControlType, interaction);
        actions.Add(a);
        return a;
    }

    /// <summary>The action of that name (case does not matter), or null.</summary>
    public InputAction? FindAction(string name)
    {
        for (int i = 0; i < actions.Count; i++)
            if (string.Equals(actions[i].Name, name, StringComparison.OrdinalIgnoreCase)) return actions[i];
        return null;
    }

    /// <summary>The action of that name; a missing one is an error that names it.</summary>
    public InputAction this[string name] =>
        FindAction(name) ?? throw new KeyNotFoundException($"map \"{Name}\" has no action \"{name}\"");

    public void Enable()
    {
        var sys = InputSystem.Current;
        if (System == sys) return;
        System = sys;
        for (int i = 0; i < actions.Count; i++) actions[i].OnEnabled(sys);
        sys.AddMap(this);
    }

    public void Disable()
    {
        var sys = System;
        if (sys is null) return;
        for (int i = 0; i < actions.Count; i++) actions[i].OnDisabling();
        System = null;
        sys.RemoveMap(this);
    }

    /// <summary>Its engine is gone: off without callbacks.</summary>
    internal void Orphan()
    {
        System = null;
        for (int i = 0; i < actions.Count; i++) actions[i].OnOrphaned();
    }

    internal void Evaluate(InputSystem sys)
    {
        for (int i = 0; i < actions.Count && System == sys; i++) actions[i].Evaluate(sys);
    }

    /// <summary>
    /// Subscribes <paramref name="receiver"/>'s methods named "On" + action name (letters and digits
    /// of the name only), each taking an <see cref="InputActionContext"/>, to the started, performed
    /// and canceled callbacks of their actions. Actions without such a method are left alone.
    /// </summary>
    public void AddCallbacks(object receiver)
    {
        ArgumentNullException.ThrowIfNull(receiver);
        if (receivers.ContainsKey(receiver)) return;
        var list = new List<(InputAction, Action<InputActionContext>)>();
        var type = receiver.GetType();
        foreach (var a in actions)
        {
            var m = type.GetMethod("On" + Identifier(a.Name), BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance,
                null, new[] { typeof(InputActionContext) }, null);
            if (m is null) continue;
            var h = (Action<InputActionContext>)Delegate.CreateDelegate(typeof(Action<InputActionContext>), receiver, m);
            a.Started += h;
            a.Performed += h;
            a.Canceled += h;
            list.Add((a, h));
        }
        receivers.Add(receiver, list);
    }

    public void RemoveCallbacks(object receiver)
    {
        if (!receivers.Remove(receiver, out var list)) return;
        foreach (var (a, h) in list)
        {
            a.Started -= h;
            a.Performed -= h;
            a.Canceled -= h;
        }
    }

    static string Identifier(string name)
    {
        Span<char> buf = stackalloc char[name.Length];
        int n = 0;
        foreach (var ch in name)
            if (char.IsLetterOrDigit(ch) || ch == '_') buf[n++] = ch;
        return new string(buf[..n]);
    }

    public override string ToString() => Name;
}
