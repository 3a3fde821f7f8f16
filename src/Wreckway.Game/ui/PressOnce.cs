using Wreckway.Engine;

/// <summary>
/// Buttons that grant something: the first press takes the grant and makes the button non-interactive,
/// so a double click or a held Enter cannot take it twice, whatever reaches the button afterwards.
/// </summary>
public static class PressOnce
{
    /// <summary>Adds a listener that runs on the first press only (until <see cref="Rearm"/>), making the button non-interactive.</summary>
    public static void AddOnceListener(this Button button, Action action)
    {
        var state = new Armed();
        armed.AddOrUpdate(button, state);
        button.onClick.AddListener(() =>
        {
            if (!state.Ready) return;
            state.Ready = false;
            button.Interactable = false;
            action();
        });
    }

    /// <summary>Takes presses again (a video that was not watched through leaves its offer open).</summary>
    public static void Rearm(this Button button)
    {
        if (!armed.TryGetValue(button, out var state) || button.IsDestroyed) return;
        state.Ready = true;
        button.Interactable = true;
    }

    sealed class Armed
    {
        public bool Ready = true;
    }

    static readonly System.Runtime.CompilerServices.ConditionalWeakTable<Button, Armed> armed = new();
}
