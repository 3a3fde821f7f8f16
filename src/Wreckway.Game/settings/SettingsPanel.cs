using UEngine;
using Wreckway.Engine;

/// <summary>
/// The settings screen, in four sections: general (language, volumes, rewarded videos, the
/// on-screen cockpit), display, driving (steering and camera) and controls (every driving control
/// for the keyboard and for the gamepad). Every change is stored and applied at once. Any panel
/// opens it with <see cref="Open"/>; Esc, B or the close button take the player back.
/// </summary>
public sealed class SettingsPanel : BasePanel, ICancelHandler, INavigationHandler
{
    public Button[] tabs = Array.Empty<Button>();
    public GameObject[] sections = Array.Empty<GameObject>();
    public Button? closeBtn;
    public Button? resetBindingsBtn;
    public TextLabel? conflictTMP;
    public GameObject? prompt;
    public TextLabel? promptTMP;
    public TextLabel? promptHintTMP;

    /// <summary>Seconds the press-to-bind prompt waits for a key before it gives up.</summary>
    public const float PromptSeconds = 5f;

    [NonCloned] BindingCell? listening;
    [NonCloned] int listenFrom;
    [NonCloned] double listenSince;
    [NonCloned] int current;

    public static readonly UiColor ConflictColor = UiColor.Hex("#E5484D");

    /// <summary>Opens the settings over whatever panel is showing (the main menu, the pause menu, ...).</summary>
    public static SettingsPanel Open() => UIManager.Instance.TryOpenPanel<SettingsPanel>(UILayerType.Top, 10);

    /// <summary>True while the screen waits for a key to bind (the menus leave the keys alone then).</summary>
    public static bool Listening { get; private set; }

    public int CurrentSection => current;

    /// <summary>No prompt is waiting (a new start of the game).</summary>
    internal static void ResetListening() => Listening = false;

    /// <summary>The cell waiting for a key, or null.</summary>
    public BindingCell? ListeningCell => listening;

    protected override void Start()
    {
        for (int i = 0; i < tabs.Length; i++)
        {
            int index = i;
            tabs[i].onClick.AddListener(() => EnterSection(index));
        }
        closeBtn?.onClick.AddListener(Close);
        resetBindingsBtn?.onClick.AddListener(() =>
        {
            DrivingBindings.ResetToDefaults();
            RefreshBindings();
        });
        foreach (var cell in GameObject.GetComponentsInChildren<BindingCell>(includeInactive: true))
        {
            var c = cell;
            c.button?.onClick.AddListener(() => BeginListening(c));
        }
        prompt?.SetActive(false);
        ShowSection(0);
        RefreshBindings();
    }

    /// <summary>A tab pressed: its section shows, and a keyboard player's focus moves to its first row.</summary>
    void EnterSection(int index)
    {
        ShowSection(index);
        var ui = UiSystem.Current;
        if (!ui.FocusVisible) return;
        foreach (var s in sections[index].GetComponentsInChildren<Selectable>())
            if (s.navigable && s.IsInteractable())
            {
                ui.SetFocus(s);
                return;
            }
    }

    public void ShowSection(int index)
    {
        current = index;
        for (int i = 0; i < sections.Length; i++) sections[i].SetActive(i == index);
        for (int i = 0; i < tabs.Length; i++)
            if (tabs[i].targetGraphic is { } g) g.Color = i == index ? UiStyle.Accent : UiStyle.Cancel;
        // The section's controls show what is stored now (another screen may have changed it).
        foreach (var s in sections[index].GetComponentsInChildren<OptionStepper>()) s.Refresh();
        foreach (var s in sections[index].GetComponentsInChildren<SettingSlider>()) s.Refresh();
    }

    public void Close()
    {
        if (Listening) StopListening();
        UIManager.Instance.PopPanel<SettingsPanel>(UILayerType.Top)?.Hide();
    }

    public override void Hide()
    {
        if (listening is not null) StopListening();
        base.Hide();
    }

    protected override void OnDestroy()
    {
        if (listening is not null) Listening = false;
    }

    /// <summary>Shows every cell's key, and marks the cells that share a key with another control.</summary>
    public void RefreshBindings()
    {
        var parts = new List<string>();
        foreach (var cell in GameObject.GetComponentsInChildren<BindingCell>(includeInactive: true))
        {
            var control = DrivingBindings.Get(cell.control, cell.device);
            if (cell.keyLabel is not null) cell.keyLabel.Text = DrivingBindings.DisplayName(control);
            bool clash = DrivingBindings.ConflictsOf(cell.control, cell.device).Count > 0;
            if (cell.face is not null) cell.face.Color = clash ? ConflictColor : UiStyle.Bar;
        }
        foreach (var (a, b, device) in DrivingBindings.Conflicts())
            parts.Add(string.Format(Localize.Text("{0} 与 {1} 使用同一个{2}"),
                Localize.Text(DrivingBindings.Caption(a)), Localize.Text(DrivingBindings.Caption(b)),
                Localize.Text(device == BindingDevice.Keyboard ? "键盘按键" : "手柄按钮")));
        if (conflictTMP is not null) conflictTMP.Text = parts.Count == 0 ? "" : string.Join(Localize.Text("；"), parts);
    }

    /// <summary>Opens the prompt: the next key (or pad control) pressed on the cell's device becomes its binding.</summary>
    public void BeginListening(BindingCell cell)
    {
        listening = cell;
        Listening = true;
        listenFrom = Time.FrameCount + 1; // the key that opened the prompt is not the answer
        listenSince = Time.RealTime;
        prompt?.SetActive(true);
        if (promptTMP is not null)
            promptTMP.Text = string.Format(Localize.Text(cell.device == BindingDevice.Keyboard ? "请按下「{0}」的新按键" : "请按下「{0}」的新手柄按钮"),
                Localize.Text(DrivingBindings.Caption(cell.control)));
        UiSystem.Current.SetFocus(null);
    }

    /// <summary>A tab with the focus shows its section.</summary>
    void FollowTabFocus()
    {
        var ui = UiSystem.Current;
        int focusedTab = ui.Focused is Button b ? Array.IndexOf(tabs, b) : -1;
        if (focusedTab >= 0 && focusedTab != current) ShowSection(focusedTab);
    }

    /// <summary>Page Up and Down or the shoulder buttons change section from anywhere on the screen.</summary>
    public bool OnNavigate(Selectable focused, NavigationCommand command)
    {
        int by = command switch { NavigationCommand.PageNext => 1, NavigationCommand.PagePrevious => -1, _ => 0 };
        if (by == 0 || tabs.Length == 0 || listening is not null) return false;
        ShowSection((current + by + tabs.Length) % tabs.Length);
        UiSystem.Current.SetFocus(tabs[current]);
        return true;
    }

    void StopListening()
    {
        var cell = listening;
        listening = null;
        Listening = false;
        prompt?.SetActive(false);
        if (cell?.button is { } b && !b.IsDestroyed) UiSystem.Current.SetFocus(b);
    }

    /// <summary>Esc or B in a section takes the focus back to its tab; on the tabs they close the screen.</summary>
    public bool OnCancel()
    {
        var ui = UiSystem.Current;
        if (ui.Focused is not { } f || Array.IndexOf(tabs, f as Button) >= 0 || current >= tabs.Length) return false;
        ui.SetFocus(tabs[current]);
        return true;
    }

    protected override void Update()
    {
        if (listening is null)
        {
            FollowTabFocus();
            return;
        }
        var cell = listening;
        double left = PromptSeconds - (Time.RealTime - listenSince);
        if (promptHintTMP is not null)
            promptHintTMP.Text = string.Format(Localize.Text("按 Esc 取消 · {0} 秒后自动取消"), Math.Max(0, (int)Math.Ceiling(left)));
        if (Time.FrameCount < listenFrom) return;
        var input = InputSystem.Current;
        if (input.Keyboard.WasPressedThisFrame(Key.Escape) || left <= 0)
        {
            StopListening();
            return;
        }
        var pressed = InputListening.PressedThisFrame(input, cell.device.ToString());
        if (pressed is null || DrivingBindings.CodeOf(pressed) == 0) return;
        // The window's own keys stay the window's.
        if (pressed == InputControl.ForKey(Key.F11) || pressed == InputControl.ForKey(Key.F12)) return;
        DrivingBindings.Set(cell.control, cell.device, pressed);
        StopListening();
        RefreshBindings();
    }
}
