namespace Wreckway.Engine;

/// <summary>
/// Finds the control a player just pressed, for "press the key to bind" prompts: a key, a gamepad
/// button or trigger, or a stick pushed in one direction, that crossed the default press point
/// between the previous input update and this one.
/// </summary>
public static class InputListening
{
    /// <summary>The first control of <paramref name="device"/> ("Keyboard" or "Gamepad") pressed this frame, or null.</summary>
    public static InputControl? PressedThisFrame(InputSystem system, string device)
    {
        var now = system.State;
        var before = system.PreviousState;
        const float p = InputSettings.DefaultPressPoint;
        foreach (var c in InputControl.All)
        {
            if (!string.Equals(c.Device, device, StringComparison.OrdinalIgnoreCase) || !Listenable(c)) continue;
            if (c.ReadFloat(now) >= p && c.ReadFloat(before) < p) return c;
        }
        return null;
    }

    /// <summary>Buttons, triggers and stick directions; not whole sticks, single stick axes or the d-pad as a vector.</summary>
    public static bool Listenable(InputControl c)
    {
        if (c.ControlType == InputControlType.Vector2) return false;
        if (c.source is InputControl.Source.VectorX or InputControl.Source.VectorY) return false;
        return true;
    }
}
