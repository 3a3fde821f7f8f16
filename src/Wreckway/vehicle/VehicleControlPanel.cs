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

    public override void Show()
    {
        base.Show();
        EventManager.Instance.AddEvent<int>(CrashEvent, UpdateCrashUI);
    }

    public override void Hide()
    {
        EventManager.Instance.RemoveEventT<int>(CrashEvent, UpdateCrashUI);
        base.Hide();
    }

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
        var knob = Knob;
        float low = gearPoints[0].AnchoredPosition.Y, high = gearPoints[2].AnchoredPosition.Y;
        knob.AnchoredPosition = new Vector2(knob.AnchoredPosition.X, Mathf.Clamp(local.Y, low, high));
    }

    /// <summary>On release the knob snaps to the nearest stop (the lower one on a tie) and presses that stop's gear key once.</summary>
    void OnGearRelease(PointerEventData e)
    {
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

/// <summary>Passes a UI element's pointer presses to the on-screen button beside it.</summary>
public sealed class OnScreenPress : Component, IPointerDownHandler, IPointerUpHandler
{
    public OnScreenButton? button;

    public void OnPointerDown(PointerEventData e) => (button ?? GetComponent<OnScreenButton>())?.OnPointerDown();

    public void OnPointerUp(PointerEventData e) => (button ?? GetComponent<OnScreenButton>())?.OnPointerUp();
}
