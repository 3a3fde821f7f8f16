using System.Numerics;
using UEngine;
using Wreckway.Engine;

/// <summary>
/// The on-screen cockpit of a level: brake, throttle, steering and camera buttons, a three-stop gear
/// lever and the damage markers. The buttons are on-screen controls that press the driving keys, so
/// touching them is the same as the keyboard; the panel itself drags and snaps the lever, gives the
/// buttons their press feedback and tints a marker for each crash area reported.
/// </summary>
public sealed class VehicleControlPanel : BasePanel
{
    public Image? gearHandle;
    /// <summary>The lever's stops, lowest first; each carries an on-screen button pressing its gear key.</summary>
    public RectTransform[] gearPoints = Array.Empty<RectTransform>();
    public OnScreenButton? switchCameraBtn;
    public Image? stopBtn;
    public Image? engineBtn;
    public Image? lBtn;
    public Image? rBtn;
    /// <summary>Damage markers by crash area.</summary>
    public Image[] crashSprites = Array.Empty<Image>();

    public const string CrashEvent = "UpdateCrashUI";
    public static readonly UiColor CrashTint = new(251 / 255f, 82 / 255f, 82 / 255f, 1f);

    // Copies made from the template start with these at their type's default: false.
    [NonCloned] bool dragging;
    [NonCloned] bool hidden;
    [NonCloned] bool keysMode;
    [NonCloned] Vector2 lastMouse;
    // The stop the knob was released on, held there until the gear it pressed has been taken.
    [NonCloned] int releasedStop = -1;
    [NonCloned] int releasedUntil;

    /// <summary>Input updates a released knob waits for its gear before it follows the vehicle's gear again.</summary>
    public const int ReleaseHoldUpdates = 3;

    public override void Show()
    {
        base.Show();
        EventManager.Instance.AddEvent<int>(CrashEvent, UpdateCrashUI);
        MenuNavigation.Driving = true;
    }

    public override void Hide()
    {
        EventManager.Instance.RemoveEventT<int>(CrashEvent, UpdateCrashUI);
        MenuNavigation.Driving = false;
        base.Hide();
    }

    protected override void OnDestroy()
    {
        DrivingBindings.Changed -= FollowBindings;
        MenuNavigation.Driving = false;
    }

    /// <summary>True while the cockpit's buttons can be seen and touched (the setting, and in automatic the device last used).</summary>
    public bool Visible => (CockpitMode)GameSettings.Cockpit.Read() switch
    {
        CockpitMode.Always => true,
        CockpitMode.Never => false,
        _ => !keysMode,
    };

    protected override void Update()
    {
        WatchDevices();
        bool on = Visible;
        if (on == hidden)
        {
            // Hidden buttons let go of their keys; the lever (it shows the gear) and the damage markers stay.
            hidden = !on;
            foreach (var b in new Component?[] { lBtn, rBtn, stopBtn, engineBtn, switchCameraBtn })
                b?.GameObject.SetActive(on);
        }
        ShowGear();
    }

    /// <summary>The mouse moved or clicked: the cockpit is wanted; a driving key or a pad control: it is not.</summary>
    void WatchDevices()
    {
        var input = InputSystem.CurrentOrNull;
        if (input is null) return;
        var pointer = UiSystem.Current.Pointer;
        var mouse = pointer.Position;
        if (pointer.IsButtonDown(0) || (mouse != lastMouse && lastMouse != default)) keysMode = false;
        lastMouse = mouse;
        if (input.DeviceKeyOrPadPressedThisFrame()) keysMode = true;
    }

    /// <summary>The lever stands at the vehicle's gear, whichever control changed it (not while it is being dragged).</summary>
    void ShowGear()
    {
        if (dragging || gearHandle is null || gearPoints.Length < 3) return;
        if (VehicleController.Current is not { vehicle: { } car }) return;
        int stop = car.gear switch { Gear.Backword => 0, Gear.Empty => 1, _ => 2 };
        if (releasedStop >= 0)
        {
            // The gear key the release pressed is read on the next input update: until then the knob stays
            // where it was let go, rather than jumping back to the old gear for a frame.
            int updates = InputSystem.CurrentOrNull?.UpdateCount ?? int.MaxValue;
            if (stop != releasedStop && updates <= releasedUntil) return;
            releasedStop = -1;
        }
        var at = gearPoints[stop].AnchoredPosition;
        if (Knob.AnchoredPosition != at) Knob.AnchoredPosition = at;
    }

    /// <summary>The buttons press the keys the player bound, and their hints name them.</summary>
    void FollowBindings()
    {
        Point(engineBtn, DriveControl.Throttle);
        Point(lBtn, DriveControl.SteerLeft);
        Point(rBtn, DriveControl.SteerRight);
        Point(stopBtn, DriveControl.Brake);
        Point(switchCameraBtn, DriveControl.Camera);
        DriveControl[] gears = { DriveControl.ReverseGear, DriveControl.NeutralGear, DriveControl.DriveGear };
        for (int i = 0; i < gearPoints.Length && i < gears.Length; i++) Point(gearPoints[i], gears[i]);
    }

    static void Point(Component? on, DriveControl control)
    {
        if (on is null) return;
        var key = DrivingBindings.Get(control, BindingDevice.Keyboard);
        if (on.GetComponent<OnScreenButton>() is { } b) b.controlPath = key.Path;
        if (on.Transform.Find(KeyHintName)?.Find("Text")?.GetComponent<TextLabel>() is { } hint) hint.Text = DrivingBindings.DisplayName(key);
    }

    /// <summary>The child of a cockpit button that names its key.</summary>
    public const string KeyHintName = "KeyHint";

    protected override void Start()
    {
        var handle = gearHandle!;
        var trigger = handle.GetComponent<EventTrigger>() ?? handle.GameObject.AddComponent<EventTrigger>();
        trigger.AddListener(EventTriggerType.Drag, OnGearDrag);
        trigger.AddListener(EventTriggerType.EndDrag, OnGearRelease);

        TweenUtil.ImageTween(stopBtn!, new Vector2(1f, 0.8f), 0.2f);
        TweenUtil.ImageTween(engineBtn!, new Vector2(1f, 0.8f), 0.2f);
        TweenUtil.ImageTween(lBtn!, new Vector2(1.2f, 1f), 0.1f);
        TweenUtil.ImageTween(rBtn!, new Vector2(1.2f, 1f), 0.1f);
        TweenUtil.ImageTween(handle, new Vector2(1.2f, 1.2f), 0.1f);
        DrivingBindings.Changed += FollowBindings;
        FollowBindings();
        Log.Info("VehiclePanel Init Ready");
    }

    RectTransform Knob => (RectTransform)gearHandle!.Transform;

    bool ToTrack(PointerEventData e, out Vector2 local)
    {
        local = default;
        return Knob.Parent is RectTransform track && track.ScreenPointToLocalPoint(e.Position, UIManager.Instance.UICamera, out local);
    }

    /// <summary>The knob follows the pointer up and down the track, held between the end stops.</summary>
    void OnGearDrag(PointerEventData e)
    {
        if (!ToTrack(e, out var local)) return;
        dragging = true;
        var knob = Knob;
        float low = gearPoints[0].AnchoredPosition.Y, high = gearPoints[2].AnchoredPosition.Y;
        knob.AnchoredPosition = new Vector2(knob.AnchoredPosition.X, Mathf.Clamp(local.Y, low, high));
    }

    /// <summary>On release the knob snaps to the nearest stop (the lower one on a tie) and presses that stop's gear key once.</summary>
    void OnGearRelease(PointerEventData e)
    {
        dragging = false;
        if (!ToTrack(e, out var local)) return;
        float best = 99999f;
        RectTransform? nearest = null;
        for (int i = 0; i < gearPoints.Length; i++)
        {
            float d = MathF.Abs(gearPoints[i].AnchoredPosition.Y - local.Y);
            if (d < best)
            {
                best = d;
                nearest = gearPoints[i];
            }
        }
        if (nearest is null) return;
        Knob.AnchoredPosition = nearest.AnchoredPosition;
        releasedStop = Array.IndexOf(gearPoints, nearest);
        releasedUntil = (InputSystem.CurrentOrNull?.UpdateCount ?? 0) + ReleaseHoldUpdates;
        var button = nearest.GetComponent<OnScreenButton>();
        button?.OnPointerDown();
        button?.OnPointerUp();
    }

    /// <summary>Marks the damage marker of a crash area (the last area shares the marker before it).</summary>
    public void UpdateCrashUI(int index)
    {
        index = Mathf.Clamp(index, 0, 7);
        crashSprites[index].Color = CrashTint;
    }
}
