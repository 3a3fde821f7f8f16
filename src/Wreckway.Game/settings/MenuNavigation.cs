using Wreckway.Engine;

/// <summary>
/// When the menus take the keyboard and gamepad: not while the player drives (the cockpit is up and
/// the game runs), and not while the settings wait for a key to bind.
/// </summary>
public static class MenuNavigation
{
    /// <summary>Set by the cockpit while it is shown.</summary>
    public static bool Driving { get; set; }

    /// <summary>Set while the driving guide is up: its pages turn with Enter, over the cockpit it explains.</summary>
    public static bool Guiding { get; set; }

    public static bool Allowed() => !SettingsPanel.Listening && (Guiding || !(Driving && Time.TimeScale > 0f));

    /// <summary>At start-up: the menus take the keys (nothing is being driven yet).</summary>
    public static void Install()
    {
        Driving = false;
        Guiding = false;
        SettingsPanel.ResetListening();
        var ui = UiSystem.Current;
        ui.NavigationAllowed = Allowed;
        // Every screen shows where the keyboard or pad is, from the loading screen on.
        ui.FocusOnOpen = true;
    }
}
