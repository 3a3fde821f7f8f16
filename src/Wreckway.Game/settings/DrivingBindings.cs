using Wreckway.Engine;

/// <summary>The driving controls a player can rebind, each once for the keyboard and once for the gamepad.</summary>
public enum DriveControl { Throttle, SteerLeft, SteerRight, Brake, NeutralGear, DriveGear, ReverseGear, Camera, SOS, Pause }

public enum BindingDevice { Keyboard, Gamepad }

/// <summary>
/// The player's bindings of the driving actions: defaults, the stored choices (one integer per
/// control and device in the preferences store), conflicts, and putting them on the action set.
/// A stored code that names no usable control falls back to the default with one log line.
/// </summary>
public static class DrivingBindings
{
    public static readonly DriveControl[] Controls = Enum.GetValues<DriveControl>();

    /// <summary>The Chinese name of each control (shown through the translation tables).</summary>
    public static string Caption(DriveControl c) => c switch
    {
        DriveControl.Throttle => "油门",
        DriveControl.SteerLeft => "左转",
        DriveControl.SteerRight => "右转",
        DriveControl.Brake => "刹车/倒车",
        DriveControl.NeutralGear => "空挡",
        DriveControl.DriveGear => "前进挡",
        DriveControl.ReverseGear => "倒挡",
        DriveControl.Camera => "切换视角",
        DriveControl.SOS => "求救",
        // Q leaves the level for the menu (Esc opens the pause menu): named as the pause menu's hint names it.
        DriveControl.Pause => "返回主页",
        _ => c.ToString(),
    };

    public static string DefaultPath(DriveControl c, BindingDevice d) => d == BindingDevice.Keyboard
        ? c switch
        {
            DriveControl.Throttle => "<Keyboard>/w",
            DriveControl.SteerLeft => "<Keyboard>/a",
            DriveControl.SteerRight => "<Keyboard>/d",
            DriveControl.Brake => "<Keyboard>/s",
            DriveControl.NeutralGear => "<Keyboard>/x",
            DriveControl.DriveGear => "<Keyboard>/c",
            DriveControl.ReverseGear => "<Keyboard>/z",
            DriveControl.Camera => "<Keyboard>/f",
            DriveControl.SOS => "<Keyboard>/r",
            _ => "<Keyboard>/q",
        }
        : c switch
        {
            DriveControl.Throttle => "<Gamepad>/rightTrigger",
            DriveControl.SteerLeft => "<Gamepad>/leftStick/left",
            DriveControl.SteerRight => "<Gamepad>/leftStick/right",
            DriveControl.Brake => "<Gamepad>/leftTrigger",
            DriveControl.NeutralGear => "<Gamepad>/buttonWest",
            DriveControl.DriveGear => "<Gamepad>/rightShoulder",
            DriveControl.ReverseGear => "<Gamepad>/leftShoulder",
            DriveControl.Camera => "<Gamepad>/buttonNorth",
            DriveControl.SOS => "<Gamepad>/select",
            _ => "<Gamepad>/rightStickPress", // Start opens the pause menu in a level
        };

    /// <summary>Every name the bindings are stored under.</summary>
    public static IEnumerable<string> StoredKeys()
    {
        foreach (var c in Controls)
            foreach (var d in Enum.GetValues<BindingDevice>())
                yield return Key(c, d);
    }

    /// <summary>
    /// Bindings as stored at start-up: a pair of controls sharing a key is told in the log; a device on
    /// which one control drives three actions or more (a hand-edited preferences file) goes back to its
    /// defaults, since the car could not be driven so.
    /// </summary>
    public static void CheckStored()
    {
        foreach (var d in Enum.GetValues<BindingDevice>())
        {
            var byControl = Controls.GroupBy(c => Get(c, d).Path).Where(g => g.Count() > 1).ToList();
            if (byControl.Count == 0) continue;
            var device = d.ToString().ToLowerInvariant();
            if (byControl.Any(g => g.Count() >= 3))
            {
                var worst = byControl.OrderByDescending(g => g.Count()).First();
                Log.Info($"settings: {worst.Count()} {device} controls ({string.Join(", ", worst)}) are all bound to {worst.Key}; the {device} bindings go back to their defaults");
                foreach (var c in Controls) PlayerPrefs.DeleteKey(Key(c, d));
                continue;
            }
            foreach (var g in byControl)
                Log.Info($"settings: the {device} controls {string.Join(" and ", g)} are both bound to {g.Key}; one key does both until one is bound again");
        }
    }

    static string Key(DriveControl c, BindingDevice d) => (d == BindingDevice.Keyboard ? "bind_keyboard_" : "bind_gamepad_") + c;

    // ---- stable codes of controls in the preferences store ----
    // Keys: 1000 + key number; gamepad buttons: 2000 + button; triggers: 3000 + 0 left, 1 right;
    // stick directions: 4000 + 10 * stick (0 left, 1 right) + 0 up, 1 down, 2 left, 3 right.

    static readonly string[] Directions = { "up", "down", "left", "right" };
    static readonly string[] Sticks = { "leftStick", "rightStick" };
    static readonly string[] PadButtons =
    {
        "buttonSouth", "buttonEast", "buttonWest", "buttonNorth", "leftShoulder", "rightShoulder", "leftStickPress", "rightStickPress",
        "dpad/up", "dpad/down", "dpad/left", "dpad/right", "start", "select",
    };

    public static int CodeOf(InputControl c)
    {
        if (c.Device == "Keyboard")
        {
            for (var k = Wreckway.Engine.Key.A; k <= Wreckway.Engine.Key.Backslash; k++)
                if (InputControl.ForKey(k) == c) return 1000 + (int)k;
            return 0;
        }
        if (c.Device != "Gamepad") return 0;
        int b = Array.IndexOf(PadButtons, c.Name);
        if (b >= 0) return 2000 + b;
        if (c.Name == "leftTrigger") return 3000;
        if (c.Name == "rightTrigger") return 3001;
        for (int s = 0; s < 2; s++)
            for (int d = 0; d < 4; d++)
                if (c.Name == Sticks[s] + "/" + Directions[d]) return 4000 + 10 * s + d;
        return 0;
    }

    public static InputControl? ControlOf(int code)
    {
        string? path = code switch
        {
            > 1000 and <= 1000 + (int)Wreckway.Engine.Key.Backslash => InputControl.ForKey((Key)(code - 1000)).Path,
            >= 2000 and < 2014 => "<Gamepad>/" + PadButtons[code - 2000],
            3000 => "<Gamepad>/leftTrigger",
            3001 => "<Gamepad>/rightTrigger",
            >= 4000 and < 4020 when (code - 4000) % 10 < 4 => $"<Gamepad>/{Sticks[(code - 4000) / 10]}/{Directions[(code - 4000) % 10]}",
            _ => null,
        };
        return path is null ? null : InputControl.Find(path);
    }

    /// <summary>The control bound now: the stored one, or the default.</summary>
    public static InputControl Get(DriveControl c, BindingDevice d)
    {
        var key = Key(c, d);
        if (PlayerPrefs.HasKey(key))
        {
            int code = PlayerPrefs.GetInt(key, 0);
            var found = ControlOf(code);
            if (found is not null && found.Device == d.ToString()) return found;
            Log.Info($"settings: {key} = {code} names no {d.ToString().ToLowerInvariant()} control; using {DefaultPath(c, d)}");
            PlayerPrefs.DeleteKey(key);
        }
        return InputControl.Get(DefaultPath(c, d));
    }

    /// <summary>Binds a control (stored at once, and put on the live action set).</summary>
    public static void Set(DriveControl c, BindingDevice d, InputControl control)
    {
        if (control.Device != d.ToString()) throw new ArgumentException($"{control.Path} is not a {d} control", nameof(control));
        int code = CodeOf(control);
        if (code == 0) throw new ArgumentException($"{control.Path} cannot be bound", nameof(control));
        PlayerPrefs.SetInt(Key(c, d), code);
        ApplyToLive();
    }

    /// <summary>Every control back to its default.</summary>
    public static void ResetToDefaults()
    {
        foreach (var c in Controls)
            foreach (var d in Enum.GetValues<BindingDevice>())
                PlayerPrefs.DeleteKey(Key(c, d));
        ApplyToLive();
    }

    /// <summary>The other controls of the same device bound to the same control as <paramref name="c"/>.</summary>
    public static List<DriveControl> ConflictsOf(DriveControl c, BindingDevice d)
    {
        var mine = Get(c, d);
        var list = new List<DriveControl>();
        foreach (var other in Controls)
            if (other != c && Get(other, d) == mine) list.Add(other);
        return list;
    }

    /// <summary>Every pair of controls of a device that share a binding.</summary>
    public static List<(DriveControl a, DriveControl b, BindingDevice device)> Conflicts()
    {
        var list = new List<(DriveControl, DriveControl, BindingDevice)>();
        foreach (var d in Enum.GetValues<BindingDevice>())
            for (int i = 0; i < Controls.Length; i++)
                for (int j = i + 1; j < Controls.Length; j++)
                    if (Get(Controls[i], d) == Get(Controls[j], d)) list.Add((Controls[i], Controls[j], d));
        return list;
    }

    static InputData? live;

    // The live action set and the listeners are the running engine's.
    static DrivingBindings() => Engine.EngineReplaced += () =>
    {
        live = null;
        Changed = null;
    };

    /// <summary>Puts the bindings on an action set (the game's own, when it is made) and remembers it for later changes.</summary>
    public static void ApplyTo(InputData data)
    {
        live = data;
        for (int d = 0; d < 2; d++)
        {
            var device = (BindingDevice)d;
            var move = data.Move.Bindings[d];
            move.ChangePart("up", Get(DriveControl.Throttle, device).Path);
            move.ChangePart("left", Get(DriveControl.SteerLeft, device).Path);
            move.ChangePart("right", Get(DriveControl.SteerRight, device).Path);
            data.Stop.Bindings[d].ChangeControl(Get(DriveControl.Brake, device).Path);
            data.EmptyGear.Bindings[d].ChangeControl(Get(DriveControl.NeutralGear, device).Path);
            data.FrontGear.Bindings[d].ChangeControl(Get(DriveControl.DriveGear, device).Path);
            data.BackGear.Bindings[d].ChangeControl(Get(DriveControl.ReverseGear, device).Path);
            data.SwitchCamera.Bindings[d].ChangeControl(Get(DriveControl.Camera, device).Path);
            data.SOS.Bindings[d].ChangeControl(Get(DriveControl.SOS, device).Path);
            data.Pause.Bindings[d].ChangeControl(Get(DriveControl.Pause, device).Path);
        }
        Changed?.Invoke();
    }

    public static void ApplyToLive()
    {
        if (live is not null) ApplyTo(live);
        else Changed?.Invoke();
    }

    /// <summary>Raised after the bindings changed (the cockpit's buttons follow the keyboard bindings).</summary>
    public static event Action? Changed;

    /// <summary>A key hint for guides and menus: the keyboard key, and the pad's control when a pad is connected ("W", "W / RT").</summary>
    public static string Hint(DriveControl c)
    {
        var key = DisplayName(Get(c, BindingDevice.Keyboard));
        return InputSystem.CurrentOrNull?.Gamepad.Connected == true ? key + " / " + DisplayName(Get(c, BindingDevice.Gamepad)) : key;
    }

    /// <summary>A short name of a control for the screen: "W", "Space", "RT", "LS ←".</summary>
    public static string DisplayName(InputControl c)
    {
        if (c.Device == "Keyboard")
        {
            var n = c.Name;
            return n switch
            {
                "space" => "Space", "enter" => "Enter", "escape" => "Esc", "tab" => "Tab", "backspace" => "Backspace",
                "upArrow" => "↑", "downArrow" => "↓", "leftArrow" => "←", "rightArrow" => "→",
                "leftShift" => "LShift", "rightShift" => "RShift", "leftCtrl" => "LCtrl", "rightCtrl" => "RCtrl",
                "leftAlt" => "LAlt", "rightAlt" => "RAlt", "pageUp" => "PgUp", "pageDown" => "PgDn",
                _ when n.StartsWith("digit") => n[5..],
                _ => n.Length == 1 ? n.ToUpperInvariant() : char.ToUpperInvariant(n[0]) + n[1..],
            };
        }
        return c.Name switch
        {
            "buttonSouth" => "A", "buttonEast" => "B", "buttonWest" => "X", "buttonNorth" => "Y",
            "leftShoulder" => "LB", "rightShoulder" => "RB", "leftTrigger" => "LT", "rightTrigger" => "RT",
            "leftStickPress" => "LS", "rightStickPress" => "RS", "start" => "Start", "select" => "Back",
            "dpad/up" => "D-pad ↑", "dpad/down" => "D-pad ↓", "dpad/left" => "D-pad ←", "dpad/right" => "D-pad →",
            "leftStick/up" => "LS ↑", "leftStick/down" => "LS ↓", "leftStick/left" => "LS ←", "leftStick/right" => "LS →",
            "rightStick/up" => "RS ↑", "rightStick/down" => "RS ↓", "rightStick/left" => "RS ←", "rightStick/right" => "RS →",
            _ => c.Name,
        };
    }
}
