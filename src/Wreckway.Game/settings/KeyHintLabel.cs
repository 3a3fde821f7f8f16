using Wreckway.Engine;

/// <summary>
/// A label that names keys: its Chinese <see cref="format"/> ("{0} 继续游戏") is shown in the current
/// language with {0}, {1}, ... filled by the keys of <see cref="controls"/> as the player bound them
/// (and the pad's control while a pad is connected). It follows a rebinding, and a pad coming or going.
/// </summary>
public sealed class KeyHintLabel : Component
{
    public string format = "";
    public DriveControl[] controls = Array.Empty<DriveControl>();
    /// <summary>Names the keyboard's keys alone (a key cap), never the pad's.</summary>
    public bool keyboardOnly;
    /// <summary>Stands for the pause key ("Esc", or "Esc / Start" with a pad) where it is not a rebindable control.</summary>
    public const string PauseKey = "{pause}";

    [NonCloned] TextLabel? label;
    [NonCloned] bool padShown;

    protected override void Awake() => label = GetComponent<TextLabel>();

    protected override void OnEnable()
    {
        DrivingBindings.Changed += Refresh;
        LocalizationManager.LanguageChanged += Refresh;
        Refresh();
    }

    protected override void OnDisable()
    {
        DrivingBindings.Changed -= Refresh;
        LocalizationManager.LanguageChanged -= Refresh;
    }

    // After the label's own translation of its authored text.
    protected override void Start() => Refresh();

    /// <summary>True in the frame a control's key (or, with a pad, its pad control) went down.</summary>
    public static bool PressedThisFrame(DriveControl c)
    {
        if (InputSystem.CurrentOrNull is not { } input) return false;
        foreach (var device in new[] { BindingDevice.Keyboard, BindingDevice.Gamepad })
        {
            var control = DrivingBindings.Get(c, device);
            if (control.ReadFloat(input.State) > 0.5f && control.ReadFloat(input.PreviousState) <= 0.5f) return true;
        }
        return false;
    }

    protected override void Update()
    {
        if (!keyboardOnly && PadConnected != padShown) Refresh();
    }

    static bool PadConnected => InputSystem.CurrentOrNull?.Gamepad.Connected == true;

    /// <summary>The shown text for a format and its controls, in the current language.</summary>
    public static string Compose(string format, IReadOnlyList<DriveControl> controls, bool keyboardOnly = false)
    {
        bool pad = PadConnected && !keyboardOnly;
        var keys = new object[controls.Count];
        for (int i = 0; i < keys.Length; i++)
            keys[i] = pad ? DrivingBindings.Hint(controls[i]) : DrivingBindings.DisplayName(DrivingBindings.Get(controls[i], BindingDevice.Keyboard));
        var text = Localize.Text(format).Replace(PauseKey, pad ? "Esc / Start" : "Esc");
        return keys.Length == 0 ? text : string.Format(System.Globalization.CultureInfo.InvariantCulture, text, keys);
    }

    public void Refresh()
    {
        label ??= GetComponent<TextLabel>();
        padShown = PadConnected;
        // The format is the label's source: a change of language starts from it (and this composes again).
        if (label is not null) label.SetTranslated(format, Compose(format, controls, keyboardOnly));
    }
}
